using System.Runtime.InteropServices;

namespace Twofold.Desktop;

/// <summary>
/// The player's home folder as the system's account database has it, for when $HOME is unset or
/// relative (a relative one would put the data wherever the game happens to start).
/// </summary>
internal static unsafe partial class AccountHome
{
    /// <summary>The account's home folder when it is an absolute path; null elsewhere than on Linux or when there is none.</summary>
    public static string? Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // Names from a directory service can be long: the buffer grows until the entry fits.
            for (int size = 1024; size <= 1 << 20; size *= 4)
            {
                byte[] buffer = new byte[size];
                Passwd entry;
                Passwd* found;
                int error;
                fixed (byte* b = buffer) error = GetPasswdEntry(GetEffectiveUserId(), &entry, b, (nuint)size, &found);
                if (error == Erange) continue;
                if (error != 0 || found is null || entry.Directory is null) return null;
                string? home = Marshal.PtrToStringUTF8((nint)entry.Directory);
                return home is { Length: > 0 } && home[0] == '/' ? home : null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return null;
    }

    private const int Erange = 34;

    /// <summary>struct passwd of glibc and musl.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public byte* Name;
        public byte* Password;
        public uint UserId;
        public uint GroupId;
        public byte* Gecos;
        public byte* Directory;
        public byte* Shell;
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    [LibraryImport("libc", EntryPoint = "getpwuid_r")]
    private static partial int GetPasswdEntry(uint uid, Passwd* entry, byte* buffer, nuint size, Passwd** result);
}
