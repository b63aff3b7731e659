using System.Globalization;
using System.Text;

namespace Twofold.Engine;

/// <summary>
/// Appends log lines to twofold.log in the data directory, flushed line by line. The file is
/// opened without following a symlink; once it passes 1 MB it becomes twofold.log.1 (one old file
/// is kept) and a new one starts, so it never grows without bound (where that rename is impossible,
/// the log is emptied instead). Every entry starts a line with
/// its time; the further lines of a message (a stack trace) are indented and control characters
/// escaped, so nothing inside a message can pass for an entry of its own. A log file that a hard
/// link shares with another name is moved aside, never written into. Two copies of the game
/// may share the file: the one that comes to rotate it after the other did writes on in the other's
/// fresh file instead of renaming it over the old one.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;

    private const string Continuation = "    ";

    /// <summary>How each entry's first line starts: its UTC time, to the millisecond.</summary>
    public const string StampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    private readonly string _path;
    private readonly long _maxBytes;
    private readonly Lock _lock = new();
    private StreamWriter? _writer;
    private (ulong Device, ulong Inode)? _identity;
    private long _length;
    private long _rotateAt;

    public FileLogSink(string path)
        : this(path, DefaultMaxBytes)
    {
    }

    internal FileLogSink(string path, long maxBytes)
    {
        _path = path;
        _maxBytes = maxBytes;
        Open();
        if (_length >= _maxBytes)
        {
            Rotate();
        }
    }

    /// <summary>The name the old file gets when the log is rotated.</summary>
    public static string OldFileName(string path) => path + ".1";

    public void Write(LogLevel level, string message)
    {
        string entry = Format(DateTime.UtcNow, level, message);
        lock (_lock)
        {
            if (_writer is null) return;
            _writer.Write(entry);
            _length += Encoding.UTF8.GetByteCount(entry);
            if (_length >= _rotateAt) Rotate();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    internal static string Format(DateTime utc, LogLevel level, string message)
    {
        var text = new StringBuilder(message.Length + 40);
        text.Append(utc.ToString(StampFormat, CultureInfo.InvariantCulture))
            .Append(" [").Append(LogText.LevelName(level)).Append("] ");
        bool first = true;
        foreach (var line in message.Split('\n'))
        {
            if (!first) text.Append(Continuation);
            text.Append(LogText.Escape(line.TrimEnd('\r'))).Append('\n');
            first = false;
        }
        return text.ToString();
    }

    private void Open()
    {
        // A log with another name too (a hard link: a backup's snapshot, or one planted) is never
        // written into, which would change that other file: its name is moved aside for a new file.
        if (FileProbe.LinkCount(_path) > 1) Unshare();
        var stream = FileProbe.OpenAppend(_path);
        _length = stream.Length;
        _rotateAt = Math.Max(_maxBytes, 1);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        _identity = FileProbe.Identity(_path);
    }

    private void Rotate()
    {
        try
        {
            // The path no longer names the file we write: another copy rotated it (or it was removed).
            // Its old file is where our latest lines went, so it stays; we go on in the new one.
            bool rotatedElsewhere = _identity is { } ours && FileProbe.Identity(_path) != ours;
            _writer?.Dispose();
            _writer = null;
            // A rename replaces a symlink named twofold.log.1 itself, never the file it points to.
            if (!rotatedElsewhere) File.Move(_path, OldFileName(_path), overwrite: true);
            Open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_writer is null)
            {
                try { Open(); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { return; }
            }
            KeepUnderBound(ex);
        }
    }

    /// <summary>
    /// Rotated, so its lines stay beside the new log; where the old file's name cannot be had, only
    /// our name is removed: the file lives on under its other name, untouched.
    /// </summary>
    private void Unshare()
    {
        try
        {
            File.Move(_path, OldFileName(_path), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            File.Delete(_path);
        }
    }

    /// <summary>
    /// The old file's name cannot be had (a folder sits there, say): the log is emptied instead,
    /// so it still never grows past its bound, and its first line says why. If even that fails, it stops.
    /// </summary>
    private void KeepUnderBound(Exception why)
    {
        try
        {
            _writer!.Flush();
            _writer.BaseStream.SetLength(0);
            _length = 0;
            _rotateAt = Math.Max(_maxBytes, 1);
            string note = Format(DateTime.UtcNow, LogLevel.Warning,
                $"The log could not be moved to '{OldFileName(_path)}' ({why.Message}); it is emptied instead each time it reaches {_maxBytes} bytes.");
            _writer.Write(note);
            _length += Encoding.UTF8.GetByteCount(note);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
