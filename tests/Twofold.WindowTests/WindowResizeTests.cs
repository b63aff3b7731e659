using System.Text.Json;

namespace Twofold.WindowTests;

/// <summary>A running game whose window changes shape: it takes the layout for the new shape and goes on as it was.</summary>
public class WindowResizeTests
{
    [SkippableFact]
    public void A_game_paused_with_a_block_falling_goes_on_after_the_window_turns_wide_and_back()
    {
        GameProcess.SkipWithoutDisplay();
        Skip.IfNot(Xdotool.Installed, "xdotool is not installed (scripts/setup.sh installs it).");
        string dir = GameProcess.ReturningPlayerDirectory("twofold-resize");
        using var game = GameProcess.Start("--frames", "900", "--seed", "3", "--data-dir", dir, "--window", "540x960", "--log-level", "info");
        try
        {
            string window = Xdotool.FindWindow("Twofold", game);
            Xdotool.Try("windowfocus", "--sync", window);
            Thread.Sleep(3000);
            Xdotool.Press("Escape"); // no to the ads question
            Thread.Sleep(1500);
            Xdotool.Press("p");      // a game, its first block falling
            Thread.Sleep(600);
            Xdotool.Press("Escape"); // paused
            Thread.Sleep(600);
            Xdotool.Run("windowsize", window, "1920", "1080");
            Thread.Sleep(1000);
            Xdotool.Run("windowsize", window, "540", "960");
            Thread.Sleep(1000);
            // Still paused: Escape goes back to the game (were the pause lost, it would pause again),
            // and the block that was falling drops.
            Xdotool.Press("Escape");
            Thread.Sleep(600);
            Xdotool.Press("space");
            var (code, stdout, stderr) = GameProcess.Finish(game, TimeSpan.FromMinutes(2));

            Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
            int wide = stderr.IndexOf("the wide layout", StringComparison.Ordinal);
            Assert.True(wide >= 0, $"the window never took the wide layout; stderr:\n{stderr}");
            Assert.True(stderr.IndexOf("the tall layout", wide, StringComparison.Ordinal) > wide, $"the window did not turn tall again; stderr:\n{stderr}");
            Assert.DoesNotContain("[error]", stderr, StringComparison.OrdinalIgnoreCase);
            using var json = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
            var summary = json.RootElement;
            Assert.Equal("Playing", summary.GetProperty("state").GetString());
            Assert.Equal("GamePlayPanel", summary.GetProperty("screen").GetString());
            Assert.Equal(1, summary.GetProperty("pauses").GetInt32());
            Assert.True(summary.GetProperty("landings").GetInt32() >= 1, $"the falling block never landed: {summary}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, recursive: true);
        }
    }
}
