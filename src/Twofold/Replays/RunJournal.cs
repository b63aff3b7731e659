using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Twofold.Engine;

namespace Twofold.Replays;

/// <summary>
/// Every run that saves its data keeps a note of itself in the data directory's runs/ while it
/// plays, and (unless the player turned it off) its own recording beside it. A run that ends as it
/// should removes its note; a note left by a run that is no longer there (it crashed, was killed, the
/// power went) is found at the next start and turned into a report of its own in crash-reports/:
/// that run's recording, the log's lines of that run, and the version and system it ran on.
/// Nothing of it is ever sent anywhere.
/// The space is bounded: at most <see cref="RunsKept"/> recordings in runs/ (this run's among them)
/// and <see cref="ReportsKept"/> reports, each recording at most <see cref="MaxRecordingBytes"/>,
/// each report's log lines at most <see cref="MaxLogBytes"/>: 33 MB in all at the very most. A
/// recording grows by about 1 KB a second of play, so its limit holds about an hour.
/// A note is held open with an exclusive lock for as long as its run lives, so a second copy of the
/// game on the same data directory never takes a run that is still playing for a crashed one.
/// </summary>
public sealed class RunJournal : IDisposable
{
    public const string RunsFolder = "runs";
    public const string ReportsFolder = "crash-reports";
    public const string RecordingName = "recording.replay";
    public const string LogName = "log.txt";
    public const string AboutName = "about.txt";
    public const int RunsKept = 5;
    public const int ReportsKept = 3;
    public const long MaxRecordingBytes = 4L * 1024 * 1024;
    public const int MaxLogBytes = 64 * 1024;

    private const string NoteExtension = ".running";
    private const string RecordingExtension = ".replay";
    private const string NoteMagic = "twofold-run 1";
    private const int MaxNoteBytes = 16 * 1024;
    private const int MaxLogFileBytes = 8 * 1024 * 1024;

    private readonly string _runs;
    private FileStream? _note;
    private string? _notePath;
    private bool _ended;

    private RunJournal(string runs)
    {
        _runs = runs;
    }

    /// <summary>This run's own recording, or null when recording is off or could not start.</summary>
    public ReplayRecorder? Recorder { get; private set; }

    /// <summary>The folder of the newest report made at this start, or null when the last runs all ended well.</summary>
    public string? NewReport { get; private set; }

    /// <summary>
    /// At the start of a run, off the main thread: reports the runs that did not end, trims what is
    /// kept, and notes this run (with its recording when <paramref name="record"/> holds).
    /// <paramref name="otherRecording"/> names a recording the player asked for (--record), for the report.
    /// A report takes the log's lines up to <paramref name="startedAt"/> at the latest (by default
    /// when this process started), so never this start's own.
    /// </summary>
    public static RunJournal Begin(string dataDirectory, bool record, string? otherRecording, int seed, AdMode ads,
                                   IReadOnlyList<KeyValuePair<string, object>> preferences, string version, Log log,
                                   DateTime? startedAt = null)
    {
        var journal = new RunJournal(Path.Combine(dataDirectory, RunsFolder));
        try
        {
            journal.Start(dataDirectory, record, otherRecording, seed, ads, preferences, version, log,
                          startedAt ?? Process.GetCurrentProcess().StartTime.ToUniversalTime());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reports are a help, never a reason not to play.
            log.Warning($"The run's recording and crash reports are off this time: {LogText.FirstLine(ex.Message)}");
        }
        return journal;
    }

