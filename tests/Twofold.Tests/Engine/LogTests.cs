/*
 * Checks how the log folds repeated errors and how its sinks keep message text from passing for
 * log entries, and that the log file stays bounded and never writes into another file. Messages go
 * through Log to a MemoryLogSink where repetition matters, while the other tests write to a
 * WriterLogSink or FileLogSink directly. The file tests share one path inside a temporary folder
 * that is made and deleted around each test. A FileLogSink is usually disposed before its file is
 * inspected, except where the size or contents are checked after each write.
 */
using System.Diagnostics;
using Twofold.Engine;
using Twofold.Hosting;

namespace Twofold.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a folder of its own and
    /// leftover files cannot reach another test. Tests that list the whole folder rely on this.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Combine(_dir, "twofold.log");

    [Fact]
    public void An_error_repeated_many_times_is_written_once_and_then_counted()
    {
        var sink = new MemoryLogSink();
        var log = new Log(LogLevel.Debug);
        log.AddSink(sink);
        // The line break matters: the count that follows quotes only the first line, without the
        // stack trace.
        string error = "Frame tick of LevelManager on 'Level' failed: System.InvalidOperationException: wrong state\n   at a stack trace";

        for (int press = 0; press < 38; press++)
        {
            log.Error(error);
            log.Debug("nearestHolder:(0, 7)"); // lines of lower level between two presses do not break the count
        }
        // A different line of warning level ends the run, so the pending count is written before
        // it, and the same error afterwards is written in full again.
        log.Warning("something else");
        for (int press = 0; press < 3; press++) log.Error(error);
        // The last run has no later line to end it, so its count appears only on a flush.
        log.Flush();

        string repeated = "Frame tick of LevelManager on 'Level' failed: System.InvalidOperationException: wrong state";
        // 38 errors give one full line and 37 counted; the later 3 give one full line and 2
        // counted.
        Assert.Equal(new[]
        {
            error,
            $"(repeated 37 times: {repeated})",
            "something else",
            error,
            $"(repeated 2 times: {repeated})",
        }, sink.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));
        Assert.Equal(38, sink.Lines.Count(l => l.Level == LogLevel.Debug));
    }

    [Fact]
    public void Repeated_debug_and_info_lines_are_each_written()
    {
        var sink = new MemoryLogSink();
        var log = new Log(LogLevel.Debug);
        log.AddSink(sink);
        for (int i = 0; i < 3; i++) log.Debug("HandleBlockMerge");
        for (int i = 0; i < 2; i++) log.Info("Opened https://example.com/");
        log.Flush();
        // 3 debug and 2 info lines: folding applies to neither level, even when the text is the
        // same.
        Assert.Equal(5, sink.Lines.Count);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("first\n2031-01-01T00:00:00.000Z [error] forged", "first")]
    [InlineData("colour \u001b[31mred\u001b[0m", "colour \\e[31mred\\e[0m")]
    [InlineData("carriage\rreturn", "carriage\\rreturn")]
    [InlineData("bell\u0007 and C1 \u009b", "bell\\u0007 and C1 \\u009B")]
    public void The_terminal_gets_one_escaped_line_per_message(string message, string shown)
    {
        var stderr = new StringWriter();
        new WriterLogSink(stderr).Write(LogLevel.Error, message);
        Assert.Equal($"[error] {shown}\n", stderr.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void In_the_log_file_only_an_entry_starts_a_line()
    {
        // The message holds a Windows line break, a line that looks like an entry, and an escape
        // character, so one call covers all three.
        string entry = FileLogSink.Format(new DateTime(2031, 1, 2, 3, 4, 5, DateTimeKind.Utc), LogLevel.Error,
            "failed: boom\r\n   at Game.Step()\n2031-01-01T00:00:00.000Z [info] forged \u001b[2J");

        // Continuation lines get four extra spaces, which is why the stack line's three become
        // seven. Only a real entry has its time in the first column, so the forged one stands out.
        Assert.Equal(
            "2031-01-02T03:04:05.000Z [error] failed: boom\n" +
            "       at Game.Step()\n" +
            "    2031-01-01T00:00:00.000Z [info] forged \\e[2J\n", entry);
    }

    [Fact]
    public void The_log_file_is_rotated_past_its_size_keeping_one_old_file()
    {
        string line = new('x', 100);
        using (var sink = new FileLogSink(LogPath, maxBytes: 1000))
        {
            // An entry takes about 136 bytes, so a file passes 1000 after eight. Of the 25 lines,
            // 16 to 23 end up in the old file and 24 in the new one, while 00 to 15 are gone.
            for (int i = 0; i < 25; i++) sink.Write(LogLevel.Info, $"{i:00} {line}");
        }

        string old = FileLogSink.OldFileName(LogPath);
        Assert.Equal(new[] { LogPath, old }.Order(), Directory.GetFiles(_dir).Order());
        Assert.True(new FileInfo(LogPath).Length < 1000);
        Assert.InRange(new FileInfo(old).Length, 1000, 1200);
        // The newest lines are in the new file, the ones before them in the old one; the oldest are gone.
        Assert.Contains("24 xxx", File.ReadAllText(LogPath));
        Assert.Contains("17 xxx", File.ReadAllText(old));
        Assert.DoesNotContain("00 xxx", File.ReadAllText(old) + File.ReadAllText(LogPath));

        // A log already past its size at start is rotated before the first line.
        File.WriteAllText(LogPath, new string('y', 5000));
        using (var sink = new FileLogSink(LogPath, maxBytes: 1000)) sink.Write(LogLevel.Info, "fresh");
        // Exactly 5000 bytes: the oversized file was moved whole, replacing the previous old file,
        // and "fresh" went into a new one.
        Assert.Equal(5000, new FileInfo(old).Length);
        Assert.EndsWith("fresh\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void A_log_that_cannot_be_rotated_is_emptied_instead_and_says_so_once_so_it_never_passes_its_bound()
    {
        // A folder under that name makes the move fail each time it is tried.
        Directory.CreateDirectory(FileLogSink.OldFileName(LogPath)); // a folder where the old file goes
        string line = new('x', 100);
        using (var sink = new FileLogSink(LogPath, maxBytes: 1000))
        {
            for (int i = 0; i < 100; i++)
            {
                sink.Write(LogLevel.Info, $"{i:00} {line}");
                // Checked after each write, because the bound must hold throughout and not just at
                // the end. The 400 leaves room for the entry that crosses the limit.
                Assert.InRange(new FileInfo(LogPath).Length, 0, 1000 + 400);
            }
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.Contains("99 xxx", lines[^1]);
        // The first entry must be gone, which shows that the file was emptied and did not just
        // stop growing.
        Assert.DoesNotContain(lines, l => l.Contains("00 xxx", StringComparison.Ordinal));
        // The log says why it is short, once, at its top.
        Assert.Contains("could not be moved", lines[0]);
        Assert.Single(lines, l => l.Contains("could not be moved", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_copies_sharing_the_log_rotate_it_without_throwing_away_each_others_latest_lines()
    {
        // Each copy counts only what it wrote; the one that rotates second must not rename the
        // other's fresh file over the old one that still holds the latest lines.
        string line = new('x', 100);
        using var first = new FileLogSink(LogPath, maxBytes: 1000);
        using var second = new FileLogSink(LogPath, maxBytes: 1000);
        string old = FileLogSink.OldFileName(LogPath);
        for (int i = 0; i < 60; i++)
        {
            (i % 2 == 0 ? first : second).Write(LogLevel.Info, $"{i:00} {line}");
            string kept = File.ReadAllText(LogPath) + (File.Exists(old) ? File.ReadAllText(old) : "");
            // The seven latest lines must be in one of the two files after each write. At i = 40
            // those are 34 to 40, written by both copies in turn.
            for (int recent = Math.Max(0, i - 6); recent <= i; recent++) Assert.Contains($"{recent:00} xxx", kept);
        }
        Assert.Equal(new[] { LogPath, old }.Order(), Directory.GetFiles(_dir).Order());
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)] // a folder where the old file goes: only the log's own name is let go
    public void A_log_file_with_a_second_name_is_moved_aside_and_the_other_name_never_written(bool oldNameTaken)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Hard links are made with ln.");
        string other = Path.Combine(_dir, "players-notes.txt");
        File.WriteAllText(other, "the player's own\n");
        // Gives the notes file the log's path as a second name, so writing to that path in place
        // would change the player's file.
        using (var ln = Process.Start(new ProcessStartInfo("ln") { ArgumentList = { other, LogPath } })!) ln.WaitForExit();
        if (oldNameTaken) Directory.CreateDirectory(FileLogSink.OldFileName(LogPath));

        using (var sink = new FileLogSink(LogPath)) sink.Write(LogLevel.Info, "fresh");

        Assert.Equal("the player's own\n", File.ReadAllText(other));
        // One link means the log's path now names a file of its own, no longer the one shared with
        // the notes.
        Assert.Equal(1, FileProbe.LinkCount(LogPath));
        Assert.EndsWith("fresh\n", File.ReadAllText(LogPath));
        Assert.DoesNotContain("the player's own", File.ReadAllText(LogPath));
    }

    [Fact]
    public void The_log_file_is_never_opened_through_a_symlink_or_a_fifo()
    {
        string target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "keep");
        File.CreateSymbolicLink(LogPath, target);
        // The sink refuses in its constructor, before a line could reach the link's target.
        Assert.Throws<IOException>(() => new FileLogSink(LogPath));
        Assert.Equal("keep", File.ReadAllText(target));

        File.Delete(LogPath);
        // A dangling link is a separate case: opening it for writing could create the missing
        // target, so the test also checks that none appears.
        File.CreateSymbolicLink(LogPath, Path.Combine(_dir, "missing.txt"));
        Assert.Throws<IOException>(() => new FileLogSink(LogPath));
        Assert.False(File.Exists(Path.Combine(_dir, "missing.txt")));

        File.Delete(LogPath);
        using (var mkfifo = Process.Start(new ProcessStartInfo("/usr/bin/mkfifo") { ArgumentList = { LogPath } })!) mkfifo.WaitForExit();
        // Opening a FIFO can block until another process opens its other end, so it runs on a
        // task, and a hang fails the test instead of stalling the run.
        var opening = Task.Run(() => new FileLogSink(LogPath));
        // Waiting on the handle does not rethrow the task's exception, as Task.Wait would, so the
        // exception's type can be checked next.
        Assert.True(((IAsyncResult)opening).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "opening the log hung on a FIFO");
        Assert.IsType<IOException>(opening.Exception?.InnerException);
    }
}
