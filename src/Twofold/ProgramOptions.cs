using System.Collections.Frozen;
using System.CommandLine;
using System.CommandLine.Parsing;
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

    /// <summary>True when the command line named the ads mode.</summary>
    public bool AdsGiven { get; init; }

    /// <summary>The file the run's input is written to, for a replay.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A recorded run to play back instead of taking the player's input.</summary>
    public string? ReplayPath { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>The window's size asked for on the command line, instead of the remembered one.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public bool Mute { get; init; }

    /// <summary>Losing the focus pauses a running game unless this is set.</summary>
    public bool FocusPause { get; init; } = true;

    /// <summary>A run stops after this many finished games.</summary>
    public int? Games { get; init; }

    /// <summary>The mode new games are played in, when the command line names one (else the last one chosen).</summary>
    public GameMode? Mode { get; init; }

    /// <summary>The date of the run's daily games, when the command line names one (else today's UTC date).</summary>
    public DateOnly? Date { get; init; }

    /// <summary>A settings file to play with instead of the build's.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Where --save-icons writes the icon files.</summary>
    public string? IconsDirectory { get; init; }

    /// <summary>Makes the player that --autoplay puts in charge; null when the game has none to offer.</summary>
    public Func<World, IFrameDriver?> AutoplayerFactory { get; init; } = static _ => new Autoplayer();

    /// <summary>Reads a command line against the real environment.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, out string? error) =>
        Parse(args, Environment.GetEnvironmentVariable, out error);

    /// <summary>
    /// Reads a command line. On a mistake returns null and a one-line message for standard error;
    /// --help and --version come back as requests.
    /// </summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error) =>
        ParseQuickly(args, environment, out error) ?? ParseFully(args, environment, out error);

    /// <summary>
    /// Reads a plain command line of good values — each option once, written "--name value" —
    /// without the full parser, which takes a good part of the time before the
    /// window opens. Null when the line is anything else, for the full parser to read (and to
    /// explain any mistake); what it returns is what the full parser would have.
    /// </summary>
    internal static ProgramOptions? ParseQuickly(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        error = null;
        var o = new ProgramOptions { DataDirectory = DefaultDataDirectory(environment) };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!seen.Add(name)) return null;
            if (Flags.TryGetValue(name, out var flag))
            {
                o = flag(o);
                continue;
            }
            if (!Values.TryGetValue(name, out var take)) return null;
            // A flag may be followed by true or false; the full parser reads that.
            if (i + 1 >= args.Count) return null;
            string value = args[++i];
            // The full parser takes a value that looks like an option (or help's /h and /?) as one.
            if (value.Length == 0 || value[0] is '-' || value is "true" or "false" or "/h" or "/?") return null;
            if (take(o, value) is not { } taken) return null;
            o = taken;
        }
        error = Conflict(o);
        return error is null ? o : null;
    }

    // What each option of a game run sets, written once for both readers of the command line: the
    // switches, and the options with a value (checked by the syntax's own check; null when bad).
    internal static readonly FrozenDictionary<string, Func<ProgramOptions, ProgramOptions>> Flags = new Dictionary<string, Func<ProgramOptions, ProgramOptions>>(StringComparer.Ordinal)
    {
        ["--headless"] = o => o with { Headless = true },
        ["--autoplay"] = o => o with { Autoplay = true },
        ["--fullscreen"] = o => o with { Fullscreen = true },
        ["--mute"] = o => o with { Mute = true },
        ["--no-focus-pause"] = o => o with { FocusPause = false },
    }.ToFrozenDictionary(StringComparer.Ordinal);

    internal static readonly FrozenDictionary<string, Func<ProgramOptions, string, ProgramOptions?>> Values = new Dictionary<string, Func<ProgramOptions, string, ProgramOptions?>>(StringComparer.Ordinal)
    {
        ["--data-dir"] = (o, v) => CommandLineSyntax.CheckDataDirectory(v) is null ? o with { DataDirectory = v, DataDirectoryGiven = true } : null,
        ["--log-level"] = (o, v) => CommandLineSyntax.CheckLogLevel(v, out var level) is null ? o with { LogLevel = level!.Value } : null,
        ["--seed"] = (o, v) => CommandLineSyntax.CheckSeed(v, out var seed) is null ? o with { Seed = seed } : null,
        ["--frames"] = (o, v) => CommandLineSyntax.CheckFrames(v, out var frames) is null ? o with { Frames = frames } : null,
        ["--screenshot"] = (o, v) => CommandLineSyntax.CheckScreenshot(v) is null ? o with { ScreenshotPath = v } : null,
        ["--ads"] = (o, v) => CommandLineSyntax.CheckAds(v, out var ads) is null ? o with { Ads = ads!.Value, AdsGiven = true } : null,
        ["--record"] = (o, v) => CommandLineSyntax.CheckFileName("--record", v) is null ? o with { RecordPath = v } : null,
        ["--replay"] = (o, v) => CommandLineSyntax.CheckFileName("--replay", v) is null ? o with { ReplayPath = v } : null,
        ["--window"] = (o, v) => CommandLineSyntax.CheckWindowSize(v, out var size) is null ? o with { WindowSize = size } : null,
        ["--games"] = (o, v) => CommandLineSyntax.CheckGames(v, out var games) is null ? o with { Games = games } : null,
        ["--settings"] = (o, v) => CommandLineSyntax.CheckFileName("--settings", v) is null ? o with { SettingsPath = v } : null,
        ["--mode"] = (o, v) => CommandLineSyntax.CheckMode(v, out var mode) is null ? o with { Mode = mode } : null,
        ["--date"] = (o, v) => CommandLineSyntax.CheckDate(v, out var date) is null ? o with { Date = date } : null,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Reads any command line with the full parser.</summary>
    internal static ProgramOptions? ParseFully(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        var syntax = new CommandLineSyntax();
        // No response files: a value starting with @ is a value, never a file to read.
        var result = syntax.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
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

        if (result.GetValue(syntax.SaveIcons) is { } icons)
            return new ProgramOptions { Request = ProgramRequest.SaveIcons, DataDirectory = dataDirectory, IconsDirectory = icons };

        if (result.GetValue(syntax.Stats) || result.GetValue(syntax.StatsJson))
        {
            return new ProgramOptions
            {
                Request = result.GetValue(syntax.StatsJson) ? ProgramRequest.ShowStatsJson : ProgramRequest.ShowStats,
                DataDirectory = result.GetResult(syntax.DataDirectory) is null ? dataDirectory : result.GetValue(syntax.DataDirectory)!,
                DataDirectoryGiven = result.GetResult(syntax.DataDirectory) is not null,
            };
        }

        var options = new ProgramOptions { DataDirectory = dataDirectory };
        foreach (var (name, flag) in Flags)
            if (result.GetValue<bool>(name)) options = flag(options);
        foreach (var (name, take) in Values)
        {
            // The parser has checked the value already, with the same check.
            if (result.GetResult(name) is OptionResult { Tokens: [var token, ..] }) options = take(options, token.Value) ?? throw new InvalidOperationException($"{name} took a value its check refuses.");
        }
        error = Conflict(options);
        return error is null ? options : null;
    }

    private static string? Conflict(ProgramOptions o)
    {
        string? conflict = null;
        if (o.Headless && o.ScreenshotPath is not null) conflict = "--screenshot needs a window; it cannot be used with --headless.";
        else if (o.Headless && o.Fullscreen) conflict = "--fullscreen needs a window; it cannot be used with --headless.";
        else if (o.Headless && o.WindowSize is not null) conflict = "--window needs a window; it cannot be used with --headless.";
        else if (o.ReplayPath is not null && o.RecordPath is not null) conflict = "--replay and --record cannot be used together.";
        else if (o.ReplayPath is not null && o.Autoplay) conflict = "--replay plays the recorded input; it cannot be used with --autoplay.";
        else if (o.ReplayPath is not null && o.Seed is not null) conflict = "--replay takes its seed from the recording; it cannot be used with --seed.";
        else if (o.ReplayPath is not null && o.AdsGiven) conflict = "--replay takes the ads mode from the recording; it cannot be used with --ads.";
        else if (o.Games is not null && !(o.Headless && o.Autoplay)) conflict = "--games ends a run of --headless --autoplay after that many games; it needs both.";
        else if (o.ReplayPath is not null && o.Mode is not null) conflict = "--replay plays in the recording's mode; it cannot be used with --mode.";
        else if (o.ReplayPath is not null && o.Date is not null) conflict = "--replay plays on the recording's date; it cannot be used with --date.";
        else if (o.ReplayPath is not null && o.Mute) conflict = "--replay starts from the recorded settings; it cannot be used with --mute.";
        return conflict is null ? null : Message(conflict);
    }

    /// <summary>Where the game keeps its data on the system it runs on, unless --data-dir says otherwise.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment) =>
        DefaultDataDirectory(Desktop.HostPlatform.Current(), environment, Desktop.AccountHome.Find);

    /// <summary>
    /// Each system's own place for a program's data: %APPDATA%\Twofold on Windows,
    /// ~/Library/Application Support/Twofold on macOS, and elsewhere $XDG_DATA_HOME/twofold when
    /// that is an absolute path, else ~/.local/share/twofold. Home is $HOME when that is absolute,
    /// else the account's home that accountHome gives: relative values are ignored, as the XDG
    /// rules say of theirs.
    /// </summary>
    public static string DefaultDataDirectory(RuntimePlatform platform, Func<string, string?> environment, Func<string?> accountHome)
    {
        switch (platform)
        {
            case RuntimePlatform.Windows:
                string? appData = environment("APPDATA");
                if (!IsWindowsFullPath(appData))
                {
                    appData = IsWindowsFullPath(environment("USERPROFILE"))
                        ? environment("USERPROFILE")!.TrimEnd('\\', '/') + @"\AppData\Roaming"
                        : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                }
                return appData!.TrimEnd('\\', '/') + @"\Twofold";
            case RuntimePlatform.MacOS:
                return Home(environment, accountHome) + "/Library/Application Support/Twofold";
            default:
                string? xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && xdg.StartsWith('/')) return xdg.TrimEnd('/') + "/twofold";
                return Home(environment, accountHome) + "/.local/share/twofold";
        }
    }

    private static string Home(Func<string, string?> environment, Func<string?> accountHome) =>
        (environment("HOME") is { Length: > 0 } h && h.StartsWith('/') ? h
            : accountHome() ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)).TrimEnd('/');

    // A drive letter and a separator (C:\...), or a share (\\server\...): anything else would be
    // taken from the folder the game happens to start in.
    private static bool IsWindowsFullPath(string? path) =>
        path is { Length: >= 3 } && ((char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
                                     || (path[0] is '\\' && path[1] is '\\'));

    private static string Message(string text)
    {
        text = text.Trim();
        if (!text.EndsWith('.')) text += ".";
        return $"twofold: {text} Try --help.";
    }
}
