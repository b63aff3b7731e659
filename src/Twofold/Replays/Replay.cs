using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Replays;

/// <summary>
/// A recorded run, read and checked whole before a frame of it is played: the seed, the test ads'
/// mode, the stored values the game started from, the frame length, and every input event with
/// its frame.
/// </summary>
public sealed class Replay
{
    /// <summary>The first word of every replay file.</summary>
    public const string Magic = "twofold-replay";

    /// <summary>
    /// The format this build writes; it reads every format up to this one. Format 2 added
    /// checkpoints; its header may name the mode and date (a file without them is classic).
    /// Format 3 added the window's size, at the start and at each change (a file without it
    /// plays on the tall picture).
    /// </summary>
    public const int FormatVersion = 3;

    /// <summary>
    /// One line of the recording at its frame: an input event, a new frame length, or (with a
    /// <paramref name="Window"/> of some size) the window's new size.
    /// </summary>
    public readonly record struct Entry(long Frame, InputEvent Event, float FrameLength, bool IsFrameLength, ScreenSize Window = default)
    {
        /// <summary>The window took this step's size: the layout follows it as it did in the run.</summary>
        public bool IsWindow => Window.Width > 0;

        /// <summary>An input event, to be queued for its frame.</summary>
        public bool IsEvent => !IsFrameLength && !IsWindow;
    }

    public Replay(int seed, AdMode ads, float frameTime, IReadOnlyList<KeyValuePair<string, object>> preferences, ReplaySteps steps, int frames, bool cutShort = false)
    {
        CutShort = cutShort;
        Seed = seed;
        Ads = ads;
        FrameTime = frameTime;
        Preferences = preferences;
        Steps = steps;
        Frames = frames;
    }

    public int Seed { get; }

    /// <summary>The mode the run's new games were played in; Classic for a recording made before there were modes.</summary>
    public GameMode Mode { get; init; }

    /// <summary>The date the run's daily games were played for; null for a recording made before there were modes.</summary>
    public DateOnly? Date { get; init; }

    /// <summary>How the local test ads behaved: their loads and failures are part of the run.</summary>
    public AdMode Ads { get; }

    /// <summary>The word a replay file writes for an ads mode.</summary>
    public static string AdsWord(AdMode mode) => mode.ToString().ToLowerInvariant();

    /// <summary>The length of the first frame, in seconds; later frames keep it until a step changes it.</summary>
    public float FrameTime { get; }

    /// <summary>The stored values at the start of the run.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Preferences { get; }

    /// <summary>In frame order; steps of one frame in the order they happened.</summary>
    public ReplaySteps Steps { get; }

    /// <summary>Frames the recorded run lasted; for a recording cut short, the frames up to its last checkpoint.</summary>
    public int Frames { get; }

    /// <summary>True for a recording that ends without its end line (a crash or a kill), played up to its last checkpoint.</summary>
    public bool CutShort { get; }

    /// <summary>A store holding the values the recorded run started from.</summary>
    public MemoryPreferenceStore CreatePreferences()
    {
        var store = new MemoryPreferenceStore();
        foreach (var (key, value) in Preferences)
        {
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                case string s: store.SetString(key, s); break;
            }
        }
        return store;
    }
}