    private void Start(string dataDirectory, bool record, string? otherRecording, int seed, AdMode ads,
                       IReadOnlyList<KeyValuePair<string, object>> preferences, string version, Log log, DateTime startedAt)
    {
        Directory.CreateDirectory(_runs);
        string reports = Path.Combine(dataDirectory, ReportsFolder);
        foreach (string note in Directory.GetFiles(_runs, "*" + NoteExtension).Order(StringComparer.Ordinal))
        {
            if (TakeIfEnded(note) is not { } taken) continue;
            try
            {
                NewReport = Report(taken, Path.Combine(reports, Path.GetFileNameWithoutExtension(note)), dataDirectory, startedAt, log) ?? NewReport;
            }
            finally
            {
                File.Delete(taken);
            }
        }
        Trim(reports, record, log);

        var now = DateTime.UtcNow;
        // Names sort by the time the runs started; a second run of this process in the same millisecond takes a number.
        string stem = "run-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string name = stem;
        for (int n = 2; File.Exists(Path.Combine(_runs, name + NoteExtension)) || File.Exists(Path.Combine(_runs, name + RecordingExtension)); n++)
            name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        _notePath = Path.Combine(_runs, name + NoteExtension);
        // Held open, and locked, until the run ends: a note nobody holds is a run that is gone.
        _note = new FileStream(_notePath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1024);
        string? recording = null;
        if (record)
        {
            recording = Path.Combine(_runs, name + RecordingExtension);
            Recorder = ReplayRecorder.Create(recording, seed, ads, preferences, version, MaxRecordingBytes);
        }
        var text = new StringBuilder()
            .Append(NoteMagic).Append('\n')
            .Append("version ").Append(version).Append('\n')
            .Append("started ").Append(now.ToString("O", CultureInfo.InvariantCulture)).Append('\n')
            .Append("recording ").Append(recording ?? otherRecording ?? "").Append('\n');
        _note.Write(Encoding.UTF8.GetBytes(text.ToString()));
        _note.Flush(flushToDisk: true);
        if (NewReport is not null) log.Warning($"The last run closed unexpectedly; its report is in '{NewReport}'.");
    }

    /// <summary>The run ended as it should (after its recording was finished): its note goes.</summary>
    public void EndCleanly()
    {
        if (_note is null || _notePath is null || _ended) return;
        _ended = true;
        _note.Dispose();
        _note = null;
        try { File.Delete(_notePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* found again at the next start, as a crash */ }
    }

    /// <summary>
    /// Recording was turned off during the run: the recording stops at once (on the main thread,
    /// which records), and its file and those of earlier runs go on a worker.
    /// </summary>
    public void StopRecording()
    {
        if (Recorder is not { } recorder) return;
        Recorder = null;
        recorder.Abandon();
        string runs = _runs;
        Task.Run(() =>
        {
            recorder.Dispose();
            DeleteRecordings(runs, recorder.Path);
        });
    }

    public void Dispose()
    {
        // Without EndCleanly the note stays: the run did not end as it should.
        _note?.Dispose();
        _note = null;
    }

    /// <summary>
    /// The note of a run that is gone, renamed so that no other copy starting now takes it too;
    /// null while its run still holds it, or when another copy took it first.
    /// </summary>
    private static string? TakeIfEnded(string note)
    {
        try
        {
            using (new FileStream(note, FileMode.Open, FileAccess.Read, FileShare.None)) { }
        }
        catch (IOException)
        {
            return null; // held: that run is still playing
        }
        string taken = note + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(note, taken);
            return taken;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Makes the report of a run that did not end, from its note; null when there was nothing to say.</summary>
    private static string? Report(string note, string folder, string dataDirectory, DateTime thisStart, Log log)
    {
        var fields = ReadNote(note);
        if (fields is null) return null;
        Directory.CreateDirectory(folder);
        string recordingLine = "none: recording was off";
        DateTime lastSign = File.GetLastWriteTimeUtc(note);
        if (fields.GetValueOrDefault("recording") is { Length: > 0 } recording)
        {
            string inFolder = Path.Combine(folder, RecordingName);
            if (Path.GetDirectoryName(recording) == Path.GetDirectoryName(note) && File.Exists(recording))
            {
                lastSign = File.GetLastWriteTimeUtc(recording);
                File.Move(recording, inFolder, overwrite: true);
                recordingLine = $"{RecordingName} (play it back with: twofold --replay \"{inFolder}\")";
            }
            else
            {
                recordingLine = File.Exists(recording) ? $"the run recorded itself to {recording}" : "none: its file is gone";
            }
        }
        DateTime started = DateTime.TryParse(fields.GetValueOrDefault("started"), CultureInfo.InvariantCulture,
                                             DateTimeStyles.RoundtripKind, out var s) ? s.ToUniversalTime() : DateTime.MinValue;
        // Up to a moment after the last sign of life, but never into this start's own lines.
        var until = lastSign.AddSeconds(2);
        if (thisStart < until) until = thisStart;
        string logLines = LogLines(dataDirectory, started, until);
        File.WriteAllText(Path.Combine(folder, LogName), logLines);
        File.WriteAllText(Path.Combine(folder, AboutName), string.Join('\n',
            "Twofold closed unexpectedly during this run: it crashed, was killed or lost its power.",
            "Version: " + LogText.Escape(fields.GetValueOrDefault("version") ?? "unknown"),
            $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}",
            "Started: " + (started == DateTime.MinValue ? "unknown" : started.ToString("u", CultureInfo.InvariantCulture)),
            "Last sign of life: " + lastSign.ToString("u", CultureInfo.InvariantCulture),
            "Recording: " + recordingLine,
            "Log: " + LogName + " (that run's lines of twofold.log)",
            "Nothing of this was sent anywhere; it stays here until three newer reports replace it.",
            ""));
        log.Info($"Made a crash report of the run that started {started:u} in '{LogText.Escape(folder)}'.");
        return folder;
    }

    /// <summary>The fields of a note, or null when it is no note of ours (empty, foreign, too big).</summary>
    private static Dictionary<string, string>? ReadNote(string note)
    {
        byte[] bytes;
        try { bytes = FileProbe.ReadAllBytes(note, MaxNoteBytes); }
        catch (IOException) { return null; }
        string[] lines = Encoding.UTF8.GetString(bytes).Split('\n');
        if (lines[0] != NoteMagic) return null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in lines.Skip(1))
        {
            int space = line.IndexOf(' ');
            if (space > 0) fields[line[..space]] = line[(space + 1)..];
        }
        return fields;
    }

