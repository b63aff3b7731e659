using Raylib_cs;
using Twofold.Engine;
using Twofold.Hosting;

namespace Twofold.Desktop;

/// <summary>
/// The game's window: a resizable portrait window that shows the virtual screen letterboxed,
/// passes the mouse and keyboard on, and steps the world once per frame.
/// </summary>
public sealed class RaylibHost : IDisposable, IGameWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinimumWidth = 270;
    public const int MinimumHeight = 480;

    /// <summary>
    /// The window's title, which is also its X11 class (the window system takes the class from the
    /// title it opens with): the desktop entry's StartupWMClass names it, so the desktop ties the
    /// window to the entry and its icon.
    /// </summary>
    public const string WindowTitle = "Twofold";

    private readonly Log _log;
    private readonly ScreenSize _screen;
    private RaylibPainter? _painter;
    private RaylibAudioOutput? _audio;
    private bool _audioDeviceOpen;
    private bool _audioTried;
    private bool _windowOpen;
    private int _appliedFrameRate = int.MinValue;
    private WindowSetup _setup = null!;
    private DesktopInput _input = null!;
    private WindowControl _control = null!;
    private ExposeWatch? _exposes;

    // Full screen as the window last stood, to tell the player's own switch from the game's wish.
    private bool _fullscreenShown;
    private DevTools _devTools = null!;
    private Func<string, string?>? _saveScreenshot;
    private DrawList? _shown;
    private Letterbox _paintedBox;
    private DateTime _windowOpenedAt;
    private const int RecentFrames = 300;

    private RaylibHost(ScreenSize screen, Log log, LateAudioOutput audio)
    {
        _screen = screen;
        _log = log;
        Audio = audio;
    }

    /// <summary>The sound output: raylib's once the sound device is open (after the first frame), silence before or without one.</summary>
    public LateAudioOutput Audio { get; }

    /// <summary>
    /// Opens the window; null, with a reason, when there is no window to be had. The sound device
    /// opens after the first frame and plays through <paramref name="audio"/>.
    /// </summary>
    /// <paramref name="firstText"/>, when given, tells (waiting as long as it takes) the sizes of
    /// the first frame's texts in virtual pixels and the texts, so that their letters are
    /// rasterised at those sizes while the window opens.
    public static RaylibHost? Open(ScreenSize screen, Log log, WindowSetup setup, LateAudioOutput audio, out string? error,
                                   Func<(IReadOnlyList<float> Sizes, IReadOnlyList<string> Texts)>? firstText = null)
    {
        if (!DisplayProbe.CanOpenWindow(out string? reason, out MonitorArea? screenArea))
        {
            error = $"twofold: cannot open a window ({reason}). Use --headless to run without one.";
            return null;
        }
        RaylibLog.Attach(log);
        var host = new RaylibHost(screen, log, audio);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var remembered = setup.Remember ? WindowStateFile.Load(setup.DataDirectory, log) : null;
        // The monitors are known to raylib only once the window is open; the display's own size stands in for them.
        IReadOnlyList<MonitorArea> screens = screenArea is { } area ? [area] : [];
        var size = WindowPlacement.Choose(remembered, setup.Size, setup.Fullscreen, screens, DefaultWidth, DefaultHeight, MinimumWidth, MinimumHeight, out bool sizeIgnored);
        if (sizeIgnored)
            log.Warning($"The remembered window size {remembered!.Value.Width}x{remembered.Value.Height} fits no monitor; the window opens at {size.Width}x{size.Height}.");
        // The icon and the first frame's text are drawn meanwhile: opening the window keeps this
        // thread waiting a long while.
        var icons = Task.Run(IconFiles.RenderWindowIcons);
        var fonts = new FontShelf(log);
        if (firstText is not null)
        {
            float scale = Letterbox.Fit(size.Width, size.Height, screen).Scale;
            fonts.RasteriseAhead(() =>
            {
                var (pixels, texts) = firstText();
                var sizes = new List<int>();
                foreach (float p in pixels) sizes.Add(FontShelf.SizeFor(p * scale));
                return (sizes, texts);
            });
        }
        try
        {
            Raylib.InitWindow(size.Width, size.Height, WindowTitle);
            host._windowOpenedAt = DateTime.Now;
        }
        finally
        {
            DisplayProbe.Release(); // raylib holds its own connection to the display now
        }
        if (!Raylib.IsWindowReady())
        {
            error = "twofold: cannot open a window. Use --headless to run without one.";
            return null;
        }
        host._windowOpen = true;
        host._setup = setup;
        host._input = new DesktopInput(log);
        host._control = new WindowControl(log, setup.TellFocus);
        host._devTools = new DevTools(log, setup.DataDirectory);
        host._exposes = ExposeWatch.Start(log);
        IconFiles.SetWindowIcon(log, icons.GetAwaiter().GetResult());
        // A remembered place counts only on a monitor that is there now.
        var start = WindowPlacement.Choose(remembered, setup.Size, setup.Fullscreen, WindowControl.Monitors(), DefaultWidth, DefaultHeight, MinimumWidth, MinimumHeight);
        if (remembered is not null && start.Place is null) log.Info("The remembered window place is on no monitor now; the desktop places the window.");
        host._control.Place(start.Place, start.Fullscreen);
        // Escape belongs to the game (pause, back), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        try
        {
            host._painter = new RaylibPainter(log, fonts);
        }
        catch (Exception ex)
        {
            host.Dispose();
            error = $"twofold: cannot draw in the window: {ex.Message}";
            return null;
        }
        error = null;
        return host;
    }

    /// <summary>Opens the sound device once; without one the game runs silent.</summary>
    private void OpenAudio()
    {
        if (_audioTried) return;
        _audioTried = true;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            _audioDeviceOpen = true;
            _audio = new RaylibAudioOutput(_log);
            Audio.Connect(_audio);
        }
        else
        {
            _log.Info("No sound device; the game runs silent.");
        }
    }

    // The game may lay its picture out on another virtual screen after a resize: the world's is the one to fit.
    public Letterbox CurrentLetterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _pointerWorld?.Screen ?? _screen);

    /// <summary>
    /// Runs frames until the window is closed or the frame limit is reached; returns the frames run.
    /// A driver, when given, supplies the pointer instead of the mouse. Without a frame limit a
    /// still picture is not painted again (<see cref="FrameLoop"/>).
    /// </summary>
    public int Run(World world, FrameGuard guard, int? frames)
    {
        var painter = _painter ?? throw new InvalidOperationException("The window is not open.");
        painter.Overlay = () => _devTools.DrawOverlay(world, painter, CurrentLetterbox);
        _pointerWorld = world;
        _pointerDriven = guard.DriverOwnsPointer;
        _saveScreenshot ??= path => SaveScreenshot(path, PngFile.Placing.New);
        var loop = new FrameLoop(world, guard, this, new StopwatchClock()) { MayRest = frames is null };
        // A run of a set number of frames is a measured one (scripts/bench-window.sh): its timings
        // are worth an info line; other runs give them at debug level.
        var timings = frames is null ? LogLevel.Debug : LogLevel.Info;
        bool timed = _log.IsEnabled(timings);
        TimeSpan cpuAtFirstFrame = default;
        long ticksAtFirstFrame = 0, lastPaint = 0, worstGap = 0;
        int worstGapFrame = 0, paints = 0;
        // The last frames' times, for the rate of the screen the run ends on (the pause screen of a measured run).
        var recent = timed ? new long[RecentFrames + 1] : null;
        while (!Raylib.WindowShouldClose() && !world.Application.QuitRequested && (frames is not { } limit || loop.Frames < limit))
        {
            if (!loop.RunOnce()) continue;
            if (timed && loop.Paints != paints)
            {
                // The longest wait between two pictures shown: a compile or a collection in the
                // middle of play shows here, not in the average.
                paints = loop.Paints;
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (lastPaint != 0 && now - lastPaint > worstGap)
                {
                    worstGap = now - lastPaint;
                    worstGapFrame = loop.Frames;
                }
                lastPaint = now;
                recent![paints % recent.Length] = now;
            }
            if (loop.Frames != 1) continue;
            // What scripts/bench-window.sh compares with a bare raylib program.
            using var self = timed ? System.Diagnostics.Process.GetCurrentProcess() : null;
            if (self is not null)
            {
                var shown = DateTime.Now;
                _log.Write(timings, $"First frame shown {(shown - self.StartTime).TotalMilliseconds:F0} ms after start, {(shown - _windowOpenedAt).TotalMilliseconds:F0} ms after the window opened.");
            }
            OpenAudio();
            if (self is not null)
            {
                self.Refresh();
                cpuAtFirstFrame = self.TotalProcessorTime;
                ticksAtFirstFrame = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
        int done = loop.Frames;
        if (done > 1 && timed)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(ticksAtFirstFrame).TotalSeconds;
            double gapMs = worstGap * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            string last = "";
            if (paints > RecentFrames)
            {
                long span = recent![paints % recent.Length] - recent[(paints + 1) % recent.Length];
                last = $"; the last {RecentFrames} at {RecentFrames * (double)System.Diagnostics.Stopwatch.Frequency / span:F1} fps";
            }
            _log.Write(timings, $"After the first frame: {done - 1} frames in {seconds:F3} s, {(self.TotalProcessorTime - cpuAtFirstFrame).TotalSeconds:F3} s of CPU; the longest gap between two frames {gapMs:F1} ms, before frame {worstGapFrame}{last}.");
        }
        return done;
    }

    bool IGameWindow.CloseRequested => Raylib.WindowShouldClose();

    bool IGameWindow.PaintsEveryFrame => _devTools.OverlayShown;

    bool IGameWindow.ReadInput(World world, FrameGuard guard)
    {
        ApplyFrameRate(world.Application.TargetFrameRate);
        // Before the pointer is mapped: a new window shape may bring another layout this very frame.
        // A replay's pointer stands where the picture it was made on had its controls: it keeps that
        // picture (the recorded window's sizes choose it), fitted into the window.
        if (!guard.DriverOwnsAllInput) world.SetWindow(new ScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        var box = CurrentLetterbox;
        bool keys = _input.TakeKeyPresses();
        bool changed = _control.BeforeFrame(world.Input, _input);
        changed |= FollowFullscreen(world.Application);
        _devTools.BeforeFrame(_input);
        if (!guard.DriverOwnsAllInput) _input.Read(world.Input, box, mouse: !guard.DriverOwnsPointer);
        changed |= keys || Raylib.IsWindowResized() || box != _paintedBox || Uncovered();
        return changed;
    }

    private bool Uncovered()
    {
        if (_exposes?.TakeExposed() != true) return false;
        _log.Debug("Part of the window was uncovered; it is painted again.");
        return true;
    }

    /// <summary>Whether the window fills its screen now.</summary>
    public bool IsFullscreen => _control.IsFullscreen;

    // F11 or Alt+Enter tells the game; the game's own switch (the settings) moves the window.
    private bool FollowFullscreen(Application app)
    {
        bool changed = false;
        if (_control.IsFullscreen != _fullscreenShown) app.Fullscreen = _control.IsFullscreen;
        else if (app.Fullscreen != _control.IsFullscreen)
        {
            _control.Toggle();
            changed = true;
        }
        _fullscreenShown = _control.IsFullscreen;
        return changed;
    }

    void IGameWindow.Paint(DrawList picture)
    {
        try
        {
            _shown = picture;
            _paintedBox = CurrentLetterbox;
            _painter!.Paint(picture, _paintedBox);
        }
        catch (Exception ex)
        {
            _log.Error($"Painting a frame failed: {ex}");
        }
    }

    void IGameWindow.AfterFrame()
    {
        if (_pointerWorld is { } world && !_pointerDriven) ShowPointerFor(world.Pointer.IsOverClickable);
        _devTools.AfterFrame(_saveScreenshot!);
    }

    private World? _pointerWorld;
    private bool _pointerDriven;

    void IGameWindow.Wait(double seconds, MainThreadQueue posts)
    {
        if (seconds > 0) posts.Wait(TimeSpan.FromSeconds(seconds));
        Raylib.PollInputEvents();
    }

    private sealed class StopwatchClock : IFrameClock
    {
        private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

        public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
    }

    /// <summary>Saves what the window shows now as a PNG at the window's size.</summary>
    /// <summary>Saves the frame last shown; null when it was saved, else why not.</summary>
    public string? SaveScreenshot(string path, PngFile.Placing placing)
    {
        var painter = _painter ?? throw new InvalidOperationException("The window is not open.");
        if (_shown is null) return "no frame has been shown yet";
        try
        {
            painter.SaveWindowImage(_shown, path, placing, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CurrentLetterbox);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    // The window goes first, so a game that quits is gone from the screen at once; a sound
    // device can take its time to stop after that, out of sight.
    public void Dispose()
    {
        Audio.Disconnect();
        _exposes?.Dispose();
        _exposes = null;
        _painter?.Dispose();
        _painter = null;
        if (_windowOpen && _setup.Remember) WindowStateFile.Save(_setup.DataDirectory, _control.State, _log);
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
        _audio?.Dispose();
        _audio = null;
        if (_audioDeviceOpen) Raylib.CloseAudioDevice();
        _audioDeviceOpen = false;
    }

    private bool _handCursor;

    // The hand over anything that takes a click, as a desktop program shows it; set only when it changes.
    private void ShowPointerFor(bool overClickable)
    {
        if (overClickable == _handCursor) return;
        _handCursor = overClickable;
        Raylib.SetMouseCursor(overClickable ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private void ApplyFrameRate(int target)
    {
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(Math.Max(0, target)); // raylib's 0 means no limit, as the game's does
    }
}
