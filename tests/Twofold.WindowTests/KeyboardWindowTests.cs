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
        string dir = GameProcess.ReturningPlayerDirectory("twofold-keys");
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

    [SkippableFact]
    public void The_settings_are_reached_and_a_key_is_bound_with_real_key_presses_alone()
    {
        GameProcess.SkipWithoutDisplay();
        Skip.IfNot(Xdotool.Installed, "xdotool is not installed (scripts/setup.sh installs it).");
        string dir = GameProcess.ReturningPlayerDirectory("twofold-keys");
        using var game = GameProcess.Start("--frames", "1800", "--seed", "3", "--data-dir", dir, "--window", "540x960", "--log-level", "warning");
        try
        {
            string window = Xdotool.FindWindow("Twofold", game);
            Xdotool.Try("windowfocus", "--sync", window);
            Thread.Sleep(3000);
            // The ad question's "no"; on the menu the focus is on Play: down to the row of round
            // buttons, left to the gear, and into the settings.
            Step("Escape", 4000); // the game scene loads behind the loading screen meanwhile
            foreach (string key in new[] { "Down", "Left", "Return" }) Step(key, 600);
            // Down the rows (the language's first) to "Move left", ask for a key, and give it J.
            for (int i = 0; i < 8; i++) Step("Down", 250);
            Step("Return", 400);
            Step("j", 400);
            // Back to the menu (the focus on the gear again), up to Play, and play with the new key.
            Step("Escape", 600);
            Step("Up", 300);
            Step("Return", 1500);
            foreach (string key in new[] { "j", "j", "space" }) Step(key, 300);

            var (code, stdout, stderr) = GameProcess.Finish(game, Limit);
            Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
            using var json = JsonDocument.Parse(Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.True(json.RootElement.GetProperty("landings").GetInt32() >= 1, $"no block was dropped: {json.RootElement}");
            var store = Twofold.Engine.SqlitePreferenceStore.Open(dir, new Twofold.Engine.Log());
            try
            {
                Assert.Equal("J", store.GetString("Key_MoveLeft", ""));
            }
            finally
            {
                (store as IDisposable)?.Dispose();
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A German system's game in German; the language row of the settings, pressed with a real key,
    /// goes on to the next language, which holds at the next launch whatever the system says.
    /// </summary>
    [SkippableFact]
    public void A_language_chosen_in_the_settings_wins_over_the_systems_and_holds_at_the_next_launch()
    {
        GameProcess.SkipWithoutDisplay();
        Skip.IfNot(Xdotool.Installed, "xdotool is not installed (scripts/setup.sh installs it).");
        string dir = GameProcess.ReturningPlayerDirectory("twofold-language");
        using var game = Process.Start(German(GameProcess.StartInfo("--frames", "900", "--data-dir", dir, "--window", "540x960", "--log-level", "warning")))!;
        try
        {
            string window = Xdotool.FindWindow("Twofold", game);
            Xdotool.Try("windowfocus", "--sync", window);
            Thread.Sleep(3000);
            // The ad question's "no", the gear, and the settings' first row: the language, from Deutsch on to Español.
            Step("Escape", 4000);
            foreach (string key in new[] { "Down", "Left", "Return" }) Step(key, 600);
            Step("Return", 600);

            var (code, stdout, stderr) = GameProcess.Finish(game, Limit);
            Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
            Assert.Equal("es", Language(stdout));
            using var again = Process.Start(German(GameProcess.StartInfo("--headless", "--frames", "3", "--data-dir", dir, "--log-level", "warning")))!;
            var (againCode, againOut, againErr) = GameProcess.Finish(again, Limit);
            Assert.True(againCode == 0, $"exit code {againCode}; stderr:\n{againErr}");
            Assert.Equal("es", Language(againOut));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The game started as on a German system.</summary>
    private static ProcessStartInfo German(ProcessStartInfo start)
    {
        foreach (string name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES" }) start.Environment.Remove(name);
        start.Environment["LANG"] = "de_DE.UTF-8";
        return start;
    }

    private static string? Language(string stdout)
    {
        using var json = JsonDocument.Parse(Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        return json.RootElement.GetProperty("language").GetString();
    }

    private static void Step(string key, int thenMilliseconds)
    {
        Xdotool.Press(key);
        Thread.Sleep(thenMilliseconds);
    }
}
