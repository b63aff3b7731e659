using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Replays;

/// <summary>
/// Writes a run down as a replay file while it plays: the seed, the test ads' mode and the stored
/// values it started from, then the window's size at the start and at each change and each input
/// event under its frame, and at the end the frame count and a checksum.
/// A frame without input and with the usual length writes nothing. At least once a second of play
/// a checkpoint (the frames so far and the checksum so far) is written and flushed, so a run cut by
/// a crash can still be played up to it. A write that fails stops the recording and never the run.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    // Checkpoints come after this much play, or after this many frames when frames are very short.
    private const float CheckpointSeconds = 1f;
    private const int CheckpointFrames = 60 * 60;

    private readonly Stream _file;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly char[] _chars = new char[256];
    private readonly byte[] _bytes = new byte[1024];
    private readonly byte[] _sum = new byte[32];
    private readonly List<string> _header = new();
    private float? _frameLength;
    private ScreenSize _window;
    private bool _finished;
    private bool _failureReported;
    private float _sinceCheckpoint;
    private long _checkpointFrame;
    private long _written;
    private long _maxBytes = long.MaxValue;

    internal ReplayRecorder(Stream file, string path)
    {
        _file = file;
        Path = path;
    }

    /// <summary>The recording reached its size limit and stopped there, up to its last checkpoint.</summary>
    public bool Full { get; private set; }

    public string Path { get; }

    /// <summary>Why the recording stopped, once a write failed; nothing more is written after it.</summary>
    public string? Failure { get; private set; }

    /// <summary>Creates the file (replacing one that is there) and notes the run's start.</summary>
    public static ReplayRecorder Create(string path, int seed, AdMode ads, IReadOnlyList<KeyValuePair<string, object>> preferences, string version) =>
        Create(CreateFile(path), path, seed, ads, preferences, version);

    /// <summary>The recording's file, made (replacing one that is there) before the run starts.</summary>
    public static Stream CreateFile(string path) => FileProbe.CreateOutput(path, 64 * 1024);

    /// <summary>The same, stopping (as a crash would cut it, at its last checkpoint) once the file holds about maxBytes.</summary>
    public static ReplayRecorder Create(string path, int seed, AdMode ads, IReadOnlyList<KeyValuePair<string, object>> preferences, string version, long maxBytes)
    {
        var recorder = Create(path, seed, ads, preferences, version);
        recorder._maxBytes = maxBytes;
        return recorder;
    }

    /// <summary>
    /// Notes the mode the run's new games are played in and the date of its daily games, so that
    /// the replay plays the same games on any later day. Before the first frame only.
    /// </summary>
    public void NoteMode(GameMode mode, DateOnly date)
    {
        if (_frameLength is not null) throw new InvalidOperationException("The recording's header is written already.");
        // After the seed and the ads mode, before the stored values.
        _header.Insert(4, "mode " + GameModes.Word(mode));
        _header.Insert(5, "date " + GameModes.DateText(date));
    }

    internal static ReplayRecorder Create(Stream file, string path, int seed, AdMode ads, IReadOnlyList<KeyValuePair<string, object>> preferences, string version)
    {
        var recorder = new ReplayRecorder(file, path);
        var h = recorder._header;
        h.Add($"{Replay.Magic} {Replay.FormatVersion}");
        h.Add($"# Recorded by Twofold {version}. Play it with: twofold --replay FILE");
        h.Add("seed " + seed.ToString(CultureInfo.InvariantCulture));
        h.Add("ads " + Replay.AdsWord(ads));
        foreach (var (key, value) in preferences)
        {
            string quotedKey = Quote(key);
            h.Add(value switch
            {
                int i => $"pref int {quotedKey} {i.ToString(CultureInfo.InvariantCulture)}",
                float f => $"pref float {quotedKey} {Quote(f.ToString("R", CultureInfo.InvariantCulture))}",
                _ => $"pref string {quotedKey} {Quote(value.ToString() ?? "")}",
            });
        }
        return recorder;
    }

    /// <summary>A JSON string, escaped as the reader expects; written directly, so a trimmed build needs no reflection.</summary>
    private static string Quote(string text)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) writer.WriteStringValue(text);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes down a frame about to run: its length and the window's size, when they changed, and
    /// the input queued for it. The pointer's positions stand on the picture the window's layout
    /// gave, so the window's size is what lets a replay put them back where they were.
    /// </summary>
    public void Record(long frame, float deltaSeconds, ScreenSize window, ReadOnlySpan<InputEvent> events)
    {
        if (_finished) return;
        try { Write(frame, deltaSeconds, window, events); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Stop(ex); }
    }

    private void Write(long frame, float deltaSeconds, ScreenSize window, ReadOnlySpan<InputEvent> events)
    {
        // A line is far shorter than the room left under the limit: the file never passes it by more.
        if (_written >= _maxBytes - _bytes.Length * 2L)
        {
            _finished = true;
            Full = true;
            _file.Flush();
            return;
        }
        if (_frameLength is not null && (_sinceCheckpoint >= CheckpointSeconds || frame - 1 - _checkpointFrame >= CheckpointFrames))
        {
            Checkpoint(frame - 1);
        }
        _sinceCheckpoint += deltaSeconds;
        if (_frameLength is null)
        {
            _frameLength = deltaSeconds;
            foreach (var line in _header) WriteLine(line);
            WriteLine("frame-time " + deltaSeconds.ToString("R", CultureInfo.InvariantCulture));
            WriteLine("start");
        }
        else if (deltaSeconds != _frameLength.Value)
        {
            _frameLength = deltaSeconds;
            int n = Frame(frame);
            n = Append(n, " dt ");
            deltaSeconds.TryFormat(_chars.AsSpan(n), out int w, "R", CultureInfo.InvariantCulture);
            WriteChars(n + w);
        }
        if (window != _window && window.Width > 0 && window.Height > 0)
        {
            _window = window;
            int n = Append(Frame(frame), " window ");
            window.Width.TryFormat(_chars.AsSpan(n), out int ww, default, CultureInfo.InvariantCulture);
            n = Append(n + ww, " ");
            window.Height.TryFormat(_chars.AsSpan(n), out int wh, default, CultureInfo.InvariantCulture);
            WriteChars(n + wh);
        }
        for (int i = 0; i < events.Length; i++) WriteEvent(frame, events[i]);
    }

    /// <summary>Ends the file with the number of frames the run lasted and the checksum of everything above.</summary>
    public void Finish(int frames)
    {
        if (_finished) return;
        if (_frameLength is null) Record(1, HeadlessHost.DefaultFrameTime, default, ReadOnlySpan<InputEvent>.Empty);
        if (_finished) return;
        _finished = true;
        try
        {
            string checksum = Convert.ToHexStringLower(_hash.GetHashAndReset());
            byte[] end = Encoding.UTF8.GetBytes($"end {frames.ToString(CultureInfo.InvariantCulture)} sha256 {checksum}\n");
            _file.Write(end);
            if (_file is FileStream file) file.Flush(flushToDisk: true);
            else _file.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Stop(ex); }
    }

    /// <summary>Stops the recording where it is, with no end line; what is written stays until the file is deleted.</summary>
    public void Abandon()
    {
        _finished = true;
        Abandoned = true;
    }

    /// <summary>The recording was stopped on purpose (<see cref="Abandon"/>), and its file is no one's to finish.</summary>
    public bool Abandoned { get; private set; }

    public void Dispose()
    {
        // What is still buffered of a failed recording fails again here; it was told once already.
        try { _file.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Failure ??= ex.Message; }
        _hash.Dispose();
    }

    /// <summary>Logs why the recording stopped, once, however often it is asked; false while it has not.</summary>
    public bool ReportFailure(Log log)
    {
        if (Failure is null) return false;
        if (!_failureReported) log.Error($"Recording stopped ({LogText.FirstLine(Failure)}); the run goes on, and '{Path}' holds what was recorded up to its last checkpoint.");
        _failureReported = true;
        return true;
    }

    private void Stop(Exception ex)
    {
        _finished = true;
        Failure ??= ex.Message;
    }

    /// <summary>The frames recorded so far and the checksum of every line above, flushed to the file.</summary>
    private void Checkpoint(long frames)
    {
        _sinceCheckpoint = 0f;
        _checkpointFrame = frames;
        int n = Append(0, "checkpoint ");
        frames.TryFormat(_chars.AsSpan(n), out int w, default, CultureInfo.InvariantCulture);
        n = Append(n + w, " sha256 ");
        _hash.GetCurrentHash(_sum);
        Convert.TryToHexStringLower(_sum, _chars.AsSpan(n), out w);
        WriteChars(n + w);
        _file.Flush();
    }

    private void WriteEvent(long frame, in InputEvent e)
    {
        int n = Frame(frame);
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
            case InputEventKind.PointerPress:
            case InputEventKind.PointerRelease:
                n = Append(n, e.Kind switch { InputEventKind.PointerMove => " move ", InputEventKind.PointerPress => " press ", _ => " release " });
                e.Position.X.TryFormat(_chars.AsSpan(n), out int wx, "R", CultureInfo.InvariantCulture);
                n = Append(n + wx, " ");
                e.Position.Y.TryFormat(_chars.AsSpan(n), out int wy, "R", CultureInfo.InvariantCulture);
                n += wy;
                break;
            case InputEventKind.KeyTap:
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
                n = Append(n, e.Kind switch { InputEventKind.KeyTap => " tap ", InputEventKind.KeyDown => " down ", _ => " up " });
                n = Append(n, KeyName(e.Key));
                break;
            case InputEventKind.Focus:
                n = Append(n, e.Focused ? " focus on" : " focus off");
                break;
            case InputEventKind.PadGone:
                n = Append(n, " pad off");
                break;
            default:
                return;
        }
        WriteChars(n);
    }

    // The keys are numbered 0, 1, 2, ... in the order of their names, so a name is one look-up.
    private static readonly string[] KeyNames = Enum.GetNames<Key>();

    private static string KeyName(Key key)
    {
        int i = (int)key;
        return i >= 0 && i < KeyNames.Length ? KeyNames[i] : key.ToString();
    }

    private int Frame(long frame)
    {
        frame.TryFormat(_chars, out int n, default, CultureInfo.InvariantCulture);
        return n;
    }

    private int Append(int at, string text)
    {
        text.AsSpan().CopyTo(_chars.AsSpan(at));
        return at + text.Length;
    }

    private void WriteChars(int count)
    {
        _chars[count++] = '\n';
        int bytes = Encoding.UTF8.GetBytes(_chars.AsSpan(0, count), _bytes);
        _hash.AppendData(_bytes, 0, bytes);
        _file.Write(_bytes, 0, bytes);
        _written += bytes;
    }

    private void WriteLine(string line)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        _hash.AppendData(bytes);
        _file.Write(bytes);
        _written += bytes.Length;
    }
}
