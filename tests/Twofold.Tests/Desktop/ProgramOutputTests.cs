/*
 * Puts the program in front of outputs and named files that fail, block or are of the wrong kind,
 * and checks its exit code, what it tells on standard error and what it leaves on disk. The tests
 * call Program.Run in this process with string writers or the failing FullWriter as the console,
 * except two: one starts a real process through bash to get a truly closed or full standard
 * output, and one calls IconFiles.Save directly. They work under _dir, which the constructor makes
 * and Dispose deletes. Tests that need Linux skip themselves before they make anything.
 */
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>What the program prints and the files the player names: a stream or file that fails or waits is never misreported and never holds the program up.</summary>
public sealed class ProgramOutputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and tests running side by side never meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-output-" + Guid.NewGuid().ToString("N"));

    public ProgramOutputTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A stream on a full disk: every write and flush fails.</summary>
    private sealed class FullWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        /// <summary>
        /// Overridden beside the char overload so that even an empty or null string fails; the base
        /// class would write such a string without ever reaching Write(char).
        /// </summary>
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void Flush() => throw new IOException("No space left on device");
    }

    [Theory]
    [InlineData(Program.ExitOk, "--help")]
    [InlineData(Program.ExitOk, "--version")]
    [InlineData(Program.ExitUsage, "--no-such-option")]
    public void Failing_output_streams_leave_the_exit_code_as_it_would_be(int expected, string arg)
    {
        // Standard error fails as well, so the message for the unknown option cannot be told to
        // anyone and the exit code is the one thing left to check.
        Assert.Equal(expected, Program.Run([arg], new FullWriter(), new FullWriter()));
    }

    [SkippableTheory]
    // A run prints what it can and goes on; an export, whose printing is the whole point, says so.
    [InlineData(">&-", "--version", Program.ExitOk, "")]
    [InlineData(">&-", "--headless --frames 30 --data-dir DATA", Program.ExitOk, "")]
    [InlineData(">/dev/full", "--headless --frames 30 --data-dir DATA", Program.ExitOk, "")]
    [InlineData(">&-", "--stats --data-dir DATA", Program.ExitFailure, "twofold: cannot print the game records: Bad file descriptor")]
    [InlineData(">/dev/full", "--stats --data-dir DATA", Program.ExitFailure, "twofold: cannot print the game records: No space left on device")]
    [InlineData(">/dev/full", "--stats-json --data-dir GAMES", Program.ExitFailure, "twofold: cannot print the game records: No space left on device")]
    public void A_closed_or_full_standard_output_is_dropped_and_only_an_export_fails_for_it(string redirection, string arguments, int expected, string told)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The stream is closed by the shell.");
        string data = Path.Combine(_dir, "data");
        // GAMES and DATA stand for the same path; GAMES also puts one record there first, so the
        // JSON export has a line to print. The CSV cases need none, as the header is printed even
        // without games.
        if (arguments.Contains("GAMES"))
        {
            using var log = SqliteRecordLog.OpenFile(data, new Log());
            new GameRecords(log).Add(new GameRecord(DateTimeOffset.UnixEpoch, 88, 16, 12, 3, 1, 0, 7.25));
            log.Commit();
        }
        // Disposed connections stay open in SQLite's pool; clearing it closes the files before
        // another process opens them.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        // The program is started with its standard output as the shell leaves it.
        start.ArgumentList.Add("-c");
        // exec puts the program in bash's place, so the exit code and standard error are the
        // program's own. The redirection is joined into the script to be read as shell syntax,
        // while the arguments come in through "$@" and are not split or expanded again.
        start.ArgumentList.Add("exec \"$@\" " + redirection);
        // The first argument after the script becomes $0, so without this word "$@" would lose the
        // dotnet host.
        start.ArgumentList.Add("bash");
        start.ArgumentList.Add(SqlitePreferenceStoreTests.DotnetHost());
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "twofold.dll"));
        foreach (string arg in arguments.Split(' ')) start.ArgumentList.Add(arg is "DATA" or "GAMES" ? data : arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe would block on it, and a
        // wait placed first would never return.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();

        Assert.True(process.ExitCode == expected, errors);
        Assert.DoesNotContain("stopped", errors);
        // An empty expectation leaves standard error unchecked apart from the word barred above.
        if (told.Length > 0) Assert.Equal(told, errors.Trim());
    }

    [Fact]
    public void Icons_saved_while_standard_output_fails_are_reported_as_saved()
    {
        string folder = Path.Combine(_dir, "icons");

        int code = Program.Run(["--save-icons", folder], new FullWriter(), new FullWriter());

        Assert.Equal(Program.ExitOk, code);
        Assert.Equal(6, Directory.GetFiles(folder, "*.png").Length);
    }

    [SkippableTheory]
    [InlineData("--record")]
    [InlineData("--screenshot")]
    [InlineData("--save-icons")]
    public void An_output_that_is_a_fifo_is_refused_without_waiting_for_a_reader(string option)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo.");
        // --save-icons takes a folder, so the FIFO is given the name of an icon that will be
        // written there; the other two options name the FIFO itself.
        string fifo = Path.Combine(_dir, option == "--save-icons" ? IconFiles.FileName(16) : "out.png");
        ReplayTests.MakeFifo(fifo);
        string[] args = option switch
        {
            "--record" => ["--record", fifo, "--headless", "--frames", "5", "--data-dir", _dir],
            "--screenshot" => ["--screenshot", fifo, "--frames", "5", "--data-dir", _dir],
            _ => ["--save-icons", _dir],
        };
        var stderr = new StringWriter();

        // Opening a FIFO for writing normally waits until somebody reads it, so a lost check shows
        // up here as a call that never returns.
        int code = Program.Run(args, new StringWriter(), stderr);

        Assert.NotEqual(Program.ExitOk, code);
        Assert.Contains("not a regular file", stderr.ToString());
    }

    [SkippableTheory]
    [InlineData("a folder without write permission")]
    [InlineData("a folder of the system's that takes no files")]
    public void A_recording_into_a_folder_that_cannot_take_it_is_refused_before_anything_starts(string folder)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The folders are Linux's.");
        // /proc takes no new files from anyone, root included, so this case needs no skip for
        // root.
        string into = "/proc";
        if (OperatingSystem.IsLinux() && folder.StartsWith("a folder without", StringComparison.Ordinal))
        {
            into = Path.Combine(_dir, "locked");
            Directory.CreateDirectory(into);
            // Read and execute without write: the folder can be entered and listed but takes no
            // file. Dispose can still remove it, because deleting an empty folder needs write
            // permission on its parent.
            File.SetUnixFileMode(into, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            Skip.If(Environment.UserName == "root", "root writes into any folder.");
        }
        string data = Path.Combine(_dir, "data");
        var stderr = new StringWriter();

        int code = Program.Run(["--record", Path.Combine(into, "run.txt"), "--headless", "--frames", "5", "--data-dir", data], new StringWriter(), stderr);

        Assert.Equal(Program.ExitUsage, code);
        string line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The text after the colon is left open, since the two folders may be refused for
        // different reasons.
        Assert.StartsWith($"twofold: cannot record to '{Path.Combine(into, "run.txt")}': ", line);
        Assert.False(Directory.Exists(data)); // told before anything was written
    }

    [SkippableTheory]
    [InlineData("FIFO", "not a regular file")]
    [InlineData("symlink to /dev/zero", "not a regular file")]
    [InlineData("larger than the cap", "bytes")]
    [InlineData("missing", "does not exist")]
    [InlineData("not JSON", "not valid JSON")]
    public async Task A_settings_file_named_on_the_command_line_that_cannot_be_used_is_a_usage_error_told_in_one_line(string odd, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo.");
        string settings = Path.Combine(_dir, "settings.json");
        // "missing" has no case on purpose of the test: nothing is made, and the path given to the
        // program leads nowhere.
        switch (odd)
        {
            case "FIFO":
                ReplayTests.MakeFifo(settings);
                break;
            case "symlink to /dev/zero":
                File.CreateSymbolicLink(settings, "/dev/zero");
                break;
            case "larger than the cap":
                // SetLength gives the file its size without writing the data, exactly one byte
                // past the cap, the smallest size that must be refused.
                using (var file = File.Create(settings)) file.SetLength(Assets.MaxAssetBytes + 1);
                break;
            case "not JSON":
                File.WriteAllText(settings, "{");
                break;
        }
        string data = Path.Combine(_dir, "data");
        var stderr = new StringWriter();

        // A guard against hanging on the FIFO or reading /dev/zero for ever, not a speed check.
        int code = await Task.Run(() => Program.Run(["--settings", settings, "--headless", "--frames", "5", "--data-dir", data], new StringWriter(), stderr))
            .WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(Program.ExitUsage, code);
        string line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line must name the file as well as the reason, so that the player knows which path
        // to look at.
        Assert.Contains(settings, line);
        Assert.Contains(reason, line);
        Assert.False(Directory.Exists(data)); // told before anything was written
    }

    [SkippableFact]
    public void Icons_saved_into_the_games_own_folder_replace_a_planted_link_instead_of_writing_through_it()
    {
        Skip.If(OperatingSystem.IsWindows(), "Links need rights on Windows.");
        // Outside the icons folder but still under _dir, so the link has a real target and Dispose
        // cleans it up.
        string outside = Path.Combine(_dir, "players-picture.png");
        File.WriteAllText(outside, "the player's own");
        string folder = Path.Combine(_dir, "icons");
        Directory.CreateDirectory(folder);
        string planted = Path.Combine(folder, IconFiles.FileName(16));
        // The link has the very name Save will write. Opening that name for writing would follow
        // the link and overwrite the player's picture.
        File.CreateSymbolicLink(planted, outside);

        IconFiles.Save(folder, PngFile.Placing.Replace);

        Assert.Equal("the player's own", File.ReadAllText(outside));
        // The name must now be a file in its own right: an untouched target alone would also be
        // seen if Save had skipped this icon.
        Assert.Equal(FileKind.Regular, FileProbe.Kind(planted));
        Assert.Empty(Directory.GetFiles(folder, "*.new"));
    }
}
