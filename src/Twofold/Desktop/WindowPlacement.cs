namespace Twofold.Desktop;

/// <summary>
/// Decides how the window opens, from what the command line asks, what was remembered and the
/// monitors there are now. A remembered place counts only when the middle of the window's top
/// edge, where it is grabbed, lies on a monitor that exists now; a remembered size only when it
/// is one the command line would take and fits on one of the monitors (when they are known).
/// </summary>
public static class WindowPlacement
{
    /// <summary>How far below the top edge the grab point lies: the title bar's height, about.</summary>
    private const int GrabDepth = 8;

    /// <summary>The size, the place (null: where the desktop puts it) and the full screen to open with.</summary>
    public static (int Width, int Height, (int X, int Y)? Place, bool Fullscreen) Choose(
        WindowState? remembered, (int Width, int Height)? asked, bool askedFullscreen, IReadOnlyList<MonitorArea> monitors,
        int defaultWidth, int defaultHeight, int minimumWidth, int minimumHeight) =>
        Choose(remembered, asked, askedFullscreen, monitors, defaultWidth, defaultHeight, minimumWidth, minimumHeight, out _);

    /// <summary>As above; sizeIgnored tells that a remembered size was passed over because it fits no monitor.</summary>
    public static (int Width, int Height, (int X, int Y)? Place, bool Fullscreen) Choose(
        WindowState? remembered, (int Width, int Height)? asked, bool askedFullscreen, IReadOnlyList<MonitorArea> monitors,
        int defaultWidth, int defaultHeight, int minimumWidth, int minimumHeight, out bool sizeIgnored)
    {
        int width = defaultWidth, height = defaultHeight;
        (int X, int Y)? place = null;
        bool fullscreen = askedFullscreen;
        sizeIgnored = false;
        if (remembered is { } r)
        {
            if (r.Width >= minimumWidth && r.Height >= minimumHeight)
            {
                if (Fits(r.Width, r.Height, monitors)) (width, height) = (r.Width, r.Height);
                else sizeIgnored = true;
            }
            if (IsOnAMonitor(r, monitors)) place = (r.X, r.Y);
            fullscreen |= r.Fullscreen;
        }
        // Asking for a size means a window of that size, not full screen, unless asked too.
        if (asked is { } a)
        {
            (width, height) = a;
            fullscreen = askedFullscreen;
        }
        return (width, height, place, fullscreen);
    }

    /// <summary>
    /// True for a size the command line would take that fits on one of the monitors; with no
    /// monitors known, the command line's limits alone (a larger window crashes the window system).
    /// </summary>
    public static bool Fits(int width, int height, IReadOnlyList<MonitorArea> monitors)
    {
        const int most = CommandLine.CommandLineSyntax.MaximumWindowSide;
        if (width > most || height > most) return false;
        if (monitors.Count == 0) return true;
        for (int i = 0; i < monitors.Count; i++)
            if (width <= monitors[i].Width && height <= monitors[i].Height) return true;
        return false;
    }

    /// <summary>True when the window's grab point lies on one of the monitors.</summary>
    public static bool IsOnAMonitor(WindowState state, IReadOnlyList<MonitorArea> monitors)
    {
        // In long: a damaged file's numbers must not wrap around onto a monitor.
        long x = state.X + (long)state.Width / 2;
        long y = state.Y + (long)GrabDepth;
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(x, y)) return true;
        return false;
    }
}
