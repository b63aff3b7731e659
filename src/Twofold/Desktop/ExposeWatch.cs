using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Hears when part of the window, on an X11 desktop without a compositor, was uncovered and has to
/// be painted again (an expose). raylib reads the window's events itself and passes no word of
/// these on, so a window resting on a still picture would keep a hole where another window lay
/// over it. Every client of an X server chooses for itself which events of a window it hears: this
/// watch opens a connection of its own (through libxcb, which libX11 stands on), finds the game's
/// window (the one that names this process as its owner), asks for its exposes and waits for them,
/// all on a thread of its own that costs nothing while none come. The frame loop asks
/// <see cref="TakeExposed"/> whenever it looks at the window.
/// </summary>
internal sealed unsafe partial class ExposeWatch : IDisposable
{
    private const uint EventMaskAttribute = 1u << 11;
    private const uint ExposureMask = 1u << 15;
    private const byte ExposeEvent = 12;
    private const uint CardinalType = 6;
    private const short PollIn = 1;
    private const int Eintr = 4;
    // How often the waiting thread looks whether the watch has ended; the game never waits for it.
    private const int StopCheckMilliseconds = 1000;
    // The window is looked for this many times, a tenth of a second apart, while the desktop maps it.
    private const int Searches = 30;
    // Top-level windows, the frames a window manager puts around them, and a level more.
    private const int SearchDepth = 3;

    private readonly Log _log;
    private readonly Xcb _xcb;
    private volatile bool _ended;
    private int _exposed;

    private ExposeWatch(Log log, Xcb xcb)
    {
        _log = log;
        _xcb = xcb;
    }

