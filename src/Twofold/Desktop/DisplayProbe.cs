using System.Runtime.InteropServices;

namespace Twofold.Desktop;

/// <summary>
/// Checks that a window can be had before raylib is asked for one: raylib 5.5 crashes inside
/// InitWindow when its platform layer fails (no X server, say), instead of reporting it.
/// </summary>
internal static unsafe class DisplayProbe
{
    // A bare X server (Xvfb) resets when its last client leaves and turns callers away for up to a
    // quarter of a second meanwhile; a few tries a tenth of a second apart ride that out.
    private const int Tries = 10;
    private static readonly TimeSpan BetweenTries = TimeSpan.FromMilliseconds(100);

    private static IntPtr _x11;
    private static IntPtr _connection;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> _close;

    /// <summary>
    /// False, with the reason, when there is certainly no display to open a window on. On true the
    /// probe's connection stays open until <see cref="Release"/>: closing it at once would make a
    /// bare X server reset just as raylib knocks, and raylib crashes when it is turned away.
    /// <paramref name="screen"/> is the X screen's size (every monitor lies within it), when known.
    /// </summary>
    public static bool CanOpenWindow(out string? reason, out MonitorArea? screen)
    {
        if (Interlocked.Exchange(ref _early, null) is { } early)
        {
            (bool ready, reason, screen) = early.GetAwaiter().GetResult();
            return ready;
        }
        return Check(out reason, out screen);
    }

    /// <summary>
    /// Starts the check on a worker, for a command line that will likely open a window: it then
    /// runs while the rest of the command line is read. <see cref="CanOpenWindow"/> takes its
    /// answer; <see cref="Release"/> lets it go when no window is opened after all.
    /// </summary>
    public static void CheckAhead()
    {
        if (!OperatingSystem.IsLinux() || _early is not null) return;
        _early = Task.Run(() => (Check(out string? reason, out var screen), reason, screen));
    }

    private static Task<(bool Ready, string? Reason, MonitorArea? Screen)>? _early;

    private static bool Check(out string? reason, out MonitorArea? screen)
    {
        reason = null;
        screen = null;
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        // raylib's window layer speaks X11 through libX11; if that is missing it cannot start either.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "libX11.so.6 is not installed";
            return false;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return true; // an odd libX11; let raylib try
        }
        var connection = IntPtr.Zero;
        for (int i = 0; i < Tries && connection == IntPtr.Zero; i++)
        {
            if (i > 0) Thread.Sleep(BetweenTries);
            connection = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(null);
        }
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            reason = $"the X display '{display}' does not answer";
            return false;
        }
        Release();
        screen = ScreenOf(x11, connection);
        _x11 = x11;
        _connection = connection;
        _close = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
        return true;
    }

    private static MonitorArea? ScreenOf(IntPtr x11, IntPtr connection)
    {
        if (!NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen) ||
            !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var width) ||
            !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height)) return null;
        int number = ((delegate* unmanaged[Cdecl]<IntPtr, int>)screen)(connection);
        int w = ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)width)(connection, number);
        int h = ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)height)(connection, number);
        return w > 0 && h > 0 ? new MonitorArea(0, 0, w, h) : null;
    }

    /// <summary>Closes the probe's connection, once raylib has its own.</summary>
    public static void Release()
    {
        Interlocked.Exchange(ref _early, null)?.Wait();
        if (_connection != IntPtr.Zero) _close(_connection);
        if (_x11 != IntPtr.Zero) NativeLibrary.Free(_x11);
        _connection = IntPtr.Zero;
        _x11 = IntPtr.Zero;
    }
}
