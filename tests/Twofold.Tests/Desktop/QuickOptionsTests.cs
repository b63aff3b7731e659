namespace Twofold.Tests;

/// <summary>The quick reader of plain command lines gives what the full parser gives, and leaves it every other line.</summary>
public class QuickOptionsTests
{
    private static readonly Func<string, string?> Env = name => name == "HOME" ? "/home/ada" : null;

    private static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("")]
    [InlineData("--frames 600 --autoplay --data-dir /tmp/d")]
    [InlineData("--headless --autoplay --frames 1000000 --seed 5 --log-level none")]
    [InlineData("--seed 0 --ads FLAKY --log-level Debug --mute --no-focus-pause --fullscreen")]
    [InlineData("--window 540x960 --screenshot shot.PNG --frames 1")]
    [InlineData("--record run.txt --seed 7")]
    [InlineData("--replay run.txt --headless")]
    [InlineData("--data-dir true-folder --ads offline")]
    public void A_plain_line_reads_as_the_full_parser_reads_it(string line)
    {
        var quick = ProgramOptions.ParseQuickly(Args(line), Env, out string? quickError);
        var full = ProgramOptions.ParseFully(Args(line), Env, out string? fullError);

        Assert.NotNull(full);
        Assert.Null(fullError);
        Assert.Null(quickError);
        Assert.Equal(full, quick);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--version")]
    [InlineData("--save-icons icons")]
    [InlineData("--frames 0")]                       // a bad value: the full parser explains it
    [InlineData("--frames")]                         // a value missing
    [InlineData("--seed -5")]                        // a value that looks like an option
    [InlineData("--seed 1 --seed 2")]                // an option twice
    [InlineData("--frames=5")]
    [InlineData("--headless true")]                  // a flag with its value
    [InlineData("--data-dir /h")]                    // help's alias where a value stands
    [InlineData("@more-options.rsp")]
    [InlineData("--window 100x100")]
    [InlineData("--log-level loud")]
    [InlineData("--ads sometimes")]
    [InlineData("--screenshot shot.jpg")]
    [InlineData("--headless --screenshot a.png")]    // a conflict
    [InlineData("extra")]
    [InlineData("--unknown")]
    public void Anything_else_is_left_to_the_full_parser(string line)
    {
        Assert.Null(ProgramOptions.ParseQuickly(Args(line), Env, out _));
    }

    // Both readers take a game run's options from one map: an option the syntax knows and the map
    // does not would be read by neither.
    [Fact]
    public void Every_option_of_a_game_run_is_in_the_one_map_both_readers_use()
    {
        string[] requests = ["--help", "--version", "--save-icons", "--stats", "--stats-json"];
        var syntax = new Twofold.CommandLine.CommandLineSyntax().Root.Options.Select(o => o.Name).Except(requests).Order();
        Assert.Equal(syntax, ProgramOptions.Flags.Keys.Concat(ProgramOptions.Values.Keys).Order());
    }
}