    /// <summary>
    /// Starts watching the game's window, once it is open; null on a system without X11 (or
    /// without libxcb), where the window repaints on its other cues alone. Costs the calling
    /// thread no round trip to the X server.
    /// </summary>
    public static ExposeWatch? Start(Log log)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!Xcb.TryLoad(out var xcb, out string? missing))
        {
            log.Debug($"No expose watch ({missing}): a still window is painted again only on its other cues.");
            return null;
        }
        var watch = new ExposeWatch(log, xcb);
        new Thread(watch.Run) { IsBackground = true, Name = "Window exposes" }.Start();
        return watch;
    }

    /// <summary>Whether part of the window was uncovered since the last call.</summary>
    public bool TakeExposed() => Interlocked.Exchange(ref _exposed, 0) != 0;

    /// <summary>Ends the watch; its thread closes its connection when it next wakes, and never keeps the game waiting.</summary>
    public void Dispose() => _ended = true;

    private void Run()
    {
        int screen = 0;
        nint c = _xcb.Connect(null, &screen);
        try
        {
            if (c == 0 || _xcb.HasError(c) != 0)
            {
                _log.Debug("The X server refused the expose watch a connection: a still window is painted again only on its other cues.");
                return;
            }
            uint window = 0;
            for (int i = 0; i < Searches && window == 0 && !_ended; i++)
            {
                if (i > 0) Thread.Sleep(100);
                window = FindOwnWindow(c, screen);
            }
            if (window == 0 || _ended)
            {
                if (window == 0) _log.Debug("The game's window was not found on the X server: a still window is painted again only on its other cues.");
                return;
            }
            uint mask = ExposureMask;
            nint error = _xcb.RequestCheck(c, _xcb.ChangeWindowAttributesChecked(c, window, EventMaskAttribute, &mask));
            if (error != 0)
            {
                NativeMemory.Free((void*)error); // xcb's replies are the C library's to free
                _log.Debug($"The X server would not tell of window {window}'s exposes.");
                return;
            }
            _log.Debug($"Window {window} is watched for exposes.");
            Listen(c);
        }
        catch (Exception ex)
        {
            _log.Warning($"The window's expose watch stopped: {LogText.Escape(ex.Message)}");
        }
        finally
        {
            if (c != 0) _xcb.Disconnect(c);
        }
    }

    private void Listen(nint c)
    {
        var fd = new PollDescriptor { Fd = _xcb.FileDescriptor(c), Events = PollIn };
        while (!_ended)
        {
            fd.ReturnedEvents = 0;
            if (Poll(&fd, 1, StopCheckMilliseconds) < 0 && Marshal.GetLastPInvokeError() != Eintr) return;
            nint e;
            while ((e = _xcb.PollForEvent(c)) != 0)
            {
                byte type = (byte)(*(byte*)e & 0x7f); // the top bit marks an event another client sent
                NativeMemory.Free((void*)e);
                if (type == ExposeEvent) Volatile.Write(ref _exposed, 1);
            }
            if (_xcb.HasError(c) != 0) return; // the X server has gone
        }
    }

    /// <summary>
    /// The window whose _NET_WM_PID is this process, searched level by level from the root (the
    /// window manager's frames lie between); 0 when there is none yet.
    /// </summary>
    private uint FindOwnWindow(nint c, int screen)
    {
        uint pidAtom = Atom(c, "_NET_WM_PID"u8);
        if (pidAtom == 0) return 0;
        uint pid = (uint)Environment.ProcessId;
        var level = new List<uint> { _xcb.Root(c, screen) };
        for (int depth = 0; depth < SearchDepth && level.Count > 0; depth++)
        {
            // Every request of a level is sent before any answer is awaited: one round trip a level.
            var trees = new uint[level.Count];
            for (int i = 0; i < level.Count; i++) trees[i] = _xcb.QueryTree(c, level[i]);
            var children = new List<uint>();
            foreach (uint cookie in trees)
            {
                nint reply = _xcb.QueryTreeReply(c, cookie, null);
                if (reply == 0) continue;
                children.AddRange(new ReadOnlySpan<uint>(_xcb.QueryTreeChildren(reply), _xcb.QueryTreeChildrenLength(reply)));
                NativeMemory.Free((void*)reply);
            }
            var owners = new uint[children.Count];
            for (int i = 0; i < children.Count; i++) owners[i] = _xcb.GetProperty(c, 0, children[i], pidAtom, CardinalType, 0, 1);
            uint found = 0;
            for (int i = 0; i < children.Count; i++)
            {
                nint reply = _xcb.GetPropertyReply(c, owners[i], null);
                if (reply == 0) continue;
                if (found == 0 && _xcb.GetPropertyValueLength(reply) == 4 && *(uint*)_xcb.GetPropertyValue(reply) == pid) found = children[i];
                NativeMemory.Free((void*)reply);
            }
            if (found != 0) return found;
            level = children;
        }
        return 0;
    }

    private uint Atom(nint c, ReadOnlySpan<byte> name)
    {
        nint reply;
        fixed (byte* text = name) reply = _xcb.InternAtomReply(c, _xcb.InternAtom(c, 1, (ushort)name.Length, text), null);
        if (reply == 0) return 0;
        uint atom = *(uint*)((byte*)reply + 8);
        NativeMemory.Free((void*)reply);
        return atom;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollDescriptor
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollDescriptor* fds, nuint count, int timeoutMilliseconds);

    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenIterator
    {
        public nint Data;
        public int Remaining;
        public int Index;
    }

    /// <summary>The calls into libxcb the watch makes (a cookie, xcb's handle on an answer to come, is one number).</summary>
    private sealed class Xcb
    {
        public delegate* unmanaged<byte*, int*, nint> Connect;
        public delegate* unmanaged<nint, int> HasError;
        public delegate* unmanaged<nint, void> Disconnect;
        public delegate* unmanaged<nint, int> FileDescriptor;
        public delegate* unmanaged<nint, nint> PollForEvent;
        public delegate* unmanaged<nint, nint> GetSetup;
        public delegate* unmanaged<nint, ScreenIterator> SetupRootsIterator;
        public delegate* unmanaged<nint, byte, ushort, byte*, uint> InternAtom;
        public delegate* unmanaged<nint, uint, nint*, nint> InternAtomReply;
        public delegate* unmanaged<nint, uint, uint> QueryTree;
        public delegate* unmanaged<nint, uint, nint*, nint> QueryTreeReply;
        public delegate* unmanaged<nint, uint*> QueryTreeChildren;
        public delegate* unmanaged<nint, int> QueryTreeChildrenLength;
        public delegate* unmanaged<nint, byte, uint, uint, uint, uint, uint, uint> GetProperty;
        public delegate* unmanaged<nint, uint, nint*, nint> GetPropertyReply;
        public delegate* unmanaged<nint, void*> GetPropertyValue;
        public delegate* unmanaged<nint, int> GetPropertyValueLength;
        public delegate* unmanaged<nint, uint, uint, uint*, uint> ChangeWindowAttributesChecked;
        public delegate* unmanaged<nint, uint, nint> RequestCheck;

        public delegate* unmanaged<ScreenIterator*, void> ScreenNext;

        /// <summary>The root window of the screen DISPLAY names (its id is the first field of the screen's description).</summary>
        public uint Root(nint c, int screen)
        {
            var roots = SetupRootsIterator(GetSetup(c));
            for (int i = 0; i < screen && roots.Remaining > 1; i++) ScreenNext(&roots);
            return *(uint*)roots.Data;
        }

        public static bool TryLoad(out Xcb xcb, out string? missing)
        {
            xcb = new Xcb();
            if (!NativeLibrary.TryLoad("libxcb.so.1", out nint lib))
            {
                missing = "libxcb.so.1 was not found";
                return false;
            }
            string? lacking = null;
            nint F(string name)
            {
                if (NativeLibrary.TryGetExport(lib, name, out nint f)) return f;
                lacking ??= $"libxcb has no {name}";
                return 0;
            }
            xcb.Connect = (delegate* unmanaged<byte*, int*, nint>)F("xcb_connect");
            xcb.HasError = (delegate* unmanaged<nint, int>)F("xcb_connection_has_error");
            xcb.Disconnect = (delegate* unmanaged<nint, void>)F("xcb_disconnect");
            xcb.FileDescriptor = (delegate* unmanaged<nint, int>)F("xcb_get_file_descriptor");
            xcb.PollForEvent = (delegate* unmanaged<nint, nint>)F("xcb_poll_for_event");
            xcb.GetSetup = (delegate* unmanaged<nint, nint>)F("xcb_get_setup");
            xcb.SetupRootsIterator = (delegate* unmanaged<nint, ScreenIterator>)F("xcb_setup_roots_iterator");
            xcb.ScreenNext = (delegate* unmanaged<ScreenIterator*, void>)F("xcb_screen_next");
            xcb.InternAtom = (delegate* unmanaged<nint, byte, ushort, byte*, uint>)F("xcb_intern_atom");
            xcb.InternAtomReply = (delegate* unmanaged<nint, uint, nint*, nint>)F("xcb_intern_atom_reply");
            xcb.QueryTree = (delegate* unmanaged<nint, uint, uint>)F("xcb_query_tree");
            xcb.QueryTreeReply = (delegate* unmanaged<nint, uint, nint*, nint>)F("xcb_query_tree_reply");
            xcb.QueryTreeChildren = (delegate* unmanaged<nint, uint*>)F("xcb_query_tree_children");
            xcb.QueryTreeChildrenLength = (delegate* unmanaged<nint, int>)F("xcb_query_tree_children_length");
            xcb.GetProperty = (delegate* unmanaged<nint, byte, uint, uint, uint, uint, uint, uint>)F("xcb_get_property");
            xcb.GetPropertyReply = (delegate* unmanaged<nint, uint, nint*, nint>)F("xcb_get_property_reply");
            xcb.GetPropertyValue = (delegate* unmanaged<nint, void*>)F("xcb_get_property_value");
            xcb.GetPropertyValueLength = (delegate* unmanaged<nint, int>)F("xcb_get_property_value_length");
            xcb.ChangeWindowAttributesChecked = (delegate* unmanaged<nint, uint, uint, uint*, uint>)F("xcb_change_window_attributes_checked");
            xcb.RequestCheck = (delegate* unmanaged<nint, uint, nint>)F("xcb_request_check");
            missing = lacking;
            return missing is null;
        }
    }
}
