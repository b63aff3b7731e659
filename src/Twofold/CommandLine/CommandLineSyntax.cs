/*
 * Defines the options of the command line on a System.CommandLine root command and turns each
 * value into a typed result or a one-sentence error. The constructor builds the options, hands
 * them to Root, and then picks the built-in help and version options back out of it. During a
 * parse the library calls an option's CustomParser, which reads the text with Token, passes it to
 * the matching Check method and gives the outcome to Report, which attaches any error to the parse
 * result. The Check methods take plain strings and know nothing of the parser, so another reader
 * of the command line gets the same rules and the same sentences.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.CommandLine;

/// <summary>
/// The options the program understands. Values are checked by our own parsers so that every bad
/// value gets one plain sentence instead of the parser's type names.
/// </summary>
internal sealed class CommandLineSyntax
{
    /// <summary>
    /// The accepted words are spelled out here, apart from the enum's member names. The option's
    /// description and the error sentence in CheckLogLevel list the same words by hand, so a new
    /// entry has to be added in those two places as well.
    /// </summary>
    private static readonly (string Name, LogLevel Level)[] LogLevels =
    {
        ("debug", LogLevel.Debug),
        ("info", LogLevel.Info),
        ("warning", LogLevel.Warning),
        ("error", LogLevel.Error),
        ("none", LogLevel.None),
    };

    /// <summary>
    /// CheckAds compares the text with these members' own names, so renaming a member changes the
    /// word the user must type. A number is refused, which Enum.TryParse would have let through.
    /// </summary>
    private static readonly AdMode[] AdModes = { AdMode.Test, AdMode.Offline, AdMode.Flaky };

    /// <summary>
    /// The options must be assigned before the RootCommand initializer gathers them, and an option
    /// left out of that list is not recognised on the command line. Help and Version come last
    /// because they are read from the finished Root.
    /// </summary>
    public CommandLineSyntax()
    {
        DataDirectory = new Option<string>("--data-dir")
        {
            Description = "Folder for saved preferences and the log (default: %APPDATA%\\Twofold on Windows, "
                          + "~/Library/Application Support/Twofold on macOS, else $XDG_DATA_HOME/twofold or ~/.local/share/twofold)",
            HelpName = "DIR",
            CustomParser = ParseDataDirectory,
        };
        LogLevelOption = new Option<LogLevel?>("--log-level")
        {
            Description = "How much to log: debug, info, warning, error or none (default: info)",
            HelpName = "LEVEL",
            CustomParser = ParseLogLevel,
        };
        Seed = new Option<int?>("--seed")
        {
            Description = "Seed for the game's random draws, for a repeatable run",
            HelpName = "N",
            CustomParser = ParseSeed,
        };
        Frames = new Option<int?>("--frames")
        {
            Description = "Run this many frames, print a JSON summary line and exit",
            HelpName = "N",
            CustomParser = ParseFrames,
        };
        Screenshot = new Option<string>("--screenshot")
        {
            Description = "Save the last frame as a PNG file before exiting (needs a window)",
            HelpName = "PATH",
            CustomParser = ParseScreenshot,
        };
        // A switch needs no CustomParser: naming it gives true and leaving it out gives false, so
        // there is no text to check.
        Headless = new Option<bool>("--headless") { Description = "Run without a window, as fast as possible" };
        Autoplay = new Option<bool>("--autoplay") { Description = "Let the computer play" };
        Ads = new Option<AdMode?>("--ads")
        {
            Description = "The local test ads: test (loads succeed), offline (every load fails) or flaky (random failures, seeded by --seed); default: test",
            HelpName = "MODE",
            CustomParser = ParseAds,
        };

        // ParseFileName is called here, once, and returns the parser to use. The option's name is
        // passed in so that the error sentence can say which option lacked its value.
        Record = new Option<string>("--record")
        {
            Description = "Write the run's seed, ads mode, starting settings and every input to this file, to replay it later",
            HelpName = "FILE",
            CustomParser = ParseFileName("--record"),
        };
        Replay = new Option<string>("--replay")
        {
            Description = "Play a recorded run back (headless or in the window); it saves nothing",
            HelpName = "FILE",
            CustomParser = ParseFileName("--replay"),
        };
        Fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless full screen (F11 or Alt+Enter switches)" };
        Window = new Option<(int Width, int Height)?>("--window")
        {
            Description = "Start with a window of this size, such as 540x960",
            HelpName = "WxH",
            CustomParser = ParseWindowSize,
        };
        Mute = new Option<bool>("--mute") { Description = "Switch the game's sound off, as the sound button does (M switches it back on)" };
        NoFocusPause = new Option<bool>("--no-focus-pause") { Description = "Keep playing when the window loses the focus" };
        Stats = new Option<bool>("--stats") { Description = "Print the record of finished games as CSV (one game a line, after a header line) and exit" };
        StatsJson = new Option<bool>("--stats-json") { Description = "Print the record of finished games as JSON, one game a line, and exit" };
        Games = new Option<int?>("--games")
        {
            Description = "Stop after this many finished games (for a balance run of --headless --autoplay)",
            HelpName = "N",
            CustomParser = ParseGames,
        };
        Settings = new Option<string>("--settings")
        {
            Description = "Play with this settings file instead of the build's GameSettings.json",
            HelpName = "FILE",
            CustomParser = ParseFileName("--settings"),
        };
        Mode = new Option<GameMode?>("--mode")
        {
            Description = "The way to play a new game: classic, relaxed (the block waits until dropped) or daily (the same game for everyone on a UTC date); default: the last one chosen",
            HelpName = "MODE",
            CustomParser = ParseMode,
        };
        Date = new Option<DateOnly?>("--date")
        {
            Description = "The date of the daily games, as YYYY-MM-DD, instead of today's UTC date",
            HelpName = "DATE",
            CustomParser = ParseDate,
        };
        SaveIcons = new Option<string>("--save-icons")
        {
            Description = "Save the game's icon as PNG files (16 to 512 pixels) in this folder and exit",
            HelpName = "DIR",
            CustomParser = ParseFileName("--save-icons"),
        };

        Root = new RootCommand("Twofold, a puzzle game.")
        {
            DataDirectory, LogLevelOption, Seed, Frames, Screenshot, Headless, Autoplay, Ads,
            Record, Replay, Fullscreen, Window, Mute, NoFocusPause, SaveIcons,
            Stats, StatsJson, Games, Settings, Mode, Date,
        };
        // RootCommand adds the help and version options itself. Single throws if there is not
        // exactly one of each, so a change in that setup shows at construction and not later as a
        // missing option.
        Help = Root.Options.OfType<HelpOption>().Single();
        Version = Root.Options.OfType<VersionOption>().Single();
    }

    public RootCommand Root { get; }
    public HelpOption Help { get; }
    public VersionOption Version { get; }
    public Option<string> DataDirectory { get; }
    public Option<LogLevel?> LogLevelOption { get; }
    /// <summary>
    /// Null means the option was not given. A plain int could not say that, because 0 and negative
    /// numbers are valid seeds.
    /// </summary>
    public Option<int?> Seed { get; }
    public Option<int?> Frames { get; }
    public Option<string> Screenshot { get; }
    public Option<bool> Headless { get; }
    public Option<bool> Autoplay { get; }
    public Option<AdMode?> Ads { get; }
    public Option<string> Record { get; }
    public Option<string> Replay { get; }
    public Option<bool> Fullscreen { get; }
    public Option<(int Width, int Height)?> Window { get; }
    public Option<bool> Mute { get; }
    public Option<bool> NoFocusPause { get; }
    public Option<string> SaveIcons { get; }
    public Option<bool> Stats { get; }
    public Option<bool> StatsJson { get; }
    public Option<int?> Games { get; }
    public Option<string> Settings { get; }
    public Option<GameMode?> Mode { get; }
    public Option<DateOnly?> Date { get; }

    /// <summary>The smallest and largest window --window accepts.</summary>
    public const int MinimumWindowWidth = 270, MinimumWindowHeight = 480, MaximumWindowSide = 16384;

    /// <summary>Writes the usage text that --help shows.</summary>
    public void WriteHelp(TextWriter output) =>
        Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });

    /// <summary>
    /// Gives empty text when the result holds no token, so the Check methods get a string and never
    /// a null.
    /// </summary>
    private static string Token(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[0].Value : "";

    // Each value is checked by one function, whichever reader took the command line: null when
    // it is good, else the sentence to show.
    internal static string? CheckDataDirectory(string value) =>
        value.Trim().Length == 0 ? "--data-dir needs a folder name." : null;

    /// <summary>
    /// Upper and lower case are equal here: "WARNING" gives LogLevel.Warning. On failure the level
    /// is null and the returned sentence quotes the text as typed.
    /// </summary>
    internal static string? CheckLogLevel(string value, out LogLevel? level)
    {
        foreach (var (name, known) in LogLevels)
        {
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase))
            {
                level = known;
                return null;
            }
        }
        level = null;
        return $"--log-level must be one of debug, info, warning, error, none (got '{value}').";
    }

    internal static string? CheckAds(string value, out AdMode? ads)
    {
        foreach (var mode in AdModes)
        {
            if (string.Equals(mode.ToString(), value, StringComparison.OrdinalIgnoreCase))
            {
                ads = mode;
                return null;
            }
        }
        ads = null;
        return $"--ads must be one of test, offline, flaky (got '{value}').";
    }

    internal static string? CheckMode(string value, out GameMode? mode)
    {
        mode = GameModes.TryParse(value.ToLowerInvariant(), out var known) ? known : null;
        return mode is null ? $"--mode must be one of classic, relaxed, daily (got '{value}')." : null;
    }

    internal static string? CheckDate(string value, out DateOnly? date)
    {
        date = GameModes.TryParseDate(value, out var known) ? known : null;
        return date is null ? $"--date must be a date written YYYY-MM-DD, such as 2027-01-02 (got '{value}')." : null;
    }

    internal static string? CheckSeed(string value, out int? seed)
    {
        // Only a leading sign and digits are allowed, whatever the system's culture: "-5" is good,
        // while "1.5", "1,000" and " 5" are refused. A number outside the int range, such as
        // 2147483648, fails in the same way.
        seed = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;
        return seed is null ? $"--seed must be a whole number (got '{value}')." : null;
    }

    internal static string? CheckFrames(string value, out int? frames)
    {
        // The sign is allowed so that "+3" reads as 3. "-3" and "0" parse but fail the lower
        // bound, and they get the same sentence as text that is no number.
        frames = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null;
        return frames is null ? $"--frames must be a whole number of 1 or more (got '{value}')." : null;
    }

    internal static string? CheckGames(string value, out int? games)
    {
        games = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null;
        return games is null ? $"--games must be a whole number of 1 or more (got '{value}')." : null;
    }

    /// <summary>
    /// Refuses text that is empty or only white space. Whether the path exists or can be opened is
    /// not looked at here.
    /// </summary>
    internal static string? CheckFileName(string option, string value) =>
        value.Trim().Length == 0 ? $"{option} needs a file name." : null;

    /// <summary>
    /// There are two kinds of failure, each with its own sentence: text that is not two whole
    /// numbers around an x, and numbers outside the limits. The size stays null in both.
    /// </summary>
    internal static string? CheckWindowSize(string value, out (int Width, int Height)? size)
    {
        size = null;
        // Either case of the letter separates, so "540X960" works too. "1x2x3" gives three parts
        // and so fails the length test below.
        var parts = value.Split('x', 'X');
        // NumberStyles.None takes digits only, so "540x-960" and "540 x 960" end in the sentence
        // about the form, not the one about the limits.
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            // The bounds are inclusive: 270x480 passes and 269x480 does not. Width and height have
            // separate minimums, so 480x270 is refused for its height.
            if (w >= MinimumWindowWidth && h >= MinimumWindowHeight && w <= MaximumWindowSide && h <= MaximumWindowSide)
            {
                size = (w, h);
                return null;
            }
            return $"--window must be at least {MinimumWindowWidth}x{MinimumWindowHeight} and at most {MaximumWindowSide} on a side (got '{value}').";
        }
        return $"--window takes a size as WIDTHxHEIGHT, such as 540x960 (got '{value}').";
    }

    // The image format follows the file's extension; only PNG is promised.
    internal static string? CheckScreenshot(string value) =>
        value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : $"--screenshot must name a .png file (got '{value}').";

    /// <summary>
    /// Adding the error is what marks the parse as failed; the value is returned either way,
    /// because the parser delegate must return something. After an error it is null for the
    /// nullable types but still the refused text for the string options, so look at the parse
    /// errors before using a value.
    /// </summary>
    private static T Report<T>(ArgumentResult result, string? error, T value)
    {
        if (error is not null) result.AddError(error);
        return value;
    }

    private static string ParseDataDirectory(ArgumentResult result) => Report(result, CheckDataDirectory(Token(result)), Token(result));

    /// <summary>
    /// This relies on C# evaluating arguments from left to right: the Check call fills the out
    /// variable before the last argument reads it. The parsers below that use an out variable need
    /// the same order.
    /// </summary>
    private static LogLevel? ParseLogLevel(ArgumentResult result) => Report(result, CheckLogLevel(Token(result), out var level), level);

    private static AdMode? ParseAds(ArgumentResult result) => Report(result, CheckAds(Token(result), out var ads), ads);

    private static GameMode? ParseMode(ArgumentResult result) => Report(result, CheckMode(Token(result), out var mode), mode);

    private static DateOnly? ParseDate(ArgumentResult result) => Report(result, CheckDate(Token(result), out var date), date);

    private static int? ParseSeed(ArgumentResult result) => Report(result, CheckSeed(Token(result), out var seed), seed);

    private static int? ParseFrames(ArgumentResult result) => Report(result, CheckFrames(Token(result), out var frames), frames);

    private static int? ParseGames(ArgumentResult result) => Report(result, CheckGames(Token(result), out var games), games);

    /// <summary>
    /// Returns a parser with the option's name captured, since one rule serves several options. The
    /// text is handed on as typed, without trimming.
    /// </summary>
    private static Func<ArgumentResult, string> ParseFileName(string option) => result =>
        Report(result, CheckFileName(option, Token(result)), Token(result));

    private static (int Width, int Height)? ParseWindowSize(ArgumentResult result) =>
        Report(result, CheckWindowSize(Token(result), out var size), size);

    private static string ParseScreenshot(ArgumentResult result) => Report(result, CheckScreenshot(Token(result)), Token(result));
}
