using System.Text;
using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Replays;

namespace Twofold.Tests;

public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
        var json = JsonNode.Parse(line)!.AsObject();
        json.Remove("seconds");
        return json.ToJsonString();
    }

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
        Assert.True(JsonNode.Parse(recorded.Stdout)!["games"]!.GetValue<int>() >= 1);

        var first = Run("--replay", file, "--headless", "--log-level", "warning");
        var second = Run("--replay", file, "--headless", "--frames", "8000", "--log-level", "warning");

        Assert.True(first.Code == 0, first.Stderr);
        Assert.Equal(WithoutSeconds(recorded.Stdout), WithoutSeconds(first.Stdout)); // its length comes from the file
        Assert.Equal(WithoutSeconds(recorded.Stdout), WithoutSeconds(second.Stdout));
    }

    [Fact]
    public void A_recording_starts_the_replay_from_the_stored_values_the_run_started_with_and_leaves_the_players_alone()
    {
        string data = Path.Combine(_dir, "data");
        var first = Run("--headless", "--autoplay", "--frames", "4000", "--seed", "2", "--data-dir", data, "--log-level", "warning");
        Assert.True(first.Code == 0, first.Stderr);
        string file = Record(3000, "--seed", "5", "--data-dir", data, "--mute");
        Assert.Contains("pref int \"IsSoundEnable\" 0", File.ReadAllText(file));
        long before = new FileInfo(Path.Combine(data, SqlitePreferenceStore.FileName)).Length;

        var replayed = Run("--replay", file, "--headless", "--data-dir", data, "--log-level", "warning");

        Assert.True(replayed.Code == 0, replayed.Stderr);
        int bestBefore = JsonNode.Parse(first.Stdout)!["best"]!.GetValue<int>();
        Assert.True(JsonNode.Parse(replayed.Stdout)!["best"]!.GetValue<int>() >= bestBefore);
        Assert.Equal(before, new FileInfo(Path.Combine(data, SqlitePreferenceStore.FileName)).Length);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "line 1: the file is empty" },
        { "foreign", "line 1: this is not a Twofold replay" },
        { "binary", "line 1: this is not text" },
        { "newer", "line 1: this replay has format 2, made by a newer Twofold" },
        { "cut", "the file ends before its 'end' line: it was cut short" },
        { "changed", "the checksum does not match the lines above it" },
        { "unknown-event", "'jump' is not an input event this game knows" },
        { "unknown-key", "'F13' is not a key this game knows" },
        { "out-of-order", "the lines are out of order" },
        { "no-seed", "the header has no 'seed' line" },
        { "no-ads", "the header has no 'ads' line" },
        { "unknown-ads", "'loud' is not an ads mode" },
        { "trailing", "there is more after the 'end' line" },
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
            case "newer": lines[0] = "twofold-replay 2"; break;
            case "cut": lines = lines.Take(firstEvent + 3).ToList(); expectedLine = lines.Count + 1; break;
            case "changed": lines[firstEvent + 1] = ChangeLastDigit(lines[firstEvent + 1]); expectedLine = lines.Count; break;
            case "unknown-event": lines[firstEvent] = lines[firstEvent].Split(' ')[0] + " jump 1 2"; expectedLine = firstEvent + 1; break;
            case "unknown-key": lines[firstEvent] = "1 tap F13"; expectedLine = firstEvent + 1; break;
            case "out-of-order": lines.Insert(firstEvent + 2, "1 tap P"); expectedLine = firstEvent + 3; break;
            case "no-seed": lines.RemoveAll(l => l.StartsWith("seed ")); expectedLine = lines.IndexOf("start") + 1; break;
            case "no-ads": lines.RemoveAll(l => l.StartsWith("ads ")); expectedLine = lines.IndexOf("start") + 1; break;
            case "unknown-ads": expectedLine = lines.FindIndex(l => l.StartsWith("ads ")) + 1; lines[expectedLine - 1] = "ads loud"; break;
            case "trailing": lines.Add("5 tap P"); expectedLine = lines.Count; break;
        }
        string bad = Path.Combine(_dir, "bad.txt");
        File.WriteAllBytes(bad, bytes ?? Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n"));

        var (code, stdout, stderr) = Run("--replay", bad, "--headless", "--log-level", "none");

        Assert.Equal(Program.ExitFailure, code);
        Assert.Equal("", stdout); // not a frame was played
        Assert.Contains($"cannot play the replay '{bad}': line {expectedLine}: ", stderr);
        Assert.Contains(message, stderr);
    }

    // Still a well-formed event line, only no longer the one the checksum was made over.
    private static string ChangeLastDigit(string line)
    {
        int i = line.Length - 1;
        while (i >= 0 && !char.IsAsciiDigit(line[i])) i--;
        return line[..i] + (char)('0' + (line[i] - '0' + 1) % 10) + line[(i + 1)..];
    }

    [Fact]
    public void Every_kind_of_input_event_survives_a_round_trip_through_the_file()
    {
        string file = Path.Combine(_dir, "events.txt");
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
        };
        using (var recorder = ReplayRecorder.Create(file, -17, AdMode.Offline, [new("Name", "two words \"quoted\""), new("Volume", 0.3f), new("Coins", 12)], "test"))
        {
            recorder.Record(1, 0.016f, events);
            recorder.Record(2, 0.02f, []);
            recorder.Record(3, 0.02f, events.AsSpan(0, 1));
            recorder.Finish(5);
        }

        var replay = ReplayReader.ReadFile(file);

        Assert.Equal((-17, AdMode.Offline, 0.016f, 5), (replay.Seed, replay.Ads, replay.FrameTime, replay.Frames));
        Assert.Equal(events.Append(events[0]), replay.Steps.Where(s => !s.IsFrameLength).Select(s => s.Event));
        Assert.Equal(new[] { (2L, 0.02f) }, replay.Steps.Where(s => s.IsFrameLength).Select(s => (s.Frame, s.FrameLength)));
        var prefs = replay.CreatePreferences();
        Assert.Equal(("two words \"quoted\"", 0.3f, 12), (prefs.GetString("Name", ""), prefs.GetFloat("Volume", 0f), prefs.GetInt("Coins", 0)));
    }
}
