namespace Twofold.Desktop;

/// <summary>
/// Decides how the window opens, from what the command line asks, what was remembered and the
/// monitors there are now. A remembered place counts only when the middle of the window's top
/// edge, where it is grabbed, lies on a monitor that exists now.
/// </summary>
public static class WindowPlacement
{
    /// <summary>How far below the top edge the grab point lies: the title bar's height, about.</summary>
    private const int GrabDepth = 8;

    /// <summary>The size, the place (null: where the desktop puts it) and the full screen to open with.</summary>
    public static (int Width, int Height, (int X, int Y)? Place, bool Fullscreen) Choose(
        WindowState? remembered, (int Width, int Height)? asked, bool askedFullscreen, IReadOnlyList<MonitorArea> monitors,
        int defaultWidth, int defaultHeight, int minimumWidth, int minimumHeight)
    {
        int width = defaultWidth, height = defaultHeight;
        (int X, int Y)? place = null;
        bool fullscreen = askedFullscreen;
        if (remembered is { } r)
        {
            if (r.Width >= minimumWidth && r.Height >= minimumHeight) (width, height) = (r.Width, r.Height);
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

    /// <summary>True when the window's grab point lies on one of the monitors.</summary>
    public static bool IsOnAMonitor(WindowState state, IReadOnlyList<MonitorArea> monitors)
    {
        int x = state.X + state.Width / 2;
        int y = state.Y + GrabDepth;
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(x, y)) return true;
        return false;
    }
}
