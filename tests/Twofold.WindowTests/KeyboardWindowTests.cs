using System.Diagnostics;
using System.Text.Json;

namespace Twofold.WindowTests;

/// <summary>A whole game played in the window with real key events (xdotool types into the X server).</summary>
public class KeyboardWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    [SkippableFact]
    public void A_whole_game_can_be_played_with_the_keyboard_alone()
    {
        GameProcess.SkipWithoutDisplay();
        Skip.IfNot(Xdotool.Installed, "xdotool is not installed (scripts/setup.sh installs it).");
        string dir = Path.Combine(Path.GetTempPath(), "twofold-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        const string title = "Twofold"; // the window's own title
        // Only warnings on standard error, so its pipe never fills while nobody reads it.
        using var game = GameProcess.Start("--frames", "4200", "--seed", "3", "--data-dir", dir, "--window", "540x960", "--log-level", "warning");
        try
        {
            string window = Xdotool.FindWindow(title, game);
            Xdotool.Try("windowfocus", "--sync", window);
            // The first launch asks about ads once its start-up has shown the question (well within
            // three seconds of the window): Esc answers no; then P plays.
            Thread.Sleep(3000);
            Xdotool.Press("Escape");
            Thread.Sleep(1000);
            Xdotool.Press("p");
            // Steer and drop the blocks until the frames run out: a few moves each way, then down.
            string[] pattern = { "Right", "space", "Left", "Left", "space", "Right", "Right", "Right", "space", "Left", "s", "Down" };
            var clock = Stopwatch.StartNew();
            for (int i = 0; !game.HasExited; i++)
            {
                Assert.True(clock.Elapsed < Limit, $"the game did not finish its frames within {Limit.TotalMinutes} minutes");
                Xdotool.Press(pattern[i % pattern.Length]);
                Thread.Sleep(60);
            }
            game.WaitForExit();
            string stdout = game.StandardOutput.ReadToEnd();
            string stderr = game.StandardError.ReadToEnd();

            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; stderr:\n{stderr}");
            using var json = JsonDocument.Parse(Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            var summary = json.RootElement;
            Assert.True(summary.GetProperty("landings").GetInt32() >= 5, $"too few blocks landed: {summary}");
            Assert.True(summary.GetProperty("games").GetInt32() >= 1, $"no game was played to its end: {summary}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, recursive: true);
        }
    }
}
