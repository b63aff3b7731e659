using System.Diagnostics;
using System.Globalization;
using System.Text.Unicode;
using Raylib_cs;
using Twofold.Engine;
using Color = Raylib_cs.Color;

namespace Twofold.Desktop;

/// <summary>
/// The developer's keys: F3 shows the frame rate, the frame time (last and the slowest 1 % of
/// the last second) and the number of scene objects; F12 saves the frame as a PNG in the data
/// directory's screenshots folder; F9 saves the icon as PNGs of 16 to 512 pixels. Nothing of
/// this costs anything until its key is pressed.
/// </summary>
internal sealed unsafe class DevTools
{
    public const string ScreenshotFolder = "screenshots";
    public const string IconFolder = "icons";

    private const int Window = 1024; // frames kept: a second at up to 1024 frames a second
    private const double RefreshSeconds = 0.25;

    private readonly Log _log;
    private readonly string _dataDirectory;
    private readonly double[] _frameMs = new double[Window];
    private readonly long[] _frameAt = new long[Window];
    private readonly double[] _sorted = new double[Window];
    private readonly byte[] _text = new byte[256];
    private int _next;
    private int _count;
    private long _lastFrame;
    private long _refreshedAt;
    private bool _overlay;
    private bool _screenshotWanted;

    public DevTools(Log log, string dataDirectory)
    {
        _log = log;
        _dataDirectory = dataDirectory;
    }

    /// <summary>The frame-rate overlay is shown: it changes every frame.</summary>
    public bool OverlayShown => _overlay || _notice is not null;

    /// <summary>Notes the keys; before each frame.</summary>
    public void BeforeFrame(DesktopInput keys)
    {
        if (keys.WasPressed(KeyboardKey.F3))
        {
            _overlay = !_overlay;
            _count = 0;
            _lastFrame = 0;
            _text[0] = 0;
        }
        if (keys.WasPressed(KeyboardKey.F12)) _screenshotWanted = true;
        if (keys.WasPressed(KeyboardKey.F9)) SaveIcons();
    }

    private static readonly byte[] SavedNotice = "Screenshot saved\0"u8.ToArray();
    private static readonly byte[] NotSavedNotice = "The screenshot could not be saved\0"u8.ToArray();
    private const double NoticeSeconds = 1.5;
    private byte[]? _notice;
    private long _noticeAt;

    /// <summary>
    /// Draws over the painted frame, in the game's font: the overlay when it is on (in the strip
    /// above the top buttons, where it covers no control), and a short notice after F12.
    /// </summary>
    public void DrawOverlay(World world, RaylibPainter painter, Letterbox box)
    {
        if (_notice is { } notice)
        {
            if (Stopwatch.GetElapsedTime(_noticeAt).TotalSeconds > NoticeSeconds) _notice = null;
            else
            {
                float size = MathF.Max(14f, 34f * box.Scale);
                painter.DrawNote(notice, box.Left + box.Width * 0.5f, box.Top + box.Height - size * 1.6f, size, new Color(255, 255, 255, 255), centred: true);
            }
        }
        if (!_overlay) return;
        long now = Stopwatch.GetTimestamp();
        if (_lastFrame != 0)
        {
            _frameMs[_next] = Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
            _frameAt[_next] = now;
            _next = (_next + 1) % Window;
            if (_count < Window) _count++;
        }
        _lastFrame = now;
        if (Stopwatch.GetElapsedTime(_refreshedAt, now).TotalSeconds >= RefreshSeconds)
        {
            _refreshedAt = now;
            Compose(world, now);
        }
        float line = MathF.Max(12f, 26f * box.Scale);
        painter.DrawNote(_text, box.Left + line * 0.6f, box.Top + line * 0.3f, line, new Color(140, 255, 140, 255));
    }

    /// <summary>Saves the frame just shown when F12 asked for it; after each frame.</summary>
    public void AfterFrame(Func<string, string?> saveScreenshot)
    {
        if (!_screenshotWanted) return;
        _screenshotWanted = false;
        try
        {
            string folder = Path.Combine(_dataDirectory, ScreenshotFolder);
            Directory.CreateDirectory(folder);
            string path = FreeName(folder, "twofold-" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));
            string? error = saveScreenshot(path);
            if (error is null) _log.Info($"Saved a screenshot to '{path}'.");
            else _log.Warning($"Could not save a screenshot to '{path}': {error}");
            Notify(error is null ? SavedNotice : NotSavedNotice);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not save a screenshot: {ex.Message}");
            Notify(NotSavedNotice);
        }
    }

    private void Notify(byte[] notice)
    {
        _notice = notice;
        _noticeAt = Stopwatch.GetTimestamp();
    }

    private void SaveIcons()
    {
        string folder = Path.Combine(_dataDirectory, IconFolder);
        try
        {
            // The folder is the game's own: a link in it (or in its place) is replaced, never written through.
            if (FileProbe.Kind(folder) is not (FileKind.Missing or FileKind.Directory))
                throw new IOException($"'{folder}' is {FileProbe.Describe(FileProbe.Kind(folder))}, not a folder");
            var files = IconFiles.Save(folder, PngFile.Placing.Replace);
            _log.Info($"Saved the icon in {files.Count} sizes to '{folder}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not save the icon to '{folder}': {ex.Message}");
        }
    }

    /// <summary>The name with a timestamp; a second screenshot within the same second gets a number.</summary>
    private static string FreeName(string folder, string stem)
    {
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; FileProbe.Kind(path) != FileKind.Missing; n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    private void Compose(World world, long now)
    {
        // The frames of the last second (as many as the frame rate), slowest last.
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            int at = (_next - 1 - i + Window) % Window;
            if (Stopwatch.GetElapsedTime(_frameAt[at], now).TotalSeconds > 1.0) break;
            _sorted[n++] = _frameMs[at];
        }
        double last = n > 0 ? _sorted[0] : 0;
        Array.Sort(_sorted, 0, n);
        double p99 = n > 0 ? _sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)] : 0;
        int objects = CountObjects(world.RootObjects);
        Utf8.TryWrite(_text.AsSpan(0, _text.Length - 1), CultureInfo.InvariantCulture,
            $"{n} fps  frame {last:F1} ms  p99 {p99:F1} ms  objects {objects}", out int written);
        _text[written] = 0;
    }

    private static int CountObjects(IReadOnlyList<SceneObject> objects)
    {
        int count = 0;
        for (int i = 0; i < objects.Count; i++) count += 1 + CountObjects(objects[i].Children);
        return count;
    }
}
