using Raylib_cs;
using Twofold.Engine;
using Twofold.Hosting;

namespace Twofold.Desktop;

/// <summary>
/// The game's window: a resizable portrait window that shows the virtual screen letterboxed,
/// passes the mouse and keyboard on, and steps the world once per frame.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinimumWidth = 270;
    public const int MinimumHeight = 480;

    // A long stall (a dragged window, a breakpoint) must not jump the game forward.
    private const float MaxFrameSeconds = 0.1f;

    private readonly Log _log;
    private readonly ScreenSize _screen;
    private RaylibPainter? _painter;
    private RaylibAudioOutput? _audio;
    private bool _audioDeviceOpen;
    private bool _windowOpen;
    private int _appliedFrameRate = int.MinValue;
    private DrawList? _shown;

    private RaylibHost(ScreenSize screen, Log log)
    {
        _screen = screen;
        _log = log;
    }

    /// <summary>The sound output: raylib's when a sound device opened, else silence.</summary>
    public IAudioOutput Audio { get; private set; } = new SilentAudioOutput();

    /// <summary>Opens the window and the sound device; null, with a reason, when there is no window to be had.</summary>
    public static RaylibHost? Open(ScreenSize screen, Log log, out string? error)
    {
        if (!DisplayProbe.CanOpenWindow(out string? reason))
        {
            error = $"twofold: cannot open a window ({reason}). Use --headless to run without one.";
            return null;
        }
        RaylibLog.Attach(log);
        var host = new RaylibHost(screen, log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Twofold");
        if (!Raylib.IsWindowReady())
        {
            error = "twofold: cannot open a window. Use --headless to run without one.";
            return null;
        }
        host._windowOpen = true;
        // Escape belongs to the game (pause, back), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        try
        {
            host._painter = new RaylibPainter(log);
        }
        catch (Exception ex)
        {
            host.Dispose();
            error = $"twofold: cannot draw in the window: {ex.Message}";
            return null;
        }

        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            host._audioDeviceOpen = true;
            host._audio = new RaylibAudioOutput(log);
            host.Audio = host._audio;
        }
        else
        {
            log.Info("No sound device; the game runs silent.");
        }
        error = null;
        return host;
    }

    public Letterbox CurrentLetterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _screen);

    /// <summary>
    /// Runs frames until the window is closed or the frame limit is reached; returns the frames run.
    /// A driver, when given, supplies the pointer instead of the mouse.
    /// </summary>
    public int Run(World world, IFrameDriver? driver, int? frames)
    {
        var painter = _painter ?? throw new InvalidOperationException("The window is not open.");
        var guard = new FrameGuard(world, driver);
        int done = 0;
        // A run of a set number of frames is a measured one (scripts/bench-window.sh): its timings
        // are worth an info line; other runs give them at debug level.
        var timings = frames is null ? LogLevel.Debug : LogLevel.Info;
        bool timed = _log.IsEnabled(timings);
        TimeSpan cpuAtFirstFrame = default;
        long ticksAtFirstFrame = 0;
        while (!Raylib.WindowShouldClose() && (frames is not { } limit || done < limit))
        {
            ApplyFrameRate(world.Application.TargetFrameRate);
            var box = CurrentLetterbox;
            ReadInput(world.Input, box, mouse: driver is null);
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            guard.Step(dt);
            try
            {
                _shown = world.DrawList;
                painter.Paint(_shown, box);
            }
            catch (Exception ex)
            {
                _log.Error($"Painting a frame failed: {ex}");
            }
            if (done++ == 0 && timed)
            {
                // What scripts/bench-window.sh compares with a bare raylib program.
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                Timing(timings, $"First frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after start.");
                cpuAtFirstFrame = self.TotalProcessorTime;
                ticksAtFirstFrame = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
        if (done > 1 && timed)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(ticksAtFirstFrame).TotalSeconds;
            Timing(timings, $"After the first frame: {done - 1} frames in {seconds:F3} s, {(self.TotalProcessorTime - cpuAtFirstFrame).TotalSeconds:F3} s of CPU.");
        }
        return done;
    }

    /// <summary>Saves what the window shows now as a PNG at the window's size.</summary>
    public bool SaveScreenshot(string path)
    {
        var painter = _painter ?? throw new InvalidOperationException("The window is not open.");
        if (_shown is null) return false; // no frame has been shown yet
        return painter.SaveWindowImage(_shown, path, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CurrentLetterbox);
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _audio = null;
        if (_audioDeviceOpen) Raylib.CloseAudioDevice();
        _audioDeviceOpen = false;
        _painter?.Dispose();
        _painter = null;
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }

    private void Timing(LogLevel level, string line)
    {
        if (level == LogLevel.Info) _log.Info(line);
        else _log.Debug(line);
    }

    private void ApplyFrameRate(int target)
    {
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(Math.Max(0, target)); // raylib's 0 means no limit, as the game's does
    }

    private static void ReadInput(Input input, Letterbox box, bool mouse)
    {
        if (mouse)
        {
            var window = Raylib.GetMousePosition();
            var p = box.WindowToVirtual(window.X, window.Y);
            input.QueuePointerMove(p);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueuePointerPress(p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointerRelease(p);
        }
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
            if (Raylib.IsKeyPressed(keys[i].Raylib)) input.QueueKeyPress(keys[i].Game);
    }
}
