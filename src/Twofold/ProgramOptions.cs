using Twofold.CommandLine;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold;

/// <summary>The program's settings, as read from its command line.</summary>
public sealed record ProgramOptions
{
    public ProgramRequest Request { get; init; } = ProgramRequest.Run;

    /// <summary>Where preferences and the log file live; created at start-up when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>True when the command line named the data directory (rather than taking the default).</summary>
    public bool DataDirectoryGiven { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    public int? Seed { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes (or forever, headless).</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>How the local test ad service behaves: loads succeed, all fail, or fail at random.</summary>
    public AdMode Ads { get; init; } = AdMode.Test;

    /// <summary>Makes the player that --autoplay puts in charge; null when the game has none to offer.</summary>
    public Func<World, IFrameDriver?> AutoplayerFactory { get; init; } = static _ => new Autoplayer();

    /// <summary>Reads a command line against the real environment.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, out string? error) =>
        Parse(args, Environment.GetEnvironmentVariable, out error);

    /// <summary>
    /// Reads a command line. On a mistake returns null and a one-line message for standard error;
    /// --help and --version come back as requests.
    /// </summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        var syntax = new CommandLineSyntax();
        var result = syntax.Root.Parse(args);
        error = null;

        string dataDirectory = DefaultDataDirectory(environment);
        if (result.GetResult(syntax.Help) is not null)
            return new ProgramOptions { Request = ProgramRequest.ShowHelp, DataDirectory = dataDirectory };

        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            error = Message(token.StartsWith('-') ? $"unknown option '{token}'." : $"unexpected argument '{token}'.");
            return null;
        }
        if (result.Errors.Count > 0)
        {
            error = Message(result.Errors[0].Message);
            return null;
        }
        if (result.GetResult(syntax.Version) is not null)
            return new ProgramOptions { Request = ProgramRequest.ShowVersion, DataDirectory = dataDirectory };

        var options = new ProgramOptions
        {
            DataDirectory = result.GetResult(syntax.DataDirectory) is null ? dataDirectory : result.GetValue(syntax.DataDirectory)!,
            DataDirectoryGiven = result.GetResult(syntax.DataDirectory) is not null,
            LogLevel = result.GetValue(syntax.LogLevelOption) ?? LogLevel.Info,
            Seed = result.GetValue(syntax.Seed),
            Frames = result.GetValue(syntax.Frames),
            ScreenshotPath = result.GetValue(syntax.Screenshot),
            Headless = result.GetValue(syntax.Headless),
            Autoplay = result.GetValue(syntax.Autoplay),
            Ads = result.GetValue(syntax.Ads) ?? AdMode.Test,
        };
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = Message("--screenshot needs a window; it cannot be used with --headless.");
            return null;
        }
        return options;
    }

    /// <summary>$XDG_DATA_HOME/twofold when that is an absolute path, else ~/.local/share/twofold.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "twofold");
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "twofold");
    }

    private static string Message(string text)
    {
        text = text.Trim();
        if (!text.EndsWith('.')) text += ".";
        return $"twofold: {text} Try --help.";
    }
}
