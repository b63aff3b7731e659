using System.Runtime.InteropServices;

namespace Twofold.Desktop;

/// <summary>
/// Checks that a window can be had before raylib is asked for one: raylib 5.5 crashes inside
/// InitWindow when its platform layer fails (no X server, say), instead of reporting it.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>False, with the reason, when there is certainly no display to open a window on.</summary>
    public static bool CanOpenWindow(out string? reason)
    {
        reason = null;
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
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return true; // an odd libX11; let raylib try
            var connection = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(null);
            if (connection == IntPtr.Zero)
            {
                reason = $"the X display '{display}' does not answer";
                return false;
            }
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
