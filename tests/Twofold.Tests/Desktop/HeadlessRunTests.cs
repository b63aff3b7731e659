/*
 * Plays the game without a window by calling Program.Run in-process with string writers for its
 * two output streams, then checks the exit code, the JSON summary on stdout and the files left on
 * disk. Tests that look at files use a temporary folder with a GUID in its name and delete it in a
 * finally block. Where two or more runs share one folder their order matters, because the later
 * run checks what the earlier one saved. RunJson does the run-and-parse step for those tests. One
 * test skips Program and drives a HeadlessHost directly with TappingDriver, to count frames,
 * driver calls and clicks.
 */
using System.Text.Json;
using Twofold.Engine;
using Twofold.Hosting;

namespace Twofold.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void AHeadlessRunPrintsOneSummaryLineAndKeepsItsFilesInTheDataFolder()
    {
        // The folder is only named here, not created, so the run has to make it. That is also why
        // the clean-up asks whether it exists: a run that fails early may have left nothing to
        // delete.
        string data = Path.Combine(Path.GetTempPath(), "twofold-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = Program.Run(["--headless", "--frames", "600", "--seed", "3", "--data-dir", data], stdout, stderr);

            // The program's stderr is passed as the failure message, so a non-zero exit code shows
            // its reason in the test report.
            Assert.True(code == 0, stderr.ToString());
            // Dropping empty pieces keeps the final line break from counting as a second line; any
            // other output on stdout makes Single fail.
            var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            using var json = JsonDocument.Parse(line);
            Assert.Equal(600, json.RootElement.GetProperty("frames").GetInt32());
            Assert.True(json.RootElement.GetProperty("seconds").GetDouble() > 0);
            Assert.True(File.Exists(Path.Combine(data, Program.LogFileName)));
            Assert.True(File.Exists(Path.Combine(data, SqlitePreferenceStore.FileName)));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void SaveIconsWritesTheIconInEverySizeTheInstallerNeedsAndNamesTheFiles()
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = Program.Run(["--save-icons", dir], stdout, stderr);

            Assert.True(code == 0, stderr.ToString());
            int[] sizes = [16, 32, 64, 128, 256, 512];
            // The sequences are compared in order, so stdout must list the full paths from the
            // smallest size to the largest, one to a line, with nothing else.
            Assert.Equal(sizes.Select(n => Path.Combine(dir, $"twofold-{n}.png")), stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            foreach (int n in sizes)
            {
                // A PNG's header gives its width and height, big-endian, at bytes 16 and 20.
                byte[] png = File.ReadAllBytes(Path.Combine(dir, $"twofold-{n}.png"));
                // The byte order matters: a width of 256 is stored as 00 00 01 00, which would
                // read as 65536 the other way round.
                Assert.Equal((n, n), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("test")]
    [InlineData("offline")]
    public void TheSummaryLineTellsWhatTheTestAdsDid(string mode)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // No --data-dir is given here. It is --autoplay that keeps such a run from saving in the
        // player's own folder, as a later test checks, so keep the two together when changing
        // these arguments.
        int code = Program.Run(["--headless", "--frames", "20", "--ads", mode, "--autoplay", "--log-level", "warning"], stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        using var json = JsonDocument.Parse(stdout.ToString());
        var root = json.RootElement;
        Assert.Equal(mode, root.GetProperty("ads").GetString());
        Assert.Equal((0, 0), (root.GetProperty("interstitials").GetInt32(), root.GetProperty("rewarded").GetInt32()));
        // The number of failures is left open. The line still fails if the property is missing or
        // is no integer, because GetProperty and GetInt32 throw then.
        Assert.True(root.GetProperty("adLoadFailures").GetInt32() >= 0);
    }

    [Fact]
    public void AnAutoplayedRunWithoutADataFolderWritesNothingInThePlayersDataFolder()
    {
        string home = Path.Combine(Path.GetTempPath(), "twofold-home-" + Guid.NewGuid().ToString("N"));
        // Created up front because GetFileSystemEntries throws on a missing folder; the clean-up
        // relies on it too and deletes without asking.
        Directory.CreateDirectory(home);
        try
        {
            // The lookup function stands in for the environment: XDG_DATA_HOME is the temporary
            // folder and every other variable is unset. The data folder therefore resolves to a
            // place below home, and a stray write would show up there instead of among the
            // player's real files.
            var options = ProgramOptions.Parse(["--headless", "--autoplay", "--frames", "300", "--seed", "2"],
                name => name == "XDG_DATA_HOME" ? home : null, out string? error);
            Assert.NotNull(options);
            var stderr = new StringWriter();

            Assert.Equal(0, Program.Run(options, new StringWriter(), stderr));

            // Even an empty subfolder counts as an entry, so the run may not so much as create its
            // data folder.
            Assert.Empty(Directory.GetFileSystemEntries(home));
            Assert.Contains("saves nothing", stderr.ToString());
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void TheDriverPlaysBeforeEachFrameAndItsFailuresCostNoFrames()
    {
        var log = new MemoryLogSink();
        var host = new HeadlessHost(new WorldOptions { Log = NewLog(log) });
        int clicks = 0;
        host.World.Build(() =>
        {
            var button = host.World.CreateObject("Button");
            button.Position = new Vec3(300f, 400f, 0f);
            button.AddComponent(new Button { Size = new Vec2(200f, 100f) }).OnClick.AddSceneHandler(() => clicks++);
        });
        // The tap is 10 units off the button's position on both axes, against a size of 200 by
        // 100, so it hits without being dead centre. The failing call has to be an even one to
        // cost a tap: with 3 there would be 5 clicks.
        var driver = new TappingDriver(new Vec2(310f, 390f), failOnCall: 4);

        // Stop never asks for an end, so only the frame count can finish the run.
        int frames = HeadlessRun.Run(host, driver, frames: 10, stop: () => false);

        Assert.Equal(10, frames);
        Assert.Equal(10, driver.Calls);
        // Had the exception on call 4 skipped its frame, the world would have counted 9.
        Assert.Equal(10, host.World.Time.FrameCount);
        Assert.Equal(4, clicks); // taps on calls 2, 6, 8 and 10; call 4 broke before tapping
        Assert.True(log.Contains("driver broke"));
    }

    [Fact]
    public void The_best_score_of_an_autoplayed_run_is_there_for_the_next_run_and_a_damaged_file_is_moved_aside()
    {
        string data = Path.Combine(Path.GetTempPath(), "twofold-best-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = RunJson(data, "--headless", "--autoplay", "--frames", "20000", "--seed", "3");
            Assert.True(first.GetProperty("games").GetInt32() >= 1);
            Assert.True(first.GetProperty("landings").GetInt32() > 0);
            Assert.True(first.GetProperty("merges").GetInt32() > 0);
            int best = first.GetProperty("best").GetInt32();
            // The best is only required to be no lower than the reported score, since the two need
            // not come from the same game.
            Assert.True(best > 0 && best >= first.GetProperty("score").GetInt32());

            // Long enough for the start-up scene to bring in the game scene behind the loading panel.
            var second = RunJson(data, "--headless", "--frames", "60");
            // This run has no autoplayer to score anything, so the value can only have come from
            // the data folder that the first run filled.
            Assert.Equal(best, second.GetProperty("best").GetInt32());
            Assert.Equal("WaitingForPlay", second.GetProperty("state").GetString());

            string prefs = Path.Combine(data, SqlitePreferenceStore.FileName);
            File.WriteAllText(prefs, "this is no database");
            var third = RunJson(data, "--headless", "--frames", "1");
            Assert.Equal(0, third.GetProperty("best").GetInt32());
            // The wildcard covers a suffix that varies. Single also shows that the two earlier
            // runs set no file aside, and the content check shows that the damaged file was kept
            // as it was.
            var aside = Assert.Single(Directory.GetFiles(data, SqlitePreferenceStore.FileName + ".damaged-*"));
            Assert.Equal("this is no database", File.ReadAllText(aside));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Autoplay_without_a_data_folder_leaves_the_players_records_alone()
    {
        string home = Path.Combine(Path.GetTempPath(), "twofold-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Only HOME is set, so the data folder falls back to .local/share/twofold below it.
            // The check afterwards is narrower than in the test with XDG_DATA_HOME: it looks for
            // the preference file alone.
            var options = ProgramOptions.Parse(["--headless", "--autoplay", "--frames", "3000"], name => name == "HOME" ? home : null, out _)!;
            Assert.Equal(0, Program.Run(options, new StringWriter(), new StringWriter()));
            Assert.False(File.Exists(Path.Combine(options.DataDirectory, SqlitePreferenceStore.FileName)));
        }
        finally
        {
            if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void The_autoplayer_plays_the_whole_interface_asks_for_consent_once_and_reports_what_it_did()
    {
        string data = Path.Combine(Path.GetTempPath(), "twofold-screens-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = RunJson(data, "--headless", "--autoplay", "--frames", "30000", "--seed", "5");
            Assert.True(first.GetProperty("consentAsked").GetBoolean());
            // The counts are lower bounds, so the run must reach each kind of event but not a
            // fixed number of times. The whole summary is the failure message, which shows the
            // other counts when one falls short.
            Assert.True(first.GetProperty("games").GetInt32() >= 2, first.ToString());
            Assert.True(first.GetProperty("continues").GetInt32() >= 1, first.ToString());
            Assert.True(first.GetProperty("pauses").GetInt32() >= 1, first.ToString());
            Assert.True(first.GetProperty("interstitials").GetInt32() >= 1, first.ToString());
            Assert.False(string.IsNullOrEmpty(first.GetProperty("screen").GetString()));

            // Must come second and use the same folder: consent is not asked for again because the
            // first run's answer is stored there.
            var second = RunJson(data, "--headless", "--autoplay", "--frames", "600", "--seed", "5");
            Assert.False(second.GetProperty("consentAsked").GetBoolean());
            Assert.Equal("Playing", second.GetProperty("state").GetString());
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Runs the program on the given data folder, insists on exit code 0 and returns the summary.
    /// Parsing the whole of stdout fails if anything follows the JSON value. Clone gives an element
    /// that doesn't depend on its document, so callers can keep one result while they make further
    /// runs.
    /// </summary>
    private static JsonElement RunJson(string data, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run([.. args, "--data-dir", data], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return JsonDocument.Parse(stdout.ToString().Trim()).RootElement.Clone();
    }

    private static Log NewLog(MemoryLogSink sink)
    {
        // The threshold is Warning, so the text of the driver's exception reaches the sink only if
        // the run logs it at that level or above.
        var log = new Log(LogLevel.Warning);
        log.AddSink(sink);
        return log;
    }

    private sealed class TappingDriver(Vec2 at, int failOnCall) : IFrameDriver
    {
        public int Calls { get; private set; }

        public void BeforeFrame(World world)
        {
            // Counted before the throw, so the failing call is included and Calls can be compared
            // with the number of frames.
            Calls++;
            if (Calls == failOnCall) throw new InvalidOperationException("driver broke");
            // Controls answer from the second frame on, once they have been drawn.
            if (Calls % 2 != 0) return;
            // Press and release are queued together before the same frame, so each tap is complete
            // and makes one click.
            world.Input.QueuePointerPress(at);
            world.Input.QueuePointerRelease(at);
        }
    }
}
