using Twofold.Desktop;
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>The helper programs the game starts (the browser opener, fontconfig): found safely and never waited on for ever.</summary>
public sealed class HelperProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-programs-" + Guid.NewGuid().ToString("N"));

    public HelperProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Script(string folder, string name, string body)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_program_planted_in_the_current_folder_or_a_relative_path_entry_is_never_chosen()
    {
        string planted = Path.Combine(_dir, "here");
        string trusted = Path.Combine(_dir, "bin");
        Script(planted, "fc-match", "echo planted");
        string real = Script(trusted, "fc-match", "echo real");
        string before = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = planted;
            // Empty and relative entries stand for the current folder; only the absolute one counts.
            string path = string.Join(Path.PathSeparator, "", ".", "here", trusted);
            Assert.Equal(real, ProgramPath.Find("fc-match", path));
            // Without a trusted entry the answer is the system's own program or none, never the planted one.
            string? fallback = ProgramPath.Find("fc-match", string.Join(Path.PathSeparator, "", ".", "here"));
            Assert.False(fallback?.StartsWith(_dir, StringComparison.Ordinal) ?? false, fallback);
        }
        finally
        {
            Environment.CurrentDirectory = before;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("./fc-match")]
    [InlineData("../bin/fc-match")]
    [InlineData("/tmp/fc-match")]
    public void Only_a_bare_program_name_is_looked_up(string name) => Assert.Null(ProgramPath.Find(name, "/usr/bin"));

    [Fact]
    public void A_file_without_the_execute_bit_is_passed_over_for_the_system_folders()
    {
        string folder = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "sh"), "not a program");
        string? found = ProgramPath.Find("sh", folder);
        Assert.NotNull(found);
        Assert.True(Path.IsPathFullyQualified(found));
        Assert.False(found.StartsWith(_dir, StringComparison.Ordinal));
    }

    [Fact]
    public void The_browser_opener_is_named_by_an_absolute_path()
    {
        string? opener = DesktopUrlOpener.OpenerProgram();
        if (opener is not null) Assert.True(Path.IsPathFullyQualified(opener), opener);
    }

    [Fact]
    public async Task A_font_lookup_that_hangs_is_given_up_at_its_time_limit()
    {
        // Writes a little, then never exits: reading the output to its end first would wait for ever.
        string hanging = Script(_dir, "slow-fc-match", "echo /usr/share/fonts/x.ttf; exec sleep 60");
        var log = new Log(LogLevel.Debug);
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        // A guard against waiting for ever, not a speed check.
        string? answer = await Task.Run(() => FontLocator.Ask(hanging, [], 300, log)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Null(answer);
        Assert.True(sink.Contains("did not answer within 300 ms"));
    }

    [Fact]
    public void A_font_lookup_that_answers_gives_its_answer_and_its_complaints_do_not_block_it()
    {
        // Far more on standard error than a pipe holds: left unread, it would stop the child.
        string chatty = Script(_dir, "chatty-fc-match", "head -c 200000 /dev/zero | tr '\\\\0' x >&2; echo /usr/share/fonts/y.ttf");
        Assert.Equal("/usr/share/fonts/y.ttf", FontLocator.Ask(chatty, [], 20_000, new Log()));
    }

    [Theory]
    // A megabyte of path and a proper exit, and a helper that writes without end.
    [InlineData("head -c 1000000 /dev/zero | tr '\\0' x")]
    [InlineData("exec yes /usr/share/fonts/x.ttf")]
    public async Task A_font_lookup_that_says_far_more_than_a_path_is_given_up_after_a_few_KB(string body)
    {
        string flooding = Script(_dir, "flooding-fc-match", body);
        var log = new Log(LogLevel.Debug);
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        // A guard against waiting for ever, not a speed check.
        string? answer = await Task.Run(() => FontLocator.Ask(flooding, [], 20_000, log)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Null(answer);
        Assert.True(sink.Contains($"more than {FontLocator.MaxAnswerChars} characters"));
    }
}