    /// <summary>The log's entries between the two times (with their further lines), the newest up to the cap.</summary>
    internal static string LogLines(string dataDirectory, DateTime from, DateTime until)
    {
        string current = Path.Combine(dataDirectory, Program.LogFileName);
        var kept = new List<string>();
        foreach (string file in new[] { FileLogSink.OldFileName(current), current })
        {
            string text;
            try { text = Encoding.UTF8.GetString(FileProbe.ReadAllBytes(file, MaxLogFileBytes)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            bool inside = false;
            foreach (string line in text.Split('\n'))
            {
                if (line.Length == 0) continue;
                if (!line.StartsWith(' '))
                {
                    inside = line.Length >= FileLogSink.StampFormat.Length && DateTime.TryParseExact(line[..FileLogSink.StampFormat.Length], FileLogSink.StampFormat, CultureInfo.InvariantCulture,
                                 DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
                             && at >= from.AddSeconds(-1) && at <= until;
                }
                if (inside) kept.Add(line);
            }
        }
        var tail = new StringBuilder();
        int bytes = 0;
        int first = kept.Count;
        while (first > 0 && bytes + kept[first - 1].Length + 1 <= MaxLogBytes) bytes += kept[--first].Length + 1;
        for (int i = first; i < kept.Count; i++) tail.Append(kept[i]).Append('\n');
        return tail.ToString();
    }

    /// <summary>Keeps the newest reports and recordings within their bounds (room made for this run's), or no recordings when recording is off.</summary>
    private void Trim(string reports, bool record, Log log)
    {
        if (Directory.Exists(reports))
        {
            foreach (string old in Directory.GetDirectories(reports, "run-*").Order(StringComparer.Ordinal).Reverse().Skip(ReportsKept))
            {
                try { Directory.Delete(old, recursive: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Warning($"Could not remove the old crash report '{LogText.Escape(old)}': {LogText.FirstLine(ex.Message)}"); }
            }
        }
        if (!record)
        {
            DeleteRecordings(_runs, null);
            return;
        }
        var ended = EndedRecordings(_runs);
        for (int i = 0; i < ended.Count - (RunsKept - 1); i++) File.Delete(ended[i]);
    }

    /// <summary>The recordings of runs that are over (no note beside them), oldest first.</summary>
    private static List<string> EndedRecordings(string runs) =>
        Directory.GetFiles(runs, "run-*" + RecordingExtension)
            .Where(r => !File.Exists(Path.ChangeExtension(r, NoteExtension)))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>The recordings of the runs that are over, and this run's own when named; another copy's playing run keeps its own.</summary>
    private static void DeleteRecordings(string runs, string? own)
    {
        try
        {
            if (own is not null) File.Delete(own);
            foreach (string recording in EndedRecordings(runs)) File.Delete(recording);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the next start tries again */ }
    }
}
