/*
 * Plays a game through real key presses, closes its window while a block falls, and starts the
 * game again on the same data directory. The first run's debug log supplies the last saved state
 * as one line of text. That text is then the expected value for the second run, checked against
 * its log and its JSON summary, so the directory must outlive both processes.
 */
using System.Text.Json;

namespace Twofold.WindowTests;

/// <summary>The game in progress outlives its window: closed in the middle of a fall, it is there again at the next start.</summary>
public class SavedGameWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public void Closing_the_window_mid_game_and_opening_it_again_shows_the_same_board_score_and_falling_block()
    {
        GameProcess.SkipWithoutDisplay();
        Skip.IfNot(Xdotool.Installed, "xdotool is not installed (scripts/setup.sh installs it).");
        string dir = GameProcess.ReturningPlayerDirectory("twofold-kept");
        using var game = GameProcess.Start("--data-dir", dir, "--window", "540x960", "--seed", "3", "--log-level", "debug");
        try
        {
            // Both pipes are drained from the start: at debug level the log could fill an unread
            // pipe and block the game.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            string window = Xdotool.FindWindow("Twofold", game);
            Xdotool.Try("windowfocus", "--sync", window);
            // The first launch asks about ads: Esc answers no; P plays; a few blocks are dropped.
            Thread.Sleep(3000);
            Xdotool.Press("Escape");
            Thread.Sleep(1000);
            Xdotool.Press("p");
            Thread.Sleep(1000);
            foreach (string key in new[] { "space", "Left", "space", "Right", "Right", "space", "space" })
            {
                Xdotool.Press(key);
                // A drop gets a full second so that the next key reaches a new block; a sideways
                // move needs only a short gap.
                Thread.Sleep(key == "space" ? 1000 : 150);
            }
            // A new block has started to fall slowly; the window closes under it.
            Thread.Sleep(400);
            WindowManagerClose.Send(window);
            Assert.True(game.WaitForExit(Limit), "the game did not close with its window");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; stderr:\n{Tail(stderr.Result)}");
            Assert.Empty(stdout.Result);

            // IsType also fails on null, which is what LastSave gives when nothing was saved.
            string kept = Assert.IsType<string>(LastSave(stderr.Result));
            Assert.Contains(" stage falling ", kept, StringComparison.Ordinal);
            // Makes sure the save caught a block in mid-fall. The space after the 0 keeps a height
            // such as 0.5 from matching.
            Assert.DoesNotContain(" height 0 ", kept, StringComparison.Ordinal);

            string shot = Path.Combine(dir, "again.png");
            // No seed and no keys this time, so the board can only come from the save.
            using var again = GameProcess.Start("--frames", "90", "--data-dir", dir, "--window", "540x960", "--screenshot", shot, "--log-level", "debug");
            var (code, json, log) = GameProcess.Finish(again, Limit);
            Assert.True(code == 0, $"exit code {code}; stderr:\n{Tail(log)}");
            // The closing newline makes the whole line match, not just its beginning.
            Assert.Contains("Resumed the game: " + kept + "\n", log, StringComparison.Ordinal);
            using var summary = JsonDocument.Parse(json);
            var root = summary.RootElement;
            Assert.True(root.GetProperty("resumed").GetBoolean());
            Assert.Equal(Field(kept, "score"), root.GetProperty("score").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
            var rowsFromTop = root.GetProperty("grid").EnumerateArray().Select(r => string.Join(",", r.EnumerateArray().Select(n => n.GetInt32())));
            // The save lists its rows in the opposite order to the summary: cells "1,0/2,3" must
            // match the rows "2,3", "1,0".
            Assert.Equal(Field(kept, "cells").Split('/').Reverse(), rowsFromTop);
            Assert.True(File.Exists(shot));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string? LastSave(string log) =>
        log.Split('\n').LastOrDefault(l => l.StartsWith("[debug] Saved the game: ", StringComparison.Ordinal))?["[debug] Saved the game: ".Length..];

    /// <summary>
    /// The word after the first one equal to name: "score" in "score 12 cells 1,0" gives "12". The
    /// name must be present, as a missing one would give the first word.
    /// </summary>
    private static string Field(string kept, string name)
    {
        var words = kept.Split(' ');
        return words[Array.IndexOf(words, name) + 1];
    }

    private static string Tail(string log) => log.Length > 4000 ? log[^4000..] : log;
}
