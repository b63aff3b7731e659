using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Twofold.CommandLine;
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;
using Twofold.Hosting;
using Twofold.Replays;

namespace Twofold;

/// <summary>The desktop program: reads the command line, then runs the game in a window or headless.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public const string LogFileName = "twofold.log";

    private static readonly ScreenSize VirtualScreen = new(1080, 1920);

    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        // A window run first checks that the display answers; that check needs nothing from the
        // command line, so it runs while the command line is read.
        if (LikelyOpensWindow(args))
        {
            // The window's remembered place is JSON, and a run's first read of JSON is slow: a
            // made-up one is read meanwhile (on a thread of its own, which starts at once).
            new Thread(WindowStateFile.WarmUp) { IsBackground = true, Name = "JSON warm-up" }.Start();
            DisplayProbe.CheckAhead();
        }
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        finally
        {
            DisplayProbe.Release();
        }
    }

    /// <summary>False for a command line that plainly opens no window (headless, help, version, icons, a stray @argument).</summary>
    internal static bool LikelyOpensWindow(IReadOnlyList<string> args)
    {
        foreach (string arg in args)
        {
            if (arg is "--headless" or "--help" or "-h" or "-?" or "/h" or "/?" or "--version" or "--save-icons"
                    or "--stats" or "--stats-json"
                || arg.StartsWith('@')) return false;
        }
        return true;
    }

    /// <summary>The whole program, with its output streams given: standard output carries only the summary line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        stdout = TerminalWriter.Wrap(stdout);
        stderr = TerminalWriter.Wrap(stderr);
        var options = ProgramOptions.Parse(args, out string? error);
        if (options is null)
        {
            stderr.WriteLine(error);
            return ExitUsage;
        }
        return Run(options, stdout, stderr);
    }

    /// <summary>The whole program for options already read: checks what was asked for, then plays.</summary>
    public static int Run(ProgramOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Whatever the log holds from before this moment is an earlier run's (for a crash report).
        var started = DateTime.UtcNow;
        // Everything printed is escaped, and a stream that cannot be written changes nothing else.
        stdout = TerminalWriter.Wrap(stdout);
        stderr = TerminalWriter.Wrap(stderr);
        if (options.Headless || options.Request != ProgramRequest.Run) DisplayProbe.Release();
        if (AnswerRequest(options, stdout, stderr) is { } answered) return answered;
        if (CheckScreenshot(options, stderr, out string? screenshot) is { } badScreenshot) return badScreenshot;
        if (ReadReplay(ref options, stderr, out var replay) is { } badReplay) return badReplay;
        if (CheckRecording(ref options, stderr) is { } badRecording) return badRecording;
        // The run's own recording, kept for a crash report, needs a seed too.
        bool savesData = replay is null && !SavesNothing(options);
        if (savesData) options = options with { Seed = options.Seed ?? Random.Shared.Next() };
        // A settings file named on the command line is an argument like any other: one that cannot
        // be used is a usage error, told before a window opens or anything is written.
        if (options.SettingsPath is not null && SettingsProblem(options) is { } settingsProblem)
        {
            stderr.WriteLine($"twofold: {settingsProblem}");
            return ExitUsage;
        }
        if (CreateRecording(options, stderr, out var recording) is { } noRecording) return noRecording;
        using var end = EndRequests.Listen(options.Headless);
        return Play(options, started, screenshot, replay, recording, end, stdout, stderr);
    }

    /// <summary>Help, the version, the icons or the records: answered at once, without a game. Null for a game run.</summary>
    private static int? AnswerRequest(ProgramOptions options, TextWriter stdout, TextWriter stderr)
    {
        switch (options.Request)
        {
            case ProgramRequest.ShowHelp:
                new CommandLineSyntax().WriteHelp(stdout);
                return ExitOk;
            case ProgramRequest.ShowVersion:
                stdout.WriteLine(Version);
                return ExitOk;
            case ProgramRequest.SaveIcons:
                return SaveIcons(options.IconsDirectory!, stdout, stderr);
            case ProgramRequest.ShowStats or ProgramRequest.ShowStatsJson:
                return RecordsExport.Write(options.DataDirectory, options.Request == ProgramRequest.ShowStatsJson, stdout, stderr);
            default:
                return null;
        }
    }

    /// <summary>The screenshot's full path, or the exit status when it cannot be written there.</summary>
    private static int? CheckScreenshot(ProgramOptions options, TextWriter stderr, out string? screenshot)
    {
        screenshot = null;
        if (options.ScreenshotPath is not { } requested) return null;
        screenshot = Path.GetFullPath(requested);
        string? folder = Path.GetDirectoryName(screenshot);
        if (folder is not null && !Directory.Exists(folder))
        {
            stderr.WriteLine($"twofold: cannot save the screenshot to '{screenshot}': the folder '{folder}' does not exist.");
            return ExitUsage;
        }
        if (OutputProblem(screenshot) is { } problem)
        {
            stderr.WriteLine($"twofold: cannot save the screenshot to '{screenshot}': {problem}");
            return ExitUsage;
        }
        return null;
    }

    // A replay is read and checked whole before anything starts, so it is never half-played; the
    // run then takes its seed, ads mode and length from it.
    private static int? ReadReplay(ref ProgramOptions options, TextWriter stderr, out Replay? replay)
    {
        replay = null;
        if (options.ReplayPath is not { } replayPath) return null;
        replay = ReadReplay(Path.GetFullPath(replayPath), stderr);
        if (replay is null) return ExitFailure;
        if (replay.CutShort) stderr.WriteLine($"twofold: the recording was cut short; playing its first {replay.Frames} frames.");
        // A recording made before there were modes was classic.
        options = options with { Seed = replay.Seed, Ads = replay.Ads, Frames = options.Frames ?? Math.Max(1, replay.Frames), Mode = replay.Mode, Date = replay.Date };
        return null;
    }

    // A recording goes to a folder that is there and a path that can take it; it needs a seed to
    // be replayable, so one is chosen when none was given.
    private static int? CheckRecording(ref ProgramOptions options, TextWriter stderr)
    {
        if (options.RecordPath is not { } recordPath) return null;
        string path = Path.GetFullPath(recordPath);
        string? folder = Path.GetDirectoryName(path);
        if (folder is not null && !Directory.Exists(folder))
        {
            stderr.WriteLine($"twofold: cannot record to '{path}': the folder '{folder}' does not exist.");
            return ExitUsage;
        }
        if (OutputProblem(path) is { } problem)
        {
            stderr.WriteLine($"twofold: cannot record to '{path}': {problem}");
            return ExitUsage;
        }
        options = options with { Seed = options.Seed ?? Random.Shared.Next() };
        return null;
    }

    // The recording's file is made before anything starts: a folder that will not take it is a
    // bad output like the others, told now rather than after the game has begun.
    private static int? CreateRecording(ProgramOptions options, TextWriter stderr, out Stream? recording)
    {
        recording = null;
        if (options.RecordPath is not { } recordTo) return null;
        string path = Path.GetFullPath(recordTo);
        try
        {
            recording = ReplayRecorder.CreateFile(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"twofold: cannot record to '{path}': {LogText.FirstLine(ex.Message)}");
            return ExitUsage;
        }
    }

    /// <summary>
    /// Ctrl+C stops a headless run cleanly, from its very start: the preferences are saved, a
    /// recording ends and a run of a set length still prints its summary line. Being told to end
    /// (kill, a shutdown) or losing the terminal ends it the same way, as it ends a window.
    /// </summary>
    private sealed class EndRequests : IDisposable
    {
        private ConsoleCancelEventHandler? _onCancel;
        private PosixSignalRegistration? _onTerm;
        private PosixSignalRegistration? _onHangUp;

        public StrongBox<bool> Asked { get; } = new();

        public static EndRequests Listen(bool headless)
        {
            var end = new EndRequests();
            if (!headless) return end; // a window answers these itself
            var asked = end.Asked;
            end._onCancel = (_, e) => { e.Cancel = true; Volatile.Write(ref asked.Value, true); };
            Console.CancelKeyPress += end._onCancel;
            end._onTerm = OnSignal(PosixSignal.SIGTERM, () => Volatile.Write(ref asked.Value, true));
            end._onHangUp = OnSignal(PosixSignal.SIGHUP, () => Volatile.Write(ref asked.Value, true));
            return end;
        }

        // Let go as the run ends, before the window and the stores close; once is enough.
        public void Dispose()
        {
            if (_onCancel is not null) Console.CancelKeyPress -= _onCancel;
            _onTerm?.Dispose();
            _onHangUp?.Dispose();
            (_onCancel, _onTerm, _onHangUp) = (null, null, null);
        }
    }

    // A built-in player must never touch the player's own records: without a named data
    // directory its games are kept in memory only, and not even the log is written there.
    private static bool SavesNothing(ProgramOptions options) => options.Autoplay && !options.DataDirectoryGiven;

    /// <summary>Opens the log, starts the game (beside the window as it opens) and plays it to its end.</summary>
    private static int Play(ProgramOptions options, DateTime started, string? screenshot, Replay? replay, Stream? recording, EndRequests end, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log(options.LogLevel);
        log.AddSink(new WriterLogSink(stderr));
        string dataDirectory = Path.GetFullPath(options.DataDirectory);
        bool savesNothing = SavesNothing(options);
        FileLogSink? fileLog = savesNothing ? null : OpenLogFile(dataDirectory, log, stderr);

        // Checking the settings, opening the preference store and building the game take a
        // while, and opening a window takes longer: a window run does them on a worker meanwhile,
        // so the first frame comes sooner. The settings are part of the build: a broken file
        // stops the program before the game starts.
        // A replay starts from the stored values of the recorded run and leaves the player's alone.
        bool dataIsSaved = replay is null && !savesNothing;
        // The focus reaches the game only where it may pause a player's game: not under the
        // built-in player (a demo plays on in the background) and not in a replay (it has its own).
        var setup = new WindowSetup(dataDirectory, dataIsSaved, options.WindowSize, options.Fullscreen,
                                    TellFocus: options.FocusPause && !options.Autoplay && replay is null);
        var parts = new StartParts();
        var sound = options.Headless ? null : new LateAudioOutput();
        var startup = Task.Run(() => Startup(options, parts, savesNothing, dataDirectory, replay, recording, log, sound, started));
        // What the first frame writes, once the world is built; none when start-up did not get that far.
        (IReadOnlyList<float>, IReadOnlyList<string>) FirstText() =>
            ((IAsyncResult)startup).AsyncWaitHandle.WaitOne() && startup.IsCompletedSuccessfully ? (parts.FirstTextSizes ?? [], parts.FirstTexts ?? []) : ([], []);
        RaylibHost? window = null;
        string? windowError = null;
        if (!options.Headless)
        {
            NativeAudioNoise.Silence();
            window = RaylibHost.Open(VirtualScreen, log, setup, sound!, out windowError, FirstText);
        }
        try
        {
            startup.GetAwaiter().GetResult();
            if (parts.SettingsError is not null)
            {
                stderr.WriteLine($"twofold: {parts.SettingsError}");
                return ExitFailure;
            }
            if (!options.Headless && window is null)
            {
                stderr.WriteLine(windowError);
                return ExitFailure;
            }
            var run = new RunParts(log, parts.Preferences!, parts.Records!, parts.Recorder ?? parts.Journal?.Recorder, replay, parts.Journal);
            int status = window is null
                ? RunHeadless(options, run, end.Asked, stdout)
                : RunWindow(window, options, run, parts.World!, parts.Guard!, screenshot, stdout, stderr);
            // Only a run that comes this far ended as it should; any other leaves its note for a crash report.
            parts.Journal?.EndCleanly();
            return status;
        }
        catch (Exception ex)
        {
            log.Error($"The game stopped: {ex}");
            stderr.WriteLine($"twofold: the game stopped: {LogText.FirstLine(ex.Message)}");
            return ExitFailure;
        }
        finally
        {
            end.Dispose();
            window?.Dispose();
            if (parts.Recorder is { } recorder) recorder.Dispose();
            else recording?.Dispose();
            parts.Journal?.Recorder?.Dispose();
            parts.Journal?.Dispose();
            (parts.Preferences as IDisposable)?.Dispose();
            (parts.Records as IDisposable)?.Dispose();
            log.Flush();
            fileLog?.Dispose();
        }
    }

    /// <summary>Why an output the player named cannot be written there (a FIFO, a device, a folder), or null.</summary>
    private static string? OutputProblem(string path)
    {
        try
        {
            FileProbe.CheckOutput(path);
            return null;
        }
        catch (IOException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>The icon files, one path a line on standard output, for an installer to take.</summary>
    private static int SaveIcons(string folder, TextWriter stdout, TextWriter stderr)
    {
        // raylib's own messages go to the log, so that standard output carries only the file names.
        var log = new Log(LogLevel.Warning);
        log.AddSink(new WriterLogSink(stderr));
        RaylibLog.Attach(log);
        try
        {
            foreach (string file in IconFiles.Save(Path.GetFullPath(folder), PngFile.Placing.Output)) stdout.WriteLine(file);
            return ExitOk;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"twofold: cannot save the icons in '{Path.GetFullPath(folder)}': {ex.Message}");
            return ExitFailure;
        }
    }

    /// <summary>
    /// What start-up makes off the window's thread; filled by the worker, read once it is done.
    /// What it holds is let go by the program's end whether or not the game got to start.
    /// </summary>
    private sealed class StartParts
    {
        public string? SettingsError;
        public IPreferenceStore? Preferences;
        public IRecordLog? Records;
        public ReplayRecorder? Recorder;
        public RunJournal? Journal;
        public World? World;
        public FrameGuard? Guard;
        public IReadOnlyList<float>? FirstTextSizes;
        public IReadOnlyList<string>? FirstTexts;
    }

    /// <summary>
    /// The settings check, the preference store and the recording; for a window run also the
    /// game's world with its first screen and its frame guard (nothing of which needs the window).
    /// </summary>
    private static void Startup(ProgramOptions options, StartParts parts, bool savesNothing, string dataDirectory, Replay? replay, Stream? recording, Log log, LateAudioOutput? sound, DateTime started)
    {
        // A settings file named on the command line was checked before anything started.
        if (options.SettingsPath is null) parts.SettingsError = SettingsProblem(options);
        if (parts.SettingsError is not null) return;
        var preferences = replay is not null ? replay.CreatePreferences()
            : savesNothing ? new MemoryPreferenceStore()
            : BackgroundPreferenceStore.Open(dataDirectory, log);
        parts.Preferences = preferences;
        // Beside the preferences and apart from them: whatever happens to the records file, the preferences open.
        var records = replay is not null || savesNothing ? new MemoryRecordLog() : BackgroundRecordLog.Open(dataDirectory, log);
        parts.Records = records;
        log.Info(replay is not null ? $"Twofold {Version}; replaying '{Path.GetFullPath(options.ReplayPath!)}', which saves nothing."
            : savesNothing ? $"Twofold {Version}; --autoplay without --data-dir saves nothing."
            : $"Twofold {Version}; data in '{dataDirectory}'.");
        if (options.Mute) preferences.SetInt(AudioManager.IS_SOUND_ENABLE_KEY, 0);
        if (recording is not null)
        {
            var start = (preferences as IPreferenceSnapshot)?.Snapshot() ?? [];
            parts.Recorder = ReplayRecorder.Create(recording, Path.GetFullPath(options.RecordPath!), options.Seed!.Value, options.Ads, start, Version);
        }
        if (replay is null && !savesNothing)
        {
            // Its own recording unless the player records it already, or turned recording off.
            bool record = options.RecordPath is null && preferences.GetInt(PlayerSettings.RECORD_RUNS_KEY, 1) != 0;
            var start = record ? (preferences as IPreferenceSnapshot)?.Snapshot() ?? [] : [];
            string? named = options.RecordPath is null ? null : Path.GetFullPath(options.RecordPath);
            parts.Journal = RunJournal.Begin(dataDirectory, record, named, options.Seed!.Value, options.Ads, start, Version, log, started);
        }
        // The mode and the date go in the recordings, so that a replay plays its games in that mode and
        // its daily games on that date on any later day. (A daily game started after midnight in a
        // long run replays on the run's first date.)
        var mode = options.Mode ?? GameModes.FromNumber(preferences.GetInt(PlayerSettings.MODE_KEY, 0));
        var date = options.Date ?? GameModes.UtcDate(DateTimeOffset.UtcNow);
        parts.Recorder?.NoteMode(mode, date);
        parts.Journal?.Recorder?.NoteMode(mode, date);
        if (sound is null) return; // a headless run builds its world with its host
        var run = new RunParts(log, preferences, records, parts.Recorder ?? parts.Journal?.Recorder, replay, parts.Journal);
        var world = new World(WorldOptionsFor(options, log, preferences, records, sound, WindowUrlOpener(options, replay)));
        StartGame(world, run, options);
        parts.World = world;
        parts.Guard = CreateGuard(options, run, world);
        // The first screen as it stands before its first frame: what the window will have to write.
        parts.FirstTextSizes = RaylibPainter.TextSizes(world.DrawList);
        parts.FirstTexts = RaylibPainter.Texts(world.DrawList);
    }

    /// <summary>
    /// The browser opener of a window run. An autoplayed or replayed run opens no browser, whatever
    /// is pressed: its addresses are only logged (a replay comes from somebody else's bug report).
    /// </summary>
    internal static IUrlOpener? WindowUrlOpener(ProgramOptions options, Replay? replay) =>
        options.Autoplay || replay is not null ? null : new DesktopUrlOpener();

    /// <summary>What a run is made of besides its options.</summary>
    private sealed record RunParts(Log Log, IPreferenceStore Preferences, IRecordLog Records, ReplayRecorder? Recorder, Replay? Replay, RunJournal? Journal);

    private static Replay? ReadReplay(string path, TextWriter stderr)
    {
        try
        {
            return ReplayReader.ReadFile(path);
        }
        catch (ReplayFormatException ex)
        {
            stderr.WriteLine($"twofold: cannot play the replay '{path}': {ex.Message}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"twofold: cannot read the replay '{path}': {ex.Message}");
        }
        return null;
    }

    private static FrameGuard CreateGuard(ProgramOptions options, RunParts run, World world)
    {
        IFrameDriver? driver = run.Replay is not null ? new ReplayPlayer(run.Replay) : CreateDriver(options, world);
        if (run.Journal is { } journal)
        {
            // Recording turned off in the settings stops at once and keeps nothing; on again, it starts with the next run.
            var settings = PlayerSettings.Of(world);
            settings.Changed += key =>
            {
                if (key == PlayerSettings.RECORD_RUNS_KEY && !settings.RecordRuns) journal.StopRecording();
            };
        }
        return new FrameGuard(world, driver, run.Recorder, new PlayTally());
    }

    private static void FinishRecording(RunParts run, int frames)
    {
        if (run.Recorder is not { } recorder || recorder.Abandoned) return;
        recorder.Finish(frames);
        if (recorder.Full) run.Log.Info($"The run's recording stopped at its limit of {RunJournal.MaxRecordingBytes / (1024 * 1024)} MB; '{recorder.Path}' plays up to there.");
        if (!recorder.ReportFailure(run.Log)) run.Log.Info($"Recorded {frames} frames to '{recorder.Path}'.");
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

    private static int RunHeadless(ProgramOptions options, RunParts run, StrongBox<bool> interrupted, TextWriter stdout)
    {
        // No URL opener of the system: a run without a window must never start a browser.
        var host = new HeadlessHost(WorldOptionsFor(options, run.Log, run.Preferences, run.Records, audio: null, urlOpener: null));
        var world = host.World;
        StartGame(world, run, options);
        var guard = CreateGuard(options, run, world);

        var clock = Stopwatch.StartNew();
        // A balance run ends after its games: the records count the games that finally ended.
        int frames = HeadlessRun.Run(host, guard, options.Frames,
            () => Volatile.Read(ref interrupted.Value) || world.Records.Appended >= (options.Games ?? int.MaxValue));
        world.Application.RaiseClosing();
        FinishRecording(run, frames);
        WriteSummary(options, frames, clock.Elapsed.TotalSeconds, world, guard, stdout);
        return ExitOk;
    }

    private static int RunWindow(RaylibHost window, ProgramOptions options, RunParts run, World world, FrameGuard guard, string? screenshot, TextWriter stdout, TextWriter stderr)
    {
        var log = run.Log;
        // The window opens as the command line or its remembered state says; without a word on
        // the command line, the player's own choice in the settings holds.
        world.Application.Fullscreen = window.IsFullscreen;
        if (!options.Fullscreen && options.WindowSize is null && PlayerSettings.Of(world) is { FullscreenChosen: true } settings) world.Application.Fullscreen = settings.Fullscreen;
        var clock = Stopwatch.StartNew();
        int frames;
        // A session that ends (logging out, shutting down) asks the game to close, as the close
        // button does, so that it keeps the game in progress with its falling block where it is.
        using (OnSignal(PosixSignal.SIGTERM, () => world.MainThread.Post(world.Application.Quit)))
        using (OnSignal(PosixSignal.SIGHUP, () => world.MainThread.Post(world.Application.Quit)))
        {
            frames = window.Run(world, guard, options.Frames);
        }
        // The store's last commit, when it is closed, takes what the game keeps as it closes.
        world.Application.RaiseClosing();
        double seconds = clock.Elapsed.TotalSeconds;
        FinishRecording(run, frames);

        int status = ExitOk;
        if (screenshot is not null)
        {
            if (window.SaveScreenshot(screenshot, PngFile.Placing.Output) is not { } error) log.Info($"Saved the screenshot to '{screenshot}'.");
            else
            {
                stderr.WriteLine($"twofold: could not save the screenshot to '{screenshot}': {error}");
                status = ExitFailure;
            }
        }
        WriteSummary(options, frames, seconds, world, guard, stdout);
        return status;
    }

    /// <summary>Answers signal with end instead of the system's default of ending the process there and then; null where it cannot be caught.</summary>
    private static PosixSignalRegistration? OnSignal(PosixSignal signal, Action end)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                end();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    private static WorldOptions WorldOptionsFor(ProgramOptions options, Log log, IPreferenceStore preferences, IRecordLog records, IAudioOutput? audio, IUrlOpener? urlOpener) => new()
    {
        Log = log,
        Screen = VirtualScreen,
        Preferences = preferences,
        Records = records,
        Audio = audio,
        UrlOpener = urlOpener,
        Clipboard = urlOpener is null ? null : new RaylibClipboard(),
        Seed = options.Seed,
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
        AssetFiles = AssetFilesFor(options),
        Platform = HostPlatform.Current(),
        Languages = SystemLanguages.Current(log),
        AdMode = options.Ads,
    };

    /// <summary>Why the settings the run would play with cannot be used, or null when they can.</summary>
    private static string? SettingsProblem(ProgramOptions options)
    {
        try
        {
            _ = GameSettings.Load(new Assets(GameSettings.BuildContentDirectory, AssetFilesFor(options)));
            return null;
        }
        catch (GameSettingsException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>The settings file named on the command line, in place of the build's.</summary>
    private static Dictionary<string, string>? AssetFilesFor(ProgramOptions options) =>
        options.SettingsPath is { } settings ? new() { [GameSettings.DEFAULT_NAME] = Path.GetFullPath(settings) } : null;

    private static void StartGame(World world, RunParts run, ProgramOptions options)
    {
        if (run.Journal?.NewReport is { } report) CrashNotice.Announce(world, report);
        TwofoldGame.Register(world);
        TwofoldGame.UseMode(world, options.Mode, options.Date);
        world.Scenes.LoadNow(TwofoldGame.StartScene);
    }

    private static IFrameDriver? CreateDriver(ProgramOptions options, World world)
    {
        if (!options.Autoplay) return null;
        var driver = options.AutoplayerFactory(world);
        if (driver is null) world.Log.Warning("--autoplay: this build has no autoplayer; the game waits for the player.");
        return driver;
    }

    private static void WriteSummary(ProgramOptions options, int frames, double seconds, World world, FrameGuard guard, TextWriter stdout)
    {
        if (options.Frames is null) return;
        stdout.WriteLine(RunSummary.Format(frames, seconds, world, guard.Tally));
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
            stderr.WriteLine($"twofold: cannot write the log in '{LogText.Escape(dataDirectory)}' ({LogText.Escape(ex.Message)}); logging to standard error only.");
            return null;
        }
    }
}
