using System.Runtime.InteropServices;
using System.Text;

namespace Twofold.BareWindow;

/// <summary>
/// Times frames where they reach the screen: a client of the X server of its own waits for the
/// window with the given title, asks for its damage reports, and notes the server's time of each
/// (a buffer swap or put-image into the window damages it). Frames a program's own loop times after
/// its frame wait can hide a late one; these cannot. Prints one line for the first SECONDS after
/// the first frame: frames, the longest gap between two frames in ms, the frame before which it
/// came, the five longest gaps with theirs, and how many gaps were longer than 25 ms.
///   bare-window --watch-presents TITLE [SECONDS]
/// </summary>
internal static unsafe class PresentWatch
{
    private const int ReportRawRectangles = 0;
    // Damage reports this close together belong to one frame (a swap may come in strips).
    private const long SameFrameMs = 2;
    // A gap longer than this is a frame a player sees come late (one and a half frames at 60 Hz).
    private const int LateMs = 25;
    // How long to look for the window before giving up.
    private const int FindTimeoutMs = 60_000;

    public static int Run(string title, double seconds)
    {
        XSetErrorHandler(&IgnoreError);
        nint display = XOpenDisplay(0);
        if (display == 0)
        {
            Console.Error.WriteLine("watch-presents: no X display");
            return 1;
        }
        if (XDamageQueryExtension(display, out int eventBase, out _) == 0)
        {
            Console.Error.WriteLine("watch-presents: the X server has no damage extension");
            return 1;
        }
        ulong window = 0;
        var start = Environment.TickCount64;
        while ((window = Find(display, XDefaultRootWindow(display), title, 0)) == 0)
        {
            if (Environment.TickCount64 - start > FindTimeoutMs)
            {
                Console.Error.WriteLine($"watch-presents: no window '{title}' came");
                return 1;
            }
            Thread.Sleep(1);
        }
        XDamageCreate(display, window, ReportRawRectangles);
        _ = XFlush(display);

        var frames = new List<long>();
        long first = -1, last = -1;
        var ev = stackalloc byte[192];
        long limit = (long)(seconds * 1000);
        int quietChecks = 0;
        while (true)
        {
            if (XPending(display) == 0)
            {
                // A program that ended (or stopped drawing) ends the watch too.
                if (++quietChecks > 3000) break;
                Thread.Sleep(1);
                continue;
            }
            quietChecks = 0;
            _ = XNextEvent(display, ev);
            if (*(int*)ev != eventBase) continue;
            long time = (long)*(ulong*)(ev + 56);
            if (first < 0) first = time;
            if (time - first > limit) break;
            if (last >= 0 && time - last <= SameFrameMs) continue;
            frames.Add(time);
            last = time;
        }
        var gaps = new List<(long Gap, int Before)>();
        for (int i = 1; i < frames.Count; i++) gaps.Add((frames[i] - frames[i - 1], i));
        gaps.Sort((a, b) => b.Gap.CompareTo(a.Gap));
        var worst = gaps.Count > 0 ? gaps[0] : (0, 0);
        int late = gaps.Count(g => g.Gap > LateMs);
        var top = new StringBuilder();
        foreach (var (gap, before) in gaps.Take(5)) top.Append($" {gap}@{before}");
        Console.WriteLine($"frames {frames.Count} gap {worst.Item1} before {worst.Item2} worst{top} over{LateMs}ms {late}");
        return frames.Count > 0 ? 0 : 1;
    }

    // The window with that title: a top-level one, or one a level or two below (a desktop's frame).
    private static ulong Find(nint display, ulong parent, string title, int depth)
    {
        if (depth > 3 || XQueryTree(display, parent, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            var list = (ulong*)children;
            for (int i = 0; i < count; i++)
            {
                if (XFetchName(display, list[i], out nint name) != 0 && name != 0)
                {
                    string? n = Marshal.PtrToStringUTF8(name);
                    _ = XFree(name);
                    if (n == title) return list[i];
                }
                ulong inner = Find(display, list[i], title, depth + 1);
                if (inner != 0) return inner;
            }
            return 0;
        }
        finally
        {
            if (children != 0) _ = XFree(children);
        }
    }

    // Windows come and go while the tree is read: their errors are no reason to stop.
    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(nint display, ulong w, out ulong root, out ulong parent, out nint children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(nint display, ulong w, out nint name);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern int XPending(nint display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport("libX11.so.6")] private static extern nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [DllImport("libXdamage.so.1")] private static extern int XDamageQueryExtension(nint display, out int eventBase, out int errorBase);
    [DllImport("libXdamage.so.1")] private static extern ulong XDamageCreate(nint display, ulong drawable, int level);
}
