/*
 * Builds a headless world for a test, with the log, audio output, link opener and clipboard it is
 * given all kept on this object. The constructor passes them to the host through the world's
 * options, so after stepping frames a test can look at the same instances the world was given.
 * Without a content folder of its own, a test reads the one beside the test binaries.
 */
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>A fresh headless host with a log the test can read.</summary>
internal sealed class TestHost
{
    public TestHost(float frameTime = 1f / 60f, LogLevel level = LogLevel.Debug, int seed = 1, IPreferenceStore? preferences = null,
                    RuntimePlatform platform = RuntimePlatform.Linux, Func<World, IAdServices>? ads = null, string? contentDirectory = null,
                    IRecordLog? records = null, IReadOnlyList<string>? languages = null)
    {
        Log = new Log(level);
        // The sink is attached before the host is built, so messages logged while the world is
        // being set up reach it too.
        Log.AddSink(Lines);
        Host = new HeadlessHost(new WorldOptions
        {
            Log = Log,
            Seed = seed,
            Preferences = preferences,
            Records = records,
            Audio = Audio,
            UrlOpener = Urls,
            Clipboard = Clipboard,
            ContentDirectory = contentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content"),
            Platform = platform,
            Ads = ads,
            Languages = languages ?? [],
        }, frameTime);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Input Input => Host.World.Input;
    public Log Log { get; }
    public MemoryLogSink Lines { get; } = new();
    public SilentAudioOutput Audio { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public RecordingClipboard Clipboard { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Creates an object carrying one behaviour, built the way a scene builds it.</summary>
    public T Spawn<T>(string name = "probe", SceneObject? parent = null, Action<T>? setUp = null) where T : Behaviour, new()
    {
        T? behaviour = null;
        // The set-up action runs inside the build callback, straight after the component is added,
        // so it can fill in properties before the build ends.
        World.Build(() =>
        {
            behaviour = World.CreateObject(name, parent).AddComponent<T>();
            setUp?.Invoke(behaviour);
        });
        return behaviour!;
    }

    /// <summary>
    /// Evaluated anew at each enumeration, so a sequence kept from earlier also yields errors
    /// logged since.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
}
