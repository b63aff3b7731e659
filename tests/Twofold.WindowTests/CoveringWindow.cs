using System.Runtime.InteropServices;

namespace Twofold.WindowTests;

/// <summary>
/// Lays another window over the game's and takes it away again, as a player's other programs do on
/// a desktop without a compositor; and reads what the game's window shows. Through libX11, as
/// Xvfb has no window manager.
/// </summary>
internal static partial class CoveringWindow
{
    private const ulong AllPlanes = ulong.MaxValue;
    private const int ZPixmap = 2;
    public const uint White = 0xffffff;

    /// <summary>Covers the whole screen with a white window for the time given, then destroys it.</summary>
    public static void CoverAndUncover(TimeSpan covered)
    {
        IntPtr display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "cannot open the X display");
        try
        {
            ulong cover = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 4000, 4000, 0, White, White);
            _ = XMapRaised(display, cover);
            _ = XSync(display, 0);
            Thread.Sleep(covered);
            _ = XDestroyWindow(display, cover);
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>
    /// The colour (0xRRGGBB) on the screen at a point of the window, as the player sees it there;
    /// null while it cannot be read (the window is not on the screen). Read from the root window,
    /// which is always on the screen, so no reading can fail with an X error that ends the process.
    /// </summary>
    public static unsafe uint? PixelAt(string windowId, int x, int y)
    {
        ulong window = ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
        IntPtr display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "cannot open the X display");
        try
        {
            // An X error (a window gone meanwhile) is noted, not the end of the test process.
            _ = XSetErrorHandler(&IgnoreError);
            ulong root = XDefaultRootWindow(display);
            if (XTranslateCoordinates(display, window, root, x, y, out int rx, out int ry, out _) == 0) return null;
            if (rx < 0 || ry < 0 || rx >= XDisplayWidth(display, 0) || ry >= XDisplayHeight(display, 0)) return null;
            IntPtr image = XGetImage(display, root, rx, ry, 1, 1, AllPlanes, ZPixmap);
            if (image == IntPtr.Zero) return null;
            uint pixel = (uint)(XGetPixel(image, 0, 0) & 0xffffff);
            _ = XDestroyImage(image);
            return pixel;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(IntPtr display, ulong source, ulong destination, int x, int y, out int destinationX, out int destinationY, out ulong child);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapRaised(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XGetPixel(IntPtr image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(IntPtr image);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
