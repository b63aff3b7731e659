using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Twofold.Engine;

/// <summary>
/// Looks at a path without opening it, and opens files for appending without following a link.
/// A FIFO named like one of our files would hang an open for ever, and a symlink would lead a write
/// out of the data directory, so the game asks what a path is before it touches it. On Linux the
/// answer comes from statx, which tells FIFOs and devices apart from files; elsewhere .NET can only
/// tell links, folders and files apart, which is what it then does.
/// </summary>
public static unsafe partial class FileProbe
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxLinks = 0x4;
    private const uint StatxSize = 0x200;
    private const uint StatxInode = 0x100;
    private const int StatxBufferSize = 256;
    private const int LinksOffset = 16;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int InodeOffset = 32;
    private const int DeviceMajorOffset = 136;
    private const int DeviceMinorOffset = 140;
    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int LinkType = 0xA000;
    private const int NoSuchFile = 2;
    private const int NotADirectory = 20;

    // open(2) flags shared by x86-64 and the ARM ports; only O_NOFOLLOW differs between them.
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int Truncate = 0x200;
    private const int Append = 0x400;
    private const int NonBlock = 0x800;
    private const int CloseOnExec = 0x80000;

    private static bool _statxMissing;

    /// <summary>What path is; a symlink is reported as such unless followLinks, when its target is looked at.</summary>
    public static FileKind Kind(string path, bool followLinks = false) => Kind(path, followLinks, out _);

    /// <summary>Like <see cref="Kind(string, bool)"/>, with the length of a regular file.</summary>
    public static FileKind Kind(string path, bool followLinks, out long length)
    {
        length = 0;
        if (OperatingSystem.IsLinux() && !_statxMissing)
        {
            byte* buffer = stackalloc byte[StatxBufferSize];
            try
            {
                int rc = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buffer);
                if (rc != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno is NoSuchFile or NotADirectory) return FileKind.Missing;
                    throw new IOException($"Cannot look at '{LogText.Escape(path)}' (error {errno}).");
                }
                return KindOf(new ReadOnlySpan<byte>(buffer, StatxBufferSize), out length);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _statxMissing = true;
            }
        }
        return PortableKind(path, followLinks, out length);
    }

    /// <summary>
    /// Which file path names (device and inode, not following a link), so a caller can tell whether
    /// the file it has open is still the one at path. Null where the system cannot say.
    /// </summary>
    public static (ulong Device, ulong Inode)? Identity(string path)
    {
        if (!OperatingSystem.IsLinux() || _statxMissing) return null;
        byte* buffer = stackalloc byte[StatxBufferSize];
        try
        {
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxInode, buffer) != 0) return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _statxMissing = true;
            return null;
        }
        var fields = new ReadOnlySpan<byte>(buffer, StatxBufferSize);
        ulong device = ((ulong)BitConverter.ToUInt32(fields[DeviceMajorOffset..]) << 32) | BitConverter.ToUInt32(fields[DeviceMinorOffset..]);
        return (device, BitConverter.ToUInt64(fields[InodeOffset..]));
    }

    /// <summary>
    /// How many names the file at path has (not following a link): more than one means a hard link
    /// shares it, and a write into it would change the other name too. 0 when nothing is there, 1
    /// where the system cannot say.
    /// </summary>
    public static int LinkCount(string path)
    {
        if (!OperatingSystem.IsLinux() || _statxMissing) return File.Exists(path) ? 1 : 0;
        byte* buffer = stackalloc byte[StatxBufferSize];
        try
        {
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxLinks, buffer) != 0) return 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _statxMissing = true;
            return File.Exists(path) ? 1 : 0;
        }
        return (int)Math.Min(BitConverter.ToUInt32(new ReadOnlySpan<byte>(buffer, StatxBufferSize)[LinksOffset..]), int.MaxValue);
    }

    /// <summary>
    /// Opens path for appending, creating it if missing, and refuses a symlink or anything but a
    /// regular file, also one that appears between the look and the open.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var kind = Kind(path);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"'{LogText.Escape(path)}' is {Describe(kind)}, not a regular file.");
        int? noFollow = NoFollowFlag();
        if (!OperatingSystem.IsLinux() || noFollow is null || _statxMissing)
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }

        return OpenRegular(path, WriteOnly | Create | Append | noFollow.Value, FileAccess.Write, 4096);
    }

    /// <summary>
    /// Opens a regular file for reading, following a link to one. A FIFO, device or folder is
    /// refused without waiting for a writer, also one swapped in between the look and the open.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        var kind = Kind(path, followLinks: true);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"'{LogText.Escape(path)}' does not exist.", path);
        if (kind != FileKind.Regular) throw new IOException($"'{LogText.Escape(path)}' is {Describe(kind)}, not a regular file.");
        if (!OperatingSystem.IsLinux() || _statxMissing)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        return OpenRegular(path, 0, FileAccess.Read, 4096);
    }

    /// <summary>
    /// A regular file's bytes, at most maxBytes of them: reading stops at the cap whatever length
    /// the file claims, and a longer file is refused.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = OpenRead(path);
        var bytes = new MemoryStream();
        var chunk = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > maxBytes) throw new IOException($"'{LogText.Escape(path)}' is larger than {maxBytes} bytes, far more than the game ever reads from such a file.");
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Opens a file the player named for writing, replacing what it holds, as command-line tools
    /// do (a link to a file is written through). Anything but a regular file or nothing is
    /// refused, and a FIFO never holds the game up waiting for a reader.
    /// </summary>
    public static FileStream CreateOutput(string path, int bufferSize = 4096)
    {
        CheckOutput(path);
        if (!OperatingSystem.IsLinux() || _statxMissing)
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize);
        }
        return OpenRegular(path, WriteOnly | Create | Truncate, FileAccess.Write, bufferSize);
    }

    /// <summary>Throws unless path names a regular file (through a link) or nothing: what an output the player names may be.</summary>
    public static void CheckOutput(string path)
    {
        var kind = Kind(path, followLinks: true);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"'{LogText.Escape(path)}' is {Describe(kind)}, not a regular file; it is left alone.");
    }

    /// <summary>
    /// open(2) with the flags, never waiting (O_NONBLOCK: a FIFO swapped in after the look fails or
    /// is refused at once instead of waiting for the other end), and the file it opened checked to
    /// be a regular one.
    /// </summary>
    private static FileStream OpenRegular(string path, int flags, FileAccess access, int bufferSize)
    {
        int fd = Open(path, flags | NonBlock | CloseOnExec, Convert.ToInt32("644", 8));
        if (fd < 0) throw new IOException($"Cannot open '{LogText.Escape(path)}': {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}.");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte* buffer = stackalloc byte[StatxBufferSize];
        if (Statx(fd, "", AtEmptyPath, StatxType, buffer) != 0 || KindOf(new ReadOnlySpan<byte>(buffer, StatxBufferSize), out _) != FileKind.Regular)
        {
            handle.Dispose();
            throw new IOException($"'{LogText.Escape(path)}' is not a regular file.");
        }
        return new FileStream(handle, access, bufferSize);
    }

    /// <summary>"a symlink", "a FIFO or device" and so on, for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        _ => "a FIFO, socket or device",
    };

    private static FileKind KindOf(ReadOnlySpan<byte> fields, out long length)
    {
        int type = BitConverter.ToUInt16(fields[ModeOffset..]) & FileTypeMask;
        length = type == RegularType ? (long)BitConverter.ToUInt64(fields[SizeOffset..]) : 0;
        return type switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            LinkType => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
    }

    private static FileKind PortableKind(string path, bool followLinks, out long length)
    {
        length = 0;
        var info = new FileInfo(path);
        if (info.LinkTarget is not null && !followLinks) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        length = new FileInfo(path).Length;
        return FileKind.Regular;
    }

    private static int? NoFollowFlag() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => null,
    };

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);
}
