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

    /// <summary>The colour (0xRRGGBB) the window shows at a point inside it.</summary>
    public static uint PixelAt(string windowId, int x, int y)
    {
        ulong window = ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
        IntPtr display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "cannot open the X display");
        try
        {
            IntPtr image = XGetImage(display, window, x, y, 1, 1, AllPlanes, ZPixmap);
            Assert.True(image != IntPtr.Zero, "the window's picture could not be read");
            uint pixel = (uint)(XGetPixel(image, 0, 0) & 0xffffff);
            _ = XDestroyImage(image);
            return pixel;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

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
