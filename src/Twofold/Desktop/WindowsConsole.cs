using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Twofold.Desktop;

/// <summary>
/// The Windows build is a windowed program, so a player who double-clicks it gets no console
/// window beside the game. Started from a terminal, it writes into that terminal instead: its
/// output (--help, --version, the --frames line, the log) goes to the console of the program that
/// started it, unless it was sent to a file or a pipe already.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int StdOutputHandle = -11;
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        // A redirected output already has a handle; a windowed program started plainly has none.
        if (GetStdHandle(StdOutputHandle) != 0) return;
        // Fails when there is no such console (started from the desktop): then nothing is shown, as before.
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
