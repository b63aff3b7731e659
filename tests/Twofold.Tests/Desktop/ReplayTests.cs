/*
 * Tests recording a run to a text file and replaying it, mostly from end to end through
 * Program.Run. A typical test records a headless autoplayed game, replays the file and compares
 * the JSON summary lines without their wall-clock seconds. Others write or damage the lines
 * themselves and use Signed to give them a valid checksum, so that the reader refuses or accepts
 * them for the reason under test. The file is a header up to "start", then events with their frame
 * numbers, with checkpoint lines between them, and an end line with the frame count and a SHA-256
 * of what stands above it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Game;
using Twofold.Replays;

namespace Twofold.Tests;

public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Standard output is trimmed so that it can be parsed or compared as one JSON line; standard
    /// error is kept whole, as some tests compare it exactly.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString().Trim(), stderr.ToString());
    }

    /// <summary>The summary line without the wall-clock time, which no two runs share.</summary>
    private static string WithoutSeconds(string line)
    {
        // Parsed and written again rather than cut as text, so the result does not depend on where
        // the field stands. The order of the other fields still counts in the comparison.
        var json = JsonNode.Parse(line)!.AsObject();
        json.Remove("seconds");
        return json.ToJsonString();
    }

    /// <summary>
    /// Writes to the one name run.txt in the test's folder and returns its path; the tests that use
    /// it record once each. A run that fails stops the test here, with its standard error as the
    /// message.
    /// </summary>
    private string Record(int frames, params string[] more)
    {
        string file = Path.Combine(_dir, "run.txt");
        var (code, _, stderr) = Run(["--record", file, "--headless", "--autoplay", "--frames", frames.ToString(), "--log-level", "warning", .. more]);
        Assert.True(code == 0, stderr);
        return file;
    }

    // Flaky test ads fail at random, so their mode is part of what makes the run repeatable.
    [Theory]
    [InlineData("test")]
    [InlineData("flaky")]
    public void A_recorded_game_replays_to_the_same_summary_line_every_time(string ads)
    {
        string file = Path.Combine(_dir, "run.txt");
        var recorded = Run("--record", file, "--headless", "--autoplay", "--frames", "8000", "--seed", "9", "--ads", ads, "--log-level", "warning");
        Assert.True(recorded.Code == 0, recorded.Stderr);
        Assert.Contains($"\"ads\":\"{ads}\"", recorded.Stdout);
        Assert.Contains("\"games\":", recorded.Stdout); // at least one game over is inside the recording
        // A comparison over a run without a game over would say little about whole games, so the
        // test insists that one took place.
        Assert.True(JsonNode.Parse(recorded.Stdout)!["games"]!.GetValue<int>() >= 1);

        // Neither replay is given the seed or the ads mode: both must come out of the file.
        var first = Run("--replay", file, "--headless", "--log-level", "warning");
        var second = Run("--replay", file, "--headless", "--frames", "8000", "--log-level", "warning");

        Assert.True(first.Code == 0, first.Stderr);
        Assert.Equal(WithoutSeconds(recorded.Stdout), WithoutSeconds(first.Stdout)); // its length comes from the file
        Assert.Equal(WithoutSeconds(recorded.Stdout), WithoutSeconds(second.Stdout));
    }

    // The pointer stands on the picture the window's layout gave: a run played in a wide window,
    // resized to a tall one and back, replays its clicks where they were only with those sizes.
    [Fact]
    public void A_run_in_a_resized_window_replays_to_the_same_summary_line()
    {
        string file = Path.Combine(_dir, "run.txt");
        // The options are parsed as from a command line, then copied with another autoplayer, one
        // that also changes the window's size at the given points, which lie within the 8000
        // frames.
        var options = ProgramOptions.Parse(["--record", file, "--headless", "--autoplay", "--frames", "8000", "--seed", "9", "--log-level", "warning"], out _)! with
        {
            AutoplayerFactory = _ => new ResizingAutoplayer((1, new ScreenSize(2560, 1080)), (3000, new ScreenSize(900, 1600)), (5000, new ScreenSize(1920, 1080))),
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.True(Program.Run(options, stdout, stderr) == 0, stderr.ToString());
        Assert.True(JsonNode.Parse(stdout.ToString())!["games"]!.GetValue<int>() >= 1);

        // This replay has no resizing autoplayer, so the sizes can reach it only through the
        // recording.
        var replayed = Run("--replay", file, "--headless", "--log-level", "warning");

        Assert.True(replayed.Code == 0, replayed.Stderr);
        Assert.Equal(WithoutSeconds(stdout.ToString().Trim()), WithoutSeconds(replayed.Stdout));
    }

    // A daily game's numbers come from its date: the replay plays the recorded date's game on any day.
    [Theory]
    [InlineData("relaxed", "2027-01-02")]
    [InlineData("daily", "2026-07-14")]
    public void A_replay_plays_in_the_mode_and_on_the_date_it_was_recorded(string mode, string date)
    {
        string file = Path.Combine(_dir, "run.txt");
        var recorded = Run("--record", file, "--headless", "--autoplay", "--frames", "6000", "--seed", "3", "--mode", mode, "--date", date, "--log-level", "warning");
        Assert.True(recorded.Code == 0, recorded.Stderr);
        // The lines before "start" are the header; looking only there keeps an event line from
        // passing for one.
        var header = File.ReadAllLines(file).TakeWhile(l => l != "start").ToList();
        Assert.Contains($"mode {mode}", header);
        Assert.Contains($"date {date}", header);

        // No --mode and no --date are given, so a replay that ignored the header would fall back
        // on its own.
        var replayed = Run("--replay", file, "--headless", "--log-level", "warning");
        Assert.True(replayed.Code == 0, replayed.Stderr);
        Assert.Equal(WithoutSeconds(recorded.Stdout), WithoutSeconds(replayed.Stdout));
        // Equal summaries could also come from two runs that both ignored the mode, so the mode is
        // checked by name as well.
        Assert.Equal(mode, JsonNode.Parse(replayed.Stdout)!["mode"]!.GetValue<string>());
    }

    [Fact]
    public void A_recording_without_a_mode_plays_as_classic()
    {
        // A minimal file written by hand: the header without a "mode" line, no events, and an end
        // line for 10 frames signed over it all.
        string text = string.Join('\n', Signed([$"{Replay.Magic} {Replay.FormatVersion}", "seed 4", "ads test", "frame-time 0.016666668", "start"], "10")) + "\n";
        var replay = ReplayReader.Read(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal(GameMode.Classic, replay.Mode);
        Assert.Null(replay.Date);
    }

    [Fact]
    public void A_recording_starts_the_replay_from_the_stored_values_the_run_started_with_and_leaves_the_players_alone()
    {
        string data = Path.Combine(_dir, "data");
        // Gives the data directory a best score, so that the recorded run has stored values to
        // start from.
        var first = Run("--headless", "--autoplay", "--frames", "4000", "--seed", "2", "--data-dir", data, "--log-level", "warning");
        Assert.True(first.Code == 0, first.Stderr);
        string file = Record(3000, "--seed", "5", "--data-dir", data, "--mute");
        // --mute is part of what the run started with, so it has to be in the header as a stored
        // value too.
        Assert.Contains("pref int \"IsSoundEnable\" 0", File.ReadAllText(file));
        // Measured after the recording and before the replay, so that only the replay can be
        // blamed for a change in size.
        long before = new FileInfo(Path.Combine(data, SqlitePreferenceStore.FileName)).Length;

        var replayed = Run("--replay", file, "--headless", "--data-dir", data, "--log-level", "warning");

        Assert.True(replayed.Code == 0, replayed.Stderr);
        int bestBefore = JsonNode.Parse(first.Stdout)!["best"]!.GetValue<int>();
        // The replay must begin with the stored best score. The recorded game may have raised it,
        // hence "at least" and not "equal".
        Assert.True(JsonNode.Parse(replayed.Stdout)!["best"]!.GetValue<int>() >= bestBefore);
        Assert.Equal(before, new FileInfo(Path.Combine(data, SqlitePreferenceStore.FileName)).Length);
    }

    /// <summary>
    /// Each row names a damage and a part of the message it must cause. The names are matched by
    /// the switch in the test below, so a new row needs its own case there; without one the
    /// recording would stay whole and the test would fail.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "line 1: the file is empty" },
        { "foreign", "line 1: this is not a Twofold replay" },
        { "binary", "line 1: this is not text" },
        { "newer", $"line 1: this replay has format {Replay.FormatVersion + 1}, made by a newer Twofold" },
        { "cut", "the file ends before its 'end' line: it was cut short" },
        { "changed", "the checksum does not match the lines above it" },
        { "unknown-event", "'jump' is not an input event this game knows" },
        { "unknown-key", "'F13' is not a key this game knows" },
        { "no-window", "'0' is not a window's width or height in pixels" },
        { "window-in-format-2", "'window' is not an input event this game knows" },
        { "out-of-order", "the lines are out of order" },
        { "no-seed", "the header has no 'seed' line" },
        { "no-ads", "the header has no 'ads' line" },
        { "unknown-ads", "'loud' is not an ads mode" },
        { "trailing", "there is more after the 'end' line" },
        { "surrogate-key", "the stored value is not written as a replay writes it" },
        { "surrogate-value", "the stored value is not written as a replay writes it" },
        { "endless", "more than ten minutes past frame" },
        { "changed-before-checkpoint", "the checksum does not match the lines above it" },
        { "changed-end-without-newline", "the checksum does not match the lines above it" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_truncated_or_foreign_file_is_refused_with_the_line_and_nothing_is_played(string damage, string message)
    {
        string good = Record(1500, "--seed", "4");
        var lines = File.ReadAllLines(good).ToList();
        int firstEvent = lines.IndexOf("start") + 1;
        int expectedLine = 1;
        byte[]? bytes = null;
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "foreign": lines = ["PK this is a zip file, honest"]; break;
            case "binary": bytes = [0xff, 0xfe, 0x00, 0x41, 0x0a]; break;
            case "newer": lines[0] = $"{Replay.Magic} {Replay.FormatVersion + 1}"; break;
            // Kept up to just before the first checkpoint, so nothing vouches for any frame and
            // there is no shorter run to play. The fault is reported one line past the last one,
            // where the end line was due.
            case "cut": lines = lines.Take(lines.FindIndex(l => l.StartsWith("checkpoint "))).ToList(); expectedLine = lines.Count + 1; break;
            case "changed":
                // Found at the first line that vouches for the changed one: a checkpoint or the end.
                lines[firstEvent + 1] = ChangeLastDigit(lines[firstEvent + 1]);
                // The search starts after the changed line, which is at firstEvent + 1.
                expectedLine = lines.FindIndex(firstEvent + 2, l => l.StartsWith("checkpoint ") || l.StartsWith("end ")) + 1;
                break;
            // The frame number is kept, so the unknown word is the only thing wrong with the line.
            case "unknown-event": lines[firstEvent] = lines[firstEvent].Split(' ')[0] + " jump 1 2"; expectedLine = firstEvent + 1; break;
            case "unknown-key": lines[firstEvent] = "1 tap F13"; expectedLine = firstEvent + 1; break;
            case "no-window": lines[firstEvent] = "1 window 0 1920"; expectedLine = firstEvent + 1; break;
            // Only the format number changes: window lines are not part of format 2, so the first
            // one is refused although the line itself is well formed.
            case "window-in-format-2": lines[0] = $"{Replay.Magic} 2"; expectedLine = lines.FindIndex(l => l.Contains(" window ")) + 1; break;
            // Frame 1 comes back after later events, so the frame numbers run backwards at index
            // firstEvent + 2, which is line firstEvent + 3.
            case "out-of-order": lines.Insert(firstEvent + 2, "1 tap P"); expectedLine = firstEvent + 3; break;
            // A missing header line is noticed where the header ends, so the expected line is that
            // of "start", looked up after the removal.
            case "no-seed": lines.RemoveAll(l => l.StartsWith("seed ")); expectedLine = lines.IndexOf("start") + 1; break;
            case "no-ads": lines.RemoveAll(l => l.StartsWith("ads ")); expectedLine = lines.IndexOf("start") + 1; break;
            case "unknown-ads": expectedLine = lines.FindIndex(l => l.StartsWith("ads ")) + 1; lines[expectedLine - 1] = "ads loud"; break;
            case "trailing": lines.Add("5 tap P"); expectedLine = lines.Count; break;
            case "surrogate-key": lines.Insert(2, "pref string \"\\ud800\" \"x\""); lines = Signed(lines); expectedLine = 3; break;
            case "surrogate-value": lines.Insert(2, "pref string \"Name\" \"a\\udc00\""); lines = Signed(lines); expectedLine = 3; break;
            case "endless":
                // The header alone, ended at int.MaxValue frames with a valid checksum: nothing
                // but the distance from the last event to the end can be at fault.
                lines = Signed(lines.TakeWhile(l => l != "start").Append("start").ToList(), "2147483647");
                expectedLine = lines.Count;
                break;
            case "changed-before-checkpoint":
                // Cut after a checkpoint, and one event above it changed: nothing of it is played.
                int checkpoint = lines.FindIndex(l => l.StartsWith("checkpoint "));
                lines = lines.Take(checkpoint + 1).ToList();
                lines[firstEvent] = ChangeLastDigit(lines[firstEvent]);
                expectedLine = checkpoint + 1;
                break;
            case "changed-end-without-newline":
                // A whole end line is read as one even without its newline, and its checksum holds it to the lines above.
                lines[^1] = lines[^1][..^1] + (lines[^1][^1] == '0' ? '1' : '0');
                bytes = Encoding.UTF8.GetBytes(string.Join('\n', lines));
                expectedLine = lines.Count;
                break;
        }
        string bad = Path.Combine(_dir, "bad.txt");
        // Written as bytes, so a case can hold what is not text or leave out the last newline.
        File.WriteAllBytes(bad, bytes ?? Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n"));

        var (code, stdout, stderr) = Run("--replay", bad, "--headless", "--log-level", "none");

        Assert.Equal(Program.ExitFailure, code);
        Assert.Equal("", stdout); // not a frame was played
        // The exact line number is part of the promise: it is what lets a player find the damage
        // in a long file.
        Assert.Contains($"cannot play the replay '{bad}': line {expectedLine}: ", stderr);
        Assert.Contains(message, stderr);
    }

    /// <summary>The lines up to the end line (the old one dropped), ended with a new end line signed over them.</summary>
    private static List<string> Signed(List<string> lines, string? frames = null, string lineEnd = "\n")
    {
        int end = lines.FindIndex(l => l.StartsWith("end "));
        // Without a given count, the old end line's is kept, so "end 1500 sha256 ..." gives 1500;
        // lines that had no end line get 1.
        frames ??= end >= 0 ? lines[end].Split(' ')[1] : "1";
        var body = (end >= 0 ? lines.Take(end) : lines).ToList();
        // The hash runs over each line together with its line end, but not over the new end line.
        // lineEnd must therefore be the one the caller joins the file with, or the checksum will
        // not match.
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(string.Concat(body.Select(l => l + lineEnd)))));
        return [.. body, $"end {frames} sha256 {hash}"];
    }

    // Still a well-formed event line, only no longer the one the checksum was made over.
    private static string ChangeLastDigit(string line)
    {
        // Searches from the end: "12 move 3 49" becomes "12 move 3 40", as 9 wraps to 0 and the
        // length stays. In "5 tap P" the only digit is the frame's, so that changes. A line with
        // no digit would throw.
        int i = line.Length - 1;
        while (i >= 0 && !char.IsAsciiDigit(line[i])) i--;
        return line[..i] + (char)('0' + (line[i] - '0' + 1) % 10) + line[(i + 1)..];
    }

    // A player with no mouse at all, on the keyboard or a pad: every ad met (the first pause's
    // interstitial, then a rewarded video after each game over) is closed by the same keys that
    // play, pressed all along. A second video is only ever shown once the first has gone.
    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void A_keys_only_or_pad_only_replay_closes_an_interstitial_and_rewarded_videos(string device)
    {
        (string press, string drop, string pause) = device == "keys" ? ("Enter", "Space", "Escape") : ("PadA", "PadA", "PadStart");
        // The loop below presses at frames 100, 115, 130 and so on, 15 frames or a quarter second
        // apart. The pause at frame 400 is the 21st press (100 + 20 × 15): if the start or the
        // spacing changes, 400 must still be one of these frames, or the game is never paused.
        const int frames = 6000;
        var lines = new List<string>
        {
            $"{Replay.Magic} {Replay.FormatVersion}", "seed 4", "ads test",
            $"pref int \"{GameFixture.ConsentKey}\" 1", $"pref int \"{AdsManager.ADS_PASS_LEFT_COUNT_KEY}\" 0", // the next pause shows an ad
            $"pref int \"{PlayerSettings.GUIDE_KEY}\" 1", // a returning player: Play is a game at once
            "frame-time 0.016666668", "start",
        };
        // Play on the menu, drops in play, the offer's video, the ads' close buttons: a press every
        // quarter second, and the game paused once.
        for (int frame = 100, i = 0; frame < frames; frame += 15, i++)
            lines.Add(frame == 400 ? $"{frame} tap {pause}" : $"{frame} tap {(i % 2 == 0 ? press : drop)}");
        string file = Path.Combine(_dir, device + ".txt");
        // The end is set to 6000 explicitly, as the lines have no old end line to take a count
        // from.
        File.WriteAllText(file, string.Join('\n', Signed(lines, frames.ToString())) + "\n");

        var (code, stdout, stderr) = Run("--replay", file, "--headless", "--log-level", "warning");

        Assert.True(code == 0, stderr);
        var summary = JsonNode.Parse(stdout)!;
        Assert.Equal(1, summary["interstitials"]!.GetValue<int>());
        // Two videos prove that the first was closed by the keys, and two continues that each
        // closing led back into the game.
        Assert.True(summary["rewarded"]!.GetValue<int>() >= 2, stdout);
        Assert.True(summary["continues"]!.GetValue<int>() >= 2, stdout);
        Assert.Equal("", stderr);
    }

    // A newcomer with no mouse: down the menu to How to play, through its pages, from its last
    // page into the guide, and through every step of the guide into a real game.
    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void A_keys_only_or_pad_only_replay_goes_through_how_to_play_and_the_whole_guide(string device)
    {
        bool keys = device == "keys";
        string down = keys ? "Down" : "PadDown", enter = keys ? "Enter" : "PadA", right = keys ? "Right" : "PadRight";
        string left = keys ? "Left" : "PadLeft", drop = keys ? "Space" : "PadA";
        var lines = new List<string>
        {
            $"{Replay.Magic} {Replay.FormatVersion}", "seed 3", "ads test", $"pref int \"{GameFixture.ConsentKey}\" 1",
            "frame-time 0.016666668", "start",
        };
        // The frame the next tap falls on. Tap moves it on after writing, so the taps come out in
        // rising order, as the reader demands.
        int frame = 100;
        void Tap(string key, int after)
        {
            lines.Add($"{frame} tap {key}");
            frame += after;
        }
        Tap(down, 20);
        Tap(down, 20);
        Tap(enter, 40); // How to play
        // Starts at 1 because the first page is already open: three pages would need two taps.
        for (int page = 1; page < HowToPlayPanel.PageCount; page++) Tap(right, 30);
        Tap(enter, 60); // its last page: the guide
        Tap(left, 30); // step 1: move
        // 120 frames are two seconds at this frame time, which lets each block come to rest before
        // the next is dropped.
        for (int i = 0; i < 4; i++) Tap(drop, 120); // drop, merge, and two for the chain
        Tap(enter, 120); // the last step's Play
        lines.Add($"{frame} tap {drop}");
        // The run goes on two seconds after the last drop, so that its block has landed when the
        // summary is made.
        int frames = frame + 120;
        string file = Path.Combine(_dir, device + "-guide.txt");
        File.WriteAllText(file, string.Join('\n', Signed(lines, frames.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "\n");

        // The lines looked for below are logged at the info level; with "warning", as in the other
        // tests, they would be missing.
        var (code, stdout, stderr) = Run("--replay", file, "--headless", "--log-level", "info");

        Assert.True(code == 0, stderr);
        Assert.Contains("How to play opens.", stderr);
        Assert.Contains("The guided game starts.", stderr);
        // Finished at the last step, which tells a guide played to its end from one that was left
        // early.
        Assert.Contains($"The guide was finished at step {GuidePanel.StepCount} of {GuidePanel.StepCount}.", stderr);
        var summary = JsonNode.Parse(stdout)!;
        Assert.Equal("GamePlayPanel", summary["screen"]!.GetValue<string>());
        Assert.Equal("Playing", summary["state"]!.GetValue<string>());
        // The real game's first block has landed; the guide's four count as no game's.
        Assert.Equal(5, summary["landings"]!.GetValue<int>());
        Assert.DoesNotContain("[error]", stderr);
    }

    [Fact]
    public void Every_kind_of_input_event_survives_a_round_trip_through_the_file()
    {
        string file = Path.Combine(_dir, "events.txt");
        // The positions include a negative, a fraction and a very small number, whose text must
        // read back as the same float.
        var events = new[]
        {
            InputEvent.Pointer(InputEventKind.PointerMove, new Vec2(0.1f, 1919.75f)),
            InputEvent.Pointer(InputEventKind.PointerPress, new Vec2(-3f, 1e-7f)),
            InputEvent.Pointer(InputEventKind.PointerRelease, new Vec2(540f, 960f)),
            InputEvent.OfKey(InputEventKind.KeyTap, Key.P),
            InputEvent.OfKey(InputEventKind.KeyDown, Key.PadLeft),
            InputEvent.OfKey(InputEventKind.KeyUp, Key.PadLeft),
            InputEvent.Focus(false),
            InputEvent.Focus(true),
            InputEvent.PadGone(),
        };
        // A negative seed and one stored value of each type, string, float and int; the quotes
        // inside the string test its escaping.
        using (var recorder = ReplayRecorder.Create(file, -17, AdMode.Offline, [new("Name", "two words \"quoted\""), new("Volume", 0.3f), new("Coins", 12)], "test"))
        {
            recorder.Record(1, 0.016f, new ScreenSize(1080, 1920), events);
            // A frame without events that still changes the frame length and the window size: both
            // must be kept even with no input to go with them.
            recorder.Record(2, 0.02f, new ScreenSize(2560, 1080), []);
            recorder.Record(3, 0.02f, new ScreenSize(2560, 1080), events.AsSpan(0, 1));
            // The run ends at frame 5, after the last recorded frame, so the count has to come
            // from the end line and not from the last step.
            recorder.Finish(5);
        }

        var replay = ReplayReader.ReadFile(file);

        Assert.Equal((-17, AdMode.Offline, 0.016f, 5), (replay.Seed, replay.Ads, replay.FrameTime, replay.Frames));
        Assert.Equal(events.Append(events[0]), replay.Steps.Where(s => s.IsEvent).Select(s => s.Event));
        // The first length, 0.016, is the replay's FrameTime; only the change at frame 2 is a
        // step, and frame 3 with the same length adds none.
        Assert.Equal(new[] { (2L, 0.02f) }, replay.Steps.Where(s => s.IsFrameLength).Select(s => (s.Frame, s.FrameLength)));
        // The window's size at the start and at its change, and not again while it stays.
        Assert.Equal(new[] { (1L, new ScreenSize(1080, 1920)), (2L, new ScreenSize(2560, 1080)) }, replay.Steps.Where(s => s.IsWindow).Select(s => (s.Frame, s.Window)));
        var prefs = replay.CreatePreferences();
        Assert.Equal(("two words \"quoted\"", 0.3f, 12), (prefs.GetString("Name", ""), prefs.GetFloat("Volume", 0f), prefs.GetInt("Coins", 0)));
    }

    /// <summary>
    /// A number from 0 up is how many characters of the end line are kept: 3 leaves "end", 8 leaves
    /// "end 1500" with no checksum, 20 stops four digits into the hash. -2 drops just the last
    /// character, and -1 cuts before the end line.
    /// </summary>
    [Theory]
    [InlineData(-1)] // in an event line after the last checkpoint
    // Inside the end line, as far as its checksum's last digit: only a whole end line ends a run.
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(20)]
    [InlineData(-2)]
    public void A_recording_cut_by_a_crash_plays_up_to_its_last_checkpoint_and_says_so(int endLineKept)
    {
        string good = Record(1500, "--seed", "4");
        var lines = File.ReadAllLines(good).ToList();
        Assert.Equal($"{Replay.Magic} {Replay.FormatVersion}", lines[0]);
        int checkpoint = lines.FindLastIndex(l => l.StartsWith("checkpoint "));
        Assert.True(checkpoint > 0, "the recording has no checkpoint");
        // The second word of a checkpoint line is the number of frames it vouches for, which is
        // how far the replay must go.
        int frames = int.Parse(lines[checkpoint].Split(' ')[1]);
        string cut = Path.Combine(_dir, "cut.txt");
        if (endLineKept == -1)
        {
            // Killed mid-write: the lines after the checkpoint, the last one half written, and no end line.
            string rest = string.Join('\n', lines.Skip(checkpoint + 1).TakeWhile(l => !l.StartsWith("end ")));
            // (The run may have no events after its last checkpoint: then there is nothing to half write.)
            File.WriteAllText(cut, string.Join('\n', lines.Take(checkpoint + 1)) + "\n" + rest[..Math.Max(0, rest.Length - 2)]);
        }
        else
        {
            string end = lines[^1];
            Assert.StartsWith("end ", end);
            File.WriteAllText(cut, string.Join('\n', lines.Take(lines.Count - 1)) + "\n" + end[..(endLineKept == -2 ? end.Length - 1 : endLineKept)]);
        }

        var replayed = Run("--replay", cut, "--headless", "--log-level", "warning");

        Assert.True(replayed.Code == 0, replayed.Stderr);
        Assert.Contains($"the recording was cut short; playing its first {frames} frames", replayed.Stderr);
        // The summary must give the checkpoint's frames: playing on into events after it would
        // give more.
        Assert.Equal(frames, JsonNode.Parse(replayed.Stdout)!["frames"]!.GetValue<int>());
    }

    [Fact]
    public void Windows_line_ends_and_the_older_formats_are_read_as_the_recorder_wrote_them()
    {
        string good = Record(1500, "--seed", "4");
        var expected = Run("--replay", good, "--headless", "--log-level", "warning");
        var lines = File.ReadAllLines(good).ToList();
        // The first format: no checkpoints and no window; the second: no window, which plays on the tall picture.
        string first = Path.Combine(_dir, "first.txt");
        // Taking lines out changes what the checksum covers, so the shortened file is signed again
        // under the older format's first line.
        var old = Signed(["twofold-replay 1", .. lines.Skip(1).Where(l => !l.StartsWith("checkpoint ") && !l.Contains(" window "))]);
        File.WriteAllText(first, string.Join('\n', old) + "\n");
        string second = Path.Combine(_dir, "second.txt");
        File.WriteAllText(second, string.Join('\n', Signed(["twofold-replay 2", .. lines.Skip(1).Where(l => !l.StartsWith("checkpoint ") && !l.Contains(" window "))])) + "\n");
        // Windows line ends, the checksum made over the bytes as they are.
        string crlf = Path.Combine(_dir, "crlf.txt");
        // Holds the lines other than the checkpoints: their checksums were made over plain
        // newlines and would not match a file with Windows line ends. Signed is told of the longer
        // line end for the same reason.
        var checkpoints = lines.Where(l => !l.StartsWith("checkpoint ")).ToList();
        File.WriteAllText(crlf, string.Join("\r\n", Signed(checkpoints, lineEnd: "\r\n")) + "\r\n");

        foreach (string file in new[] { first, second, crlf })
        {
            var replayed = Run("--replay", file, "--headless", "--log-level", "warning");
            Assert.True(replayed.Code == 0, file + ": " + replayed.Stderr);
            // The two older files have no window line, so they match the recording only as long as
            // it was made in the window size such files are played in.
            Assert.Equal(WithoutSeconds(expected.Stdout), WithoutSeconds(replayed.Stdout));
        }
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("folder")]
    public void Only_a_regular_file_is_read_as_a_replay_and_nothing_waits_on_it(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and /dev/zero are Linux's.");
        // /dev/zero is given to the program as it is, "folder" is the test's own directory, and
        // the FIFO is made just below.
        string path = what switch
        {
            "fifo" => Path.Combine(_dir, "fifo"),
            "folder" => _dir,
            _ => what,
        };
        if (what == "fifo") MakeFifo(path);

        var (code, stdout, stderr) = Run("--replay", path, "--headless", "--log-level", "none");

        Assert.Equal(Program.ExitFailure, code);
        Assert.Equal("", stdout);
        Assert.Contains("not a regular file", stderr);
    }

    /// <summary>
    /// Also used by the other test classes here. The path must not exist yet, since mkfifo fails on
    /// a taken name and the assertion then stops the test. mkfifo is started by a fixed path, so
    /// callers first skip where it is not at hand.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_reader_that_is_stopped_at_the_size_cap_whatever_the_stream_claims_refuses_the_file()
    {
        // An endless stream of blank lines (as a device would give) is read only up to the cap.
        var endless = new EndlessStream("twofold-replay 2\n"u8.ToArray(), (byte)'\n');
        var error = Assert.Throws<ReplayFormatException>(() => ReplayReader.Read(endless));
        Assert.Contains("far more than any recording", error.Message);
        // The lower bound shows that the claimed length of 10 bytes was not believed, the upper
        // that reading stopped within 1 MB of the cap.
        Assert.InRange(endless.Given, 256L * 1024 * 1024, 257L * 1024 * 1024);
    }

    /// <summary>
    /// Hands out the start once and then the fill byte without end; Given counts the bytes handed
    /// out, so a test can see how far a reader went.
    /// </summary>
    private sealed class EndlessStream(byte[] start, byte fill) : Stream
    {
        public long Given { get; private set; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => 10; // what a device may claim
        public override long Position { get => Given; set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// The request is always filled completely, so a reader never sees the 0 that marks the end
        /// of a stream. The start is laid over the first fill, which Given still being 0 tells, so
        /// the first request must have room for all of it.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            buffer.AsSpan(offset, count).Fill(fill);
            if (Given == 0) start.CopyTo(buffer, offset);
            Given += count;
            return count;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_logged_once_and_the_run_ends_normally()
    {
        var log = new MemoryLogSink();
        var host = new HeadlessHost(new WorldOptions { Screen = new ScreenSize(1080, 1920), Preferences = new MemoryPreferenceStore() });
        host.World.Log.AddSink(log);
        // The failing stream takes the recording; the path is passed beside it and no such file is
        // needed.
        var recorder = ReplayRecorder.Create(new FullDiskStream(), "/full/run.txt", 1, AdMode.Test, [], "test");
        var guard = new Twofold.Hosting.FrameGuard(host.World, null, recorder);

        // A key is queued in every frame so that the recorder always has something to write, long
        // after its first failure.
        for (int i = 0; i < 200; i++)
        {
            host.World.Input.Queue(InputEvent.OfKey(InputEventKind.KeyTap, Key.P));
            guard.Step(1 / 60f);
        }
        // Finishing and closing a recorder that has already failed must not throw, or the run
        // could not end normally.
        recorder.Finish(200);
        recorder.Dispose();

        // Every step was played: the failed recording took no frame from the game.
        Assert.Equal(200, host.World.Time.FrameCount);
        Assert.True(recorder.ReportFailure(host.World.Log)); // asked again: still told only once
        Assert.Single(log.Lines, l => l.Message.Contains("Recording stopped"));
    }

    /// <summary>
    /// Both Write overloads are overridden because a writer may use either, and MemoryStream would
    /// quietly accept the one left out.
    /// </summary>
    private sealed class FullDiskStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
        public override void Flush() => throw new IOException("No space left on device");
    }

    [Theory]
    [InlineData("line")]
    [InlineData("option")]
    public void Text_from_outside_reaches_the_terminal_escaped(string where)
    {
        // Terminal control sequences: ESC and BEL are the characters a terminal would act on, so
        // neither may come through.
        const string hostile = "\u001b]0;owned\u0007\u001b[2J";
        string file = Path.Combine(_dir, "hostile.txt");
        // The text stands as a header line, which the reader refuses and quotes; in the other case
        // it is the value of --ads, quoted by the usage error.
        File.WriteAllText(file, $"twofold-replay 2\nseed 1\n{hostile}\n");
        string[] args = where == "line"
            ? ["--replay", file, "--headless"]
            : ["--headless", "--ads", hostile];

        var (code, _, stderr) = Run(args);

        Assert.NotEqual(Program.ExitOk, code);
        Assert.DoesNotContain('\u001b', stderr);
        Assert.DoesNotContain('\u0007', stderr);
        // ESC has to be shown as a backslash and an e, so the text is still visible and was not
        // merely dropped.
        Assert.Contains("\\e", stderr);
    }

    [SkippableTheory]
    [InlineData("INT")] // Ctrl+C
    [InlineData("TERM")] // kill, a shutdown
    [InlineData("HUP")] // the terminal closed
    public void A_headless_run_told_to_end_ends_cleanly_with_its_summary_line_and_its_game_kept_exactly(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The signal is sent with kill(1).");
        string data = Path.Combine(_dir, "data");
        // The number is needed to find the signal in the /proc mask; env and kill take the name.
        int number = signal switch { "HUP" => 1, "INT" => 2, _ => 15 };
        // A run started in the background, under nohup or by some CI runners has Ctrl+C (or a hang-up)
        // ignored, and its children inherit that: the game is started with it back at its default, as at a terminal.
        Skip.If(SignalIgnored("self", number) && Twofold.Desktop.ProgramPath.Find("env") is null, $"SIG{signal} is ignored here and env(1) is not at hand to give the game its default.");
        var start = new System.Diagnostics.ProcessStartInfo(Twofold.Desktop.ProgramPath.Find("env") ?? SqlitePreferenceStoreTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With env in front, its own option and the dotnet host must come before the program's
        // arguments; without it the host is started directly.
        if (start.FileName != SqlitePreferenceStoreTests.DotnetHost())
        {
            start.ArgumentList.Add("--default-signal=" + signal);
            start.ArgumentList.Add(SqlitePreferenceStoreTests.DotnetHost());
        }
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "twofold.dll"), "--headless", "--autoplay", "--frames", "2000000000", "--data-dir", data, "--log-level", "debug" })
            start.ArgumentList.Add(arg);
        using var started = new ManualResetEventSlim();
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = new StringBuilder();
        // Runs on another thread, hence the lock. Data is null once the stream ends, so the search
        // has to allow for that.
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
            // Signalled once it has a game to keep.
            if (e.Data?.Contains("Saved the game: ", StringComparison.Ordinal) == true) started.Set();
        };
        process.BeginErrorReadLine();
        // Both pipes are read while the program runs; one left unread could fill up and block the
        // child.
        var output = process.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(120)), "the run did not start"); // a guard against hanging, not a speed check
            // Asked of the running game itself, as only its own mask shows whether env managed to
            // reset the signal.
            Skip.If(SignalIgnored(process.Id.ToString(), number), $"The game was started with SIG{signal} ignored (this env(1) cannot set it back to its default).");
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, process.Id.ToString()])) kill.WaitForExit();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the run went on after SIG" + signal);
        }
        finally
        {
            // Reached on a skip or a failed assertion too: a run of two billion frames must not be
            // left behind.
            if (!process.HasExited) process.Kill();
        }
        // The wait with a time limit can return before the last lines of standard error have been
        // handled; this one, without a limit, also waits for those.
        process.WaitForExit();

        string log;
        lock (errors) log = errors.ToString();
        Assert.True(process.ExitCode == 0, log);
        var summary = JsonNode.Parse(output.Result.Trim())!;
        // At least one frame was played, and fewer than the 2,000,000,000 asked for, so the signal
        // ended the run and not its length.
        Assert.InRange(summary["frames"]!.GetValue<int>(), 1, 1_999_999_999);
        // What it saved last as it ended comes back word for word (unless that game had ended).
        var saves = log.Split('\n').Where(l => l.Contains("Saved the game: ") || l.Contains("Forgot the saved game")).ToList();
        // If the last word is that the saved game was forgotten, there is nothing to resume and
        // the rest does not apply.
        if (saves[^1].Contains("Forgot")) return;
        // 16 is the length of "Saved the game: ", so what remains is the description of the game
        // alone.
        string last = saves[^1][(saves[^1].IndexOf("Saved the game: ", StringComparison.Ordinal) + 16)..].TrimEnd();
        var (code, _, again) = Run(["--headless", "--frames", "40", "--data-dir", data, "--log-level", "debug"]);
        Assert.Equal(0, code);
        // The newline after the description makes the match cover the whole line, so a longer text
        // that merely begins the same does not pass.
        Assert.Contains("Resumed the game: " + last + "\n", again.Replace("\r", ""));
    }

    /// <summary>Whether the process (an id, or "self") ignores the signal, as /proc tells.</summary>
    private static bool SignalIgnored(string process, int signal)
    {
        // SigIgn is a mask in hex where bit n - 1 stands for signal n: INT is 2 and gives 0x2,
        // TERM is 15 and gives 0x4000. The 7 skips "SigIgn:". Only Linux has this file, so callers
        // check for Linux first; a status without the line counts as not ignored.
        foreach (string line in File.ReadLines($"/proc/{process}/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber) & (1UL << (signal - 1))) != 0;
        return false;
    }

    [Fact]
    public void Only_a_player_at_the_window_opens_the_browser_never_a_replay_or_the_autoplayer()
    {
        // An empty replay of 10 frames is enough, as the choice depends on there being one and not
        // on its content.
        var replay = new Replay(1, AdMode.Test, 1 / 60f, [], [], 10);
        var options = new ProgramOptions { DataDirectory = _dir };

        Assert.IsType<Twofold.Desktop.DesktopUrlOpener>(Program.WindowUrlOpener(options, null));
        // Null means no opener at all, so links met in a replay or by the autoplayer have nothing
        // to open them.
        Assert.Null(Program.WindowUrlOpener(options, replay));
        Assert.Null(Program.WindowUrlOpener(options with { Autoplay = true }, null));
    }
}
