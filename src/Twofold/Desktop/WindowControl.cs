using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The window's own business beside the game: borderless full screen on F11 and Alt+Enter and
/// back to the exact place and size it had, the focus (told to the game when asked, and the
/// sound silenced while the window is in the background), and the state remembered at exit.
/// </summary>
internal sealed class WindowControl
{
    private readonly Log _log;
    private readonly bool _tellFocus;
    private bool _focused = true;
    private bool _fullscreen;
    private WindowState _windowed;

    /// <param name="tellFocus">Tells the game when the focus goes and comes, so that it can pause.</param>
    public WindowControl(Log log, bool tellFocus)
    {
        _log = log;
        _tellFocus = tellFocus;
    }

    public bool IsFullscreen => _fullscreen;

    /// <summary>The monitors there are now.</summary>
    public static List<MonitorArea> Monitors()
    {
        int count = Raylib.GetMonitorCount();
        var list = new List<MonitorArea>(count);
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Puts the just opened window where it is to start.</summary>
    public void Place((int X, int Y)? place, bool fullscreen)
    {
        if (place is { } p) Raylib.SetWindowPosition(p.X, p.Y);
        _windowed = Current(false);
        if (fullscreen) Toggle();
    }

    /// <summary>The window as it is to be remembered: its windowed place and size, and the full screen.</summary>
    public WindowState State => _fullscreen ? _windowed with { Fullscreen = true } : Current(false);

    /// <summary>
    /// Handles the window's keys and notices focus changes; before each frame. True when the
    /// window changed (full screen, focus, shown again), so its picture is to be painted again.
    /// </summary>
    public bool BeforeFrame(Input input, DesktopInput keys)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool toggled = keys.WasPressed(KeyboardKey.F11) || (alt && (keys.WasPressed(KeyboardKey.Enter) || keys.WasPressed(KeyboardKey.KpEnter)));
        if (toggled) Toggle();

        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused == _focused) return toggled;
        _focused = focused;
        // The game's sounds stop while the player is elsewhere.
        Raylib.SetMasterVolume(focused ? 1f : 0f);
        if (_tellFocus) input.QueueFocus(focused);
        _log.Debug($"The window {(focused ? "has the focus again" : "lost the focus")}.");
        return true;
    }

    /// <summary>Into borderless full screen on the window's monitor, or back to the place and size it had.</summary>
    public void Toggle()
    {
        if (!_fullscreen)
        {
            _windowed = Current(false);
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = true;
            int monitor = Raylib.GetCurrentMonitor();
            _log.Info($"Full screen on monitor {monitor + 1}, {Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)}.");
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            // raylib restores a size and place too; ours are the exact ones the player had.
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
            _fullscreen = false;
            _log.Info($"Back to a window of {_windowed.Width}x{_windowed.Height} at {_windowed.X},{_windowed.Y}.");
        }
    }

    private static WindowState Current(bool fullscreen)
    {
        var p = Raylib.GetWindowPosition();
        return new WindowState((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }
}
