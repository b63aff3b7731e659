/*
 * Runs the game's run journal through ends of different kinds and checks what stays on disk under
 * a temporary data folder, which is new for each test and deleted after it. The killed-run test
 * drives the whole program, once as a child process and then in-process through Run; the other
 * tests work on RunJournal directly through Begin. In those, a journal disposed without EndCleanly
 * stands for a crash, and the next Begin on the same folder is the start that turns it into a
 * report. Order therefore matters: each Begin acts on what the earlier journals left behind.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Replays;

namespace Twofold.Tests;

/// <summary>
/// Every run that saves its data records itself; a run that does not end as it should leaves a
/// report in crash-reports/ that the next start names and that replays the run up to its end.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class CrashReportTests : IDisposable
{
    private static readonly ScreenSize Tall = new(1080, 1920);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-crash-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(LogLevel.None);

    public CrashReportTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");
    private string Runs => Path.Combine(Data, RunJournal.RunsFolder);
    private string Reports => Path.Combine(Data, RunJournal.ReportsFolder);

    /// <summary>
    /// Runs the program inside the test process and parses all of stdout as one JSON object, so
    /// anything else printed there breaks the parsing. The exit code that comes back is always 0,
    /// because any other fails the assertion with stderr as its message.
    /// </summary>
    private static (int Code, JsonObject Summary, string Stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return (code, JsonNode.Parse(stdout.ToString().Trim())!.AsObject(), stderr.ToString());
    }

    /// <summary>
    /// Every journal shares the Data folder, so within a test each call is a later start of the
    /// same installation. Only the recording switch varies.
    /// </summary>
    private RunJournal Begin(bool record = true) =>
        RunJournal.Begin(Data, record, null, 7, AdMode.Test, [], "9.9.9", _log, DateTime.UtcNow.AddMinutes(1));

    [SkippableFact]
    public void A_run_killed_mid_game_is_reported_at_the_next_start_and_its_recording_replays_to_the_same_board()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The run is killed with kill -9.");
        var start = new ProcessStartInfo(SqlitePreferenceStoreTests.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Two billion frames still fit an int and are out of reach within the wait below, so the
        // run has to be ended from outside. Seed 5 comes back in the uncut run, which makes the
        // two boards comparable.
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "twofold.dll"), "--headless", "--autoplay", "--seed", "5",
                                       "--frames", "2000000000", "--data-dir", Data, "--log-level", "info" })
            start.ArgumentList.Add(arg);
        using (var killed = Process.Start(start)!)
        {
            // Read as it comes, so that a full pipe never stops the run.
            var errors = new System.Text.StringBuilder();
            // The handler runs on another thread while the test may be reading the text, hence the
            // lock here and around the assertion.
            killed.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            killed.OutputDataReceived += (_, _) => { };
            killed.BeginErrorReadLine();
            killed.BeginOutputReadLine();
            try
            {
                // Well into play: a good many checkpoints written (a guard against hanging, not a speed check).
                var clock = Stopwatch.StartNew();
                while (Checkpoints() < 200 && !killed.HasExited && clock.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(20);
                // The wait ends at 200 checkpoints, at the child's exit or after 120 seconds. Only
                // an exit fails here, with the child's stderr as the message.
                lock (errors) Assert.False(killed.HasExited, errors.ToString());
                // SIGKILL cannot be caught, so none of the child's own shutdown code runs. Waiting
                // for the child afterwards makes sure it is gone before the next start looks at
                // its files.
                using (var kill = Process.Start("kill", ["-9", killed.Id.ToString()])) kill.WaitForExit();
                killed.WaitForExit();
            }
            finally
            {
                // Reached with a live child when something above threw; without it the run would
                // go on after the test.
                if (!killed.HasExited) killed.Kill();
            }
        }

        var next = Run("--headless", "--frames", "30", "--data-dir", Data, "--log-level", "warning");
        string report = next.Summary["crashReport"]!.GetValue<string>();
        Assert.Equal("PopUpPanel", next.Summary["screen"]!.GetValue<string>());
        Assert.Equal(Reports, Path.GetDirectoryName(report));
        Assert.Contains("Version: " + Program.Version, File.ReadAllText(Path.Combine(report, RunJournal.AboutName)));
        Assert.Contains("data in", File.ReadAllText(Path.Combine(report, RunJournal.LogName)));

        // The recording has no proper ending, so the replay says so on stderr and its frame count
        // tells how far the recording reached. That count becomes the length of the uncut run.
        var replayed = Run("--replay", Path.Combine(report, RunJournal.RecordingName), "--headless", "--log-level", "warning");
        Assert.Contains("cut short", replayed.Stderr);
        int frames = replayed.Summary["frames"]!.GetValue<int>();
        // The same run, not killed, at the killed run's last checkpoint.
        var uncut = Run("--headless", "--autoplay", "--seed", "5", "--frames", frames.ToString(), "--data-dir", Path.Combine(_dir, "uncut"), "--log-level", "warning");
        // Without a landed block both boards could be empty and the comparison would prove
        // nothing.
        Assert.True(replayed.Summary["landings"]!.GetValue<int>() > 0);
        Assert.Equal(uncut.Summary["grid"]!.ToJsonString(), replayed.Summary["grid"]!.ToJsonString());
        Assert.Equal(uncut.Summary["score"]!.GetValue<long>(), replayed.Summary["score"]!.GetValue<long>());

        // The start that showed the notice ended cleanly: the one after it has nothing to say.
        var after = Run("--headless", "--frames", "30", "--data-dir", Data, "--log-level", "warning");
        Assert.Null(after.Summary["crashReport"]);
        Assert.Single(Directory.GetDirectories(Reports));
    }

    /// <summary>
    /// Counts the checkpoint lines of the first recording that can be read. A missing folder, no
    /// file or a failed read gives 0, which makes the polling caller simply try again.
    /// </summary>
    private int Checkpoints()
    {
        if (!Directory.Exists(Runs)) return 0;
        foreach (string file in Directory.GetFiles(Runs, "*.replay"))
        {
            try
            {
                // The child still has this file open for writing, so the reader must allow others
                // to write and delete it.
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(stream).ReadToEnd().Split('\n').Count(l => l.StartsWith("checkpoint ", StringComparison.Ordinal));
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    [Fact]
    public void A_hundred_runs_keep_at_most_the_last_few_recordings_and_reports_within_the_bound()
    {
        // The worst case: each kept recording at its limit, and each kept report with a full
        // recording, a full log and 4096 bytes for the rest.
        const long bound = RunJournal.RunsKept * RunJournal.MaxRecordingBytes
                           + RunJournal.ReportsKept * (RunJournal.MaxRecordingBytes + RunJournal.MaxLogBytes + 4096);
        var move = new[] { InputEvent.Pointer(InputEventKind.PointerMove, new Vec2(540f, 960f)) };
        for (int run = 0; run < 100; run++)
        {
            var journal = Begin();
            var recorder = journal.Recorder!;
            // One long run goes past the recording's limit; the rest are short.
            int frames = run == 50 ? 400_000 : 300;
            for (int frame = 1; frame <= frames; frame++) recorder.Record(frame, 1f / 60f, Tall, move);
            // Runs 3, 13 and so on up to 93 are abandoned, ten in all. The last is followed by
            // further starts, so its report is already made when the final count is checked. Run
            // 50, the long one, ends cleanly.
            if (run % 10 == 3)
            {
                journal.Dispose(); // gone without a word, as a kill leaves it
                recorder.Dispose();
            }
            else
            {
                recorder.Finish(frames);
                recorder.Dispose();
                journal.EndCleanly();
                journal.Dispose();
            }
            if (run == 50) Assert.True(recorder.Full);

            // At least one recording must be there, since the run just ended keeps its own until
            // later starts push it out.
            Assert.InRange(Directory.GetFiles(Runs, "*.replay").Length, 1, RunJournal.RunsKept);
            // The reports folder may be missing until a start has found the first abandoned run.
            Assert.True(!Directory.Exists(Reports) || Directory.GetDirectories(Reports).Length <= RunJournal.ReportsKept);
            Assert.InRange(Bytes(Data), 1, bound);
        }
        Assert.Equal(RunJournal.ReportsKept, Directory.GetDirectories(Reports).Length);
        // Keeps the limits themselves in check: raising one of the constants until the total
        // reaches 34 MiB (35,651,584 bytes) fails here.
        Assert.True(RunJournal.RunsKept * RunJournal.MaxRecordingBytes + RunJournal.ReportsKept * (RunJournal.MaxRecordingBytes + RunJournal.MaxLogBytes) < 34L * 1024 * 1024);
    }

    private static long Bytes(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    [Fact]
    public void Recording_a_frame_allocates_nothing_checkpoints_and_the_limit_included()
    {
        var journal = Begin();
        var recorder = journal.Recorder!;
        var events = new[]
        {
            InputEvent.Pointer(InputEventKind.PointerMove, new Vec2(540.25f, 960.5f)),
            InputEvent.OfKey(InputEventKind.KeyDown, Key.Left),
        };
        for (int frame = 1; frame <= 600; frame++) recorder.Record(frame, 1f / 60f, Tall, events); // the header and the first checkpoints
        // The counter covers this thread alone, and the 600 frames before it take the one-time
        // allocations out of the measurement. The width below cycles through 1280 to 1286, so it
        // differs from one frame to the next.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Enough frames for many checkpoints and to run into the size limit; a window being resized writes its size every frame.
        for (int frame = 601; frame <= 120_000; frame++) recorder.Record(frame, 1f / 60f, new ScreenSize(1280 + frame % 7, 800), events);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that the loop ran into the size limit, so the zero below covers that path too.
        Assert.True(recorder.Full);
        Assert.Equal(0, allocated);
        recorder.Dispose();
        journal.EndCleanly();
    }

    [Fact]
    public void A_run_still_playing_is_never_taken_for_a_crashed_one_and_a_crashed_one_is_reported_once()
    {
        var playing = Begin();
        var crashed = Begin();
        string recording = crashed.Recorder!.Path;
        crashed.Recorder.Record(1, 1f / 60f, Tall, ReadOnlySpan<InputEvent>.Empty);
        // Neither Finish nor EndCleanly is called for this run, while the other journal stays
        // open: the next start has to tell the two apart.
        crashed.Recorder.Dispose();
        crashed.Dispose();
        Directory.CreateDirectory(Data);
        // One entry is an hour old, the other is fresh and has a stack line without a timestamp.
        // The report must leave out the first and keep the second together with its stack line.
        File.WriteAllText(Path.Combine(Data, Program.LogFileName),
            $"{DateTime.UtcNow.AddHours(-1):yyyy-MM-ddTHH:mm:ss.fff}Z [info] An earlier run.\n" +
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fff}Z [error] The crashed run's last words.\n    at its stack\n");

        var next = Begin();

        Assert.NotNull(next.NewReport);
        // The report folder takes the recording's file name without its extension, and there is
        // just this one.
        Assert.Equal([Path.Combine(Reports, Path.GetFileNameWithoutExtension(recording))], Directory.GetDirectories(Reports));
        Assert.False(File.Exists(recording)); // moved into the report, not copied
        Assert.True(File.Exists(Path.Combine(next.NewReport, RunJournal.RecordingName)));
        string log = File.ReadAllText(Path.Combine(next.NewReport, RunJournal.LogName));
        Assert.Contains("last words.\n    at its stack", log);
        Assert.DoesNotContain("An earlier run", log);
        Assert.True(File.Exists(playing.Recorder!.Path)); // the run that still plays keeps its own

        // The recording has left the runs folder, so a further start finds nothing to report.
        var another = Begin();
        Assert.Null(another.NewReport);
        // These recorders are closed without Finish; EndCleanly is what keeps the last Begin from
        // reporting them.
        foreach (var journal in new[] { playing, next, another })
        {
            journal.Recorder?.Dispose();
            journal.EndCleanly();
            journal.Dispose();
        }
        Assert.Null(Begin().NewReport);
    }

    [Fact]
    public void Recording_turned_off_keeps_no_recording_of_this_run_or_the_earlier_ones()
    {
        var earlier = Begin();
        earlier.Recorder!.Finish(1);
        earlier.Recorder.Dispose();
        earlier.EndCleanly();

        // The finished recording of the earlier run is still in the folder at this point; starting
        // with recording off removes it.
        var off = Begin(record: false);
        Assert.Null(off.Recorder);
        Assert.Empty(Directory.GetFiles(Runs, "*.replay"));
        off.EndCleanly();

        var stopped = Begin();
        stopped.StopRecording();
        Assert.Null(stopped.Recorder);
        // The file may outlast the return of StopRecording for a moment, so its removal is polled
        // for up to 30 seconds.
        var clock = Stopwatch.StartNew();
        while (Directory.GetFiles(Runs, "*.replay").Length > 0 && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
        Assert.Empty(Directory.GetFiles(Runs, "*.replay"));
        stopped.EndCleanly();
    }
}
