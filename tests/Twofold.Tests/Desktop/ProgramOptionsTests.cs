/*
 * Checks how command-line words and environment variables turn into a ProgramOptions value or a
 * one-line error. Most tests go through the Parse helper, which splits a line into words and reads
 * variables from a dictionary, so the real HOME and XDG_DATA_HOME play no part in them. A good
 * line must give options and a null error; a bad one gives null options and a message. One theory
 * goes further and calls Program.Run with two writers, to check the exit code and which stream
 * carries the answer.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class ProgramOptionsTests
{
    /// <summary>
    /// Shared by the tests that pass no environment of their own, so a change here moves the data
    /// folder they expect. XDG_DATA_HOME is null, which leaves HOME to decide: /home/ada becomes
    /// /home/ada/.local/share/twofold.
    /// </summary>
    private static readonly Dictionary<string, string?> Env = new() { ["HOME"] = "/home/ada", ["XDG_DATA_HOME"] = null };

    private static ProgramOptions? Parse(string line, out string? error, Dictionary<string, string?>? env = null)
    {
        var vars = env ?? Env;
        // Splits on spaces alone, with no quoting, so a test line cannot carry a value that
        // contains a space. Dropping empty entries turns "" into no arguments at all rather than
        // one empty argument.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A name missing from the dictionary reads as null, the same as one stored with null.
        return ProgramOptions.Parse(args, name => vars.GetValueOrDefault(name), out error);
    }

    [Fact]
    public void NoArgumentsOpensTheWindowWithDefaults()
    {
        var o = Parse("", out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(ProgramRequest.Run, o.Request);
        Assert.Equal("/home/ada/.local/share/twofold", o.DataDirectory);
        Assert.Equal(LogLevel.Info, o.LogLevel);
        // Null means the option was not given. That keeps an absent seed distinct from --seed 0,
        // which a row of GoodLines expects back as 0.
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.Headless);
        Assert.False(o.Autoplay);
        Assert.Equal(AdMode.Test, o.Ads);
    }

    /// <summary>
    /// The FLAKY row pins that the value is matched whatever its case, and that an option after it
    /// does not disturb it.
    /// </summary>
    [Theory]
    [InlineData("--ads test", AdMode.Test)]
    [InlineData("--ads offline", AdMode.Offline)]
    [InlineData("--ads FLAKY --seed 4", AdMode.Flaky)]
    public void ReadsTheAdMode(string line, AdMode expected)
    {
        Assert.Equal(expected, Parse(line, out var error)?.Ads);
        Assert.Null(error);
    }

    /// <summary>
    /// Each row gives the complete expected result, so options left off the line are checked for
    /// their defaults too. The last row uses the --name=value form, the others separate name and
    /// value by a space.
    /// </summary>
    public static TheoryData<string, int?, int?, bool, bool, LogLevel, string?, string> GoodLines => new()
    {
        // line; frames, seed, headless, autoplay, log level, screenshot, data dir
        { "--frames 600 --headless", 600, null, true, false, LogLevel.Info, null, "/home/ada/.local/share/twofold" },
        { "--frames 1 --screenshot /tmp/a.png", 1, null, false, false, LogLevel.Info, "/tmp/a.png", "/home/ada/.local/share/twofold" },
        { "--seed -42 --autoplay", null, -42, false, true, LogLevel.Info, null, "/home/ada/.local/share/twofold" },
        { "--log-level DEBUG --data-dir /srv/t", null, null, false, false, LogLevel.Debug, null, "/srv/t" },
        { "--log-level none", null, null, false, false, LogLevel.None, null, "/home/ada/.local/share/twofold" },
        { "--data-dir=/x --frames=5 --seed=0", 5, 0, false, false, LogLevel.Info, null, "/x" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void ReadsGoodCommandLines(string line, int? frames, int? seed, bool headless, bool autoplay, LogLevel level, string? screenshot, string dataDir)
    {
        var o = Parse(line, out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        // Compared as one tuple, so a row fails if an option it never mentions changes as a side
        // effect.
        Assert.Equal((ProgramRequest.Run, frames, seed, headless, autoplay, level, screenshot, dataDir),
                     (o.Request, o.Frames, o.Seed, o.Headless, o.Autoplay, o.LogLevel, o.ScreenshotPath, o.DataDirectory));
    }

    [Fact]
    public void A_value_starting_with_an_at_sign_is_that_value_and_not_a_file_to_read()
    {
        var o = Parse("--data-dir @x --record @run.txt --headless", out var error);

        Assert.Null(error);
        Assert.Equal(("@x", "@run.txt"), (o!.DataDirectory, o.RecordPath));
    }

    [Fact]
    public void ReadsTheWindowReplayAndSoundOptions()
    {
        var o = Parse("--fullscreen --window 600X1000 --mute --no-focus-pause --record r.txt", out var error);

        Assert.Null(error);
        // The capital X in 600X1000 must separate width from height just as the small one does.
        Assert.Equal((true, (600, 1000), true, false, "r.txt", (string?)null),
                     (o!.Fullscreen, o.WindowSize!.Value, o.Mute, o.FocusPause, o.RecordPath, o.ReplayPath));
        // Without the switch the pause is on, which shows that the false above came from
        // --no-focus-pause.
        Assert.True(Parse("", out _)!.FocusPause);
    }

    /// <summary>
    /// The expected text is only a fragment of the message; rows such as "--record" ask no more
    /// than that the option is named. 99999999999 is a whole number but exceeds the int maximum of
    /// 2147483647, so it must be refused rather than wrap round. The --window rows separate a
    /// malformed size (540) from a well-formed one that is too small (100x200).
    /// </summary>
    [Theory]
    [InlineData("--frames -3", "--frames must be a whole number of 1 or more (got '-3')")]
    [InlineData("--frames 0", "--frames must be a whole number of 1 or more (got '0')")]
    [InlineData("--frames abc", "--frames must be a whole number of 1 or more (got 'abc')")]
    [InlineData("--frames 99999999999", "--frames must be a whole number")]
    [InlineData("--frames", "--frames")]
    [InlineData("--log-level loud", "--log-level must be one of debug, info, warning, error, none (got 'loud')")]
    [InlineData("--seed x", "--seed must be a whole number (got 'x')")]
    [InlineData("--seed 1.5", "--seed must be a whole number (got '1.5')")]
    [InlineData("--fullscreeen", "unknown option '--fullscreeen'")]
    [InlineData("--window 540", "--window takes a size as WIDTHxHEIGHT, such as 540x960 (got '540')")]
    [InlineData("--window 100x200", "--window must be at least 270x480")]
    [InlineData("--window -540x960", "--window takes a size")]
    [InlineData("--headless --fullscreen", "--fullscreen needs a window")]
    [InlineData("--headless --window 600x900", "--window needs a window")]
    [InlineData("--replay a.txt --record b.txt", "--replay and --record cannot be used together")]
    [InlineData("--replay a.txt --autoplay", "--replay plays the recorded input")]
    [InlineData("--replay a.txt --seed 3", "--replay takes its seed from the recording")]
    [InlineData("--replay a.txt --ads flaky", "--replay takes the ads mode from the recording")]
    [InlineData("--record", "--record")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--headless --screenshot /tmp/a.png", "--screenshot needs a window")]
    [InlineData("--screenshot /tmp/a.jpg", "--screenshot must name a .png file")]
    [InlineData("--version --frames 3", "--version")]
    [InlineData("--ads online", "--ads must be one of test, offline, flaky (got 'online')")]
    [InlineData("@/dev/zero", "unexpected argument '@/dev/zero'")]  // never read as a file of options
    [InlineData("--games 0 --headless --autoplay", "--games must be a whole number of 1 or more (got '0')")]
    [InlineData("--games 5 --autoplay", "--games ends a run of --headless --autoplay after that many games")]
    [InlineData("--settings", "--settings")]
    [InlineData("--mode zen", "--mode must be one of classic, relaxed, daily (got 'zen')")]
    [InlineData("--mode", "--mode")]
    [InlineData("--date 2027-02-30", "--date must be a date written YYYY-MM-DD, such as 2027-01-02 (got '2027-02-30')")]
    [InlineData("--date 2027-1-2 --mode daily", "--date must be a date written YYYY-MM-DD")]
    [InlineData("--replay a.txt --mode daily", "--replay plays in the recording's mode")]
    [InlineData("--replay a.txt --date 2027-01-02", "--replay plays on the recording's date")]
    public void RejectsBadCommandLinesWithOneLine(string line, string expected)
    {
        var o = Parse(line, out var error);

        Assert.Null(o);
        Assert.NotNull(error);
        // With the two checks at the end, this fixes the message's frame: program name first,
        // pointer to the help last, no line break between.
        Assert.StartsWith("twofold: ", error);
        Assert.Contains(expected, error);
        Assert.EndsWith("Try --help.", error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Help wins over a run option such as --frames 3, whereas --version beside --frames 3 is among
    /// the rejected lines. --stats-json does accept --data-dir.
    /// </summary>
    [Theory]
    [InlineData("--help", ProgramRequest.ShowHelp)]
    [InlineData("-h", ProgramRequest.ShowHelp)]
    [InlineData("--frames 3 --help", ProgramRequest.ShowHelp)]
    [InlineData("--version", ProgramRequest.ShowVersion)]
    [InlineData("--stats", ProgramRequest.ShowStats)]
    [InlineData("--stats-json --data-dir /tmp/x", ProgramRequest.ShowStatsJson)]
    public void HelpAndVersionAreRequests(string line, ProgramRequest request)
    {
        var o = Parse(line, out var error);

        Assert.Null(error);
        Assert.Equal(request, o?.Request);
    }

    [Theory]
    [InlineData("/data", "/home/ada", "/data/twofold")]
    [InlineData("relative/data", "/home/ada", "/home/ada/.local/share/twofold")] // relative XDG paths are to be ignored
    [InlineData("", "/home/ada", "/home/ada/.local/share/twofold")]
    [InlineData(null, "/root", "/root/.local/share/twofold")]
    public void TheDataFolderFollowsXdg(string? xdgDataHome, string home, string expected)
    {
        // Replaces the shared environment entirely, so HOME must be given here as well for the
        // fallback rows to have a folder to build on.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };

        var o = Parse("", out _, env);

        Assert.Equal(expected, o?.DataDirectory);
    }

    [Theory]
    [InlineData("--frames abc", 2, "")]
    [InlineData("--version", 0, "0.")]
    [InlineData("--help", 0, "--frames <N>")]
    public void TheProgramAnswersOnTheRightStream(string line, int exitCode, string stdoutHas)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Runs the program's own entry with both writers supplied, so its output can be read
        // without touching the console.
        int code = Program.Run(line.Split(' '), stdout, stderr);

        Assert.Equal(exitCode, code);
        Assert.Contains(stdoutHas, stdout.ToString());
        // A failure must leave stdout empty, so that whoever reads the program's output never
        // takes an error for an answer.
        if (exitCode != 0)
        {
            Assert.Equal("", stdout.ToString());
            // TrimEnd drops the closing line break, which would otherwise count as a second, empty
            // piece; a message of two lines still fails.
            Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        }
    }

    /// <summary>
    /// In the last row the mode stays null: a date alone does not choose one. That row's 29
    /// February is valid because 2024 is a leap year.
    /// </summary>
    [Theory]
    [InlineData("--headless --mode daily --date 2027-01-02", GameMode.Daily, "2027-01-02")]
    [InlineData("--headless --mode RELAXED", GameMode.Relaxed, null)]
    [InlineData("--headless --mode=classic", GameMode.Classic, null)]
    [InlineData("--headless --date 2024-02-29", null, "2024-02-29")]
    public void Reads_the_mode_and_the_date(string line, GameMode? mode, string? date)
    {
        var o = Parse(line, out var error);
        Assert.Null(error);
        Assert.Equal(mode, o!.Mode);
        // Attribute arguments cannot hold a date, so the parsed one is turned back into text; when
        // no date was given, null is compared with null.
        Assert.Equal(date, o.Date is { } d ? GameModes.DateText(d) : null);
    }
}
