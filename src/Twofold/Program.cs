using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Twofold.CommandLine;
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;
using Twofold.Hosting;

namespace Twofold;

/// <summary>The desktop program: reads the command line, then runs the game in a window or headless.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public const string LogFileName = "twofold.log";

    private static readonly ScreenSize VirtualScreen = new(1080, 1920);

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program, with its output streams given: standard output carries only the summary line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var options = ProgramOptions.Parse(args, out string? error);
        if (options is null)
        {
            stderr.WriteLine(error);
            return ExitUsage;
        }
        return Run(options, stdout, stderr);
    }

    public static int Run(ProgramOptions options, TextWriter stdout, TextWriter stderr)
    {
        switch (options.Request)
        {
            case ProgramRequest.ShowHelp:
                new CommandLineSyntax().WriteHelp(stdout);
                return ExitOk;
            case ProgramRequest.ShowVersion:
                stdout.WriteLine(Version);
                return ExitOk;
        }

        string? screenshot = null;
        if (options.ScreenshotPath is { } requested)
        {
            screenshot = Path.GetFullPath(requested);
            string? folder = Path.GetDirectoryName(screenshot);
            if (folder is not null && !Directory.Exists(folder))
            {
                stderr.WriteLine($"twofold: cannot save the screenshot to '{screenshot}': the folder '{folder}' does not exist.");
                return ExitUsage;
            }
        }

        // The settings are part of the build: a broken file stops the program here, before any window.
        try
        {
            _ = GameSettings.Default;
        }
        catch (GameSettingsException ex)
        {
            stderr.WriteLine($"twofold: {ex.Message}");
            return ExitFailure;
        }

        var log = new Log(options.LogLevel);
        log.AddSink(new WriterLogSink(stderr));
        string dataDirectory = Path.GetFullPath(options.DataDirectory);
        FileLogSink? fileLog = OpenLogFile(dataDirectory, log, stderr);
        // A built-in player must never touch the player's own records: without a named data
        // directory its games are kept in memory only.
        bool savesNothing = options.Autoplay && !options.DataDirectoryGiven;
        var preferences = savesNothing
            ? new MemoryPreferenceStore()
            : SqlitePreferenceStore.Open(dataDirectory, log);
        try
        {
            log.Info(savesNothing
                ? $"Twofold {Version}; --autoplay without --data-dir saves nothing."
                : $"Twofold {Version}; data in '{dataDirectory}'.");
            return options.Headless
                ? RunHeadless(options, log, preferences, stdout)
                : RunWindow(options, log, preferences, screenshot, stdout, stderr);
        }
        catch (Exception ex)
        {
            log.Error($"The game stopped: {ex}");
            stderr.WriteLine($"twofold: the game stopped: {ex.Message}");
            return ExitFailure;
        }
        finally
        {
            (preferences as IDisposable)?.Dispose();
            fileLog?.Dispose();
        }
    }

    /// <summary>The program's version, without the build's commit suffix.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(Program).Assembly;
            string version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                             ?? assembly.GetName().Version?.ToString() ?? "0.0.0";
            int plus = version.IndexOf('+');
            return plus < 0 ? version : version[..plus];
        }
    }

    private static int RunHeadless(ProgramOptions options, Log log, IPreferenceStore preferences, TextWriter stdout)
    {
        // No URL opener of the system: a run without a window must never start a browser.
        var host = new HeadlessHost(WorldOptionsFor(options, log, preferences, audio: null, urlOpener: null));
        var world = host.World;
        StartGame(world);
        var driver = CreateDriver(options, world);

        bool interrupted = false;
        ConsoleCancelEventHandler? onCancel = null;
        if (options.Frames is null)
        {
            // Endless runs stop cleanly on Ctrl+C, so the preferences are saved.
            onCancel = (_, e) => { e.Cancel = true; interrupted = true; };
            Console.CancelKeyPress += onCancel;
        }
        try
        {
            var clock = Stopwatch.StartNew();
            int frames = HeadlessRun.Run(host, driver, options.Frames, () => Volatile.Read(ref interrupted));
            WriteSummary(options, frames, clock.Elapsed.TotalSeconds, world, driver, stdout);
        }
        finally
        {
            if (onCancel is not null) Console.CancelKeyPress -= onCancel;
        }
        return ExitOk;
    }

    private static int RunWindow(ProgramOptions options, Log log, IPreferenceStore preferences, string? screenshot, TextWriter stdout, TextWriter stderr)
    {
        using var window = RaylibHost.Open(VirtualScreen, log, out string? error);
        if (window is null)
        {
            stderr.WriteLine(error);
            return ExitFailure;
        }
        var world = new World(WorldOptionsFor(options, log, preferences, window.Audio, new DesktopUrlOpener(log)));
        StartGame(world);
        var driver = CreateDriver(options, world);

        var clock = Stopwatch.StartNew();
        int frames = window.Run(world, driver, options.Frames);
        double seconds = clock.Elapsed.TotalSeconds;

        int status = ExitOk;
        if (screenshot is not null)
        {
            if (window.SaveScreenshot(screenshot)) log.Info($"Saved the screenshot to '{screenshot}'.");
            else
            {
                stderr.WriteLine($"twofold: could not save the screenshot to '{screenshot}'.");
                status = ExitFailure;
            }
        }
        WriteSummary(options, frames, seconds, world, driver, stdout);
        return status;
    }

    private static WorldOptions WorldOptionsFor(ProgramOptions options, Log log, IPreferenceStore preferences, IAudioOutput? audio, IUrlOpener? urlOpener) => new()
    {
        Log = log,
        Screen = VirtualScreen,
        Preferences = preferences,
        Audio = audio,
        UrlOpener = urlOpener,
        Seed = options.Seed,
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
        Platform = CurrentPlatform(),
        AdMode = options.Ads,
    };

    private static void StartGame(World world)
    {
        TwofoldGame.Register(world);
        world.Scenes.LoadNow(TwofoldGame.StartScene);
    }

    private static IFrameDriver? CreateDriver(ProgramOptions options, World world)
    {
        if (!options.Autoplay) return null;
        var driver = options.AutoplayerFactory(world);
        if (driver is null) world.Log.Warning("--autoplay: this build has no autoplayer; the game waits for the player.");
        return driver;
    }

    private static void WriteSummary(ProgramOptions options, int frames, double seconds, World world, IFrameDriver? driver, TextWriter stdout)
    {
        if (options.Frames is null) return;
        stdout.WriteLine(RunSummary.Format(frames, seconds, world, driver));
        stdout.Flush();
    }

    private static FileLogSink? OpenLogFile(string dataDirectory, Log log, TextWriter stderr)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var sink = new FileLogSink(Path.Combine(dataDirectory, LogFileName));
            log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"twofold: cannot write the log in '{dataDirectory}' ({ex.Message}); logging to standard error only.");
            return null;
        }
    }

    private static RuntimePlatform CurrentPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return RuntimePlatform.Windows;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return RuntimePlatform.MacOS;
        return RuntimePlatform.Linux;
    }
}
