using System.Diagnostics;
using System.Text.Json;
using Twofold.Engine;
using Twofold.Game;
using Path = System.IO.Path;

namespace Twofold.WindowTests;

/// <summary>
/// The game in a real window, played with real mouse events from the X server: the consent
/// question, the menu's play button and the pause button, clicked where they are drawn.
/// </summary>
public class WindowClickThroughTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public void A_player_answers_consent_starts_a_game_and_pauses_it_with_the_mouse()
    {
        GameProcess.SkipWithoutDisplay();
        Skip.IfNot(Xdotool.Installed, "xdotool is missing (scripts/setup.sh installs it).");
        var (yes, play, pause) = ButtonPositions();
        string dir = GameProcess.ReturningPlayerDirectory("twofold-clicks");
        try
        {
            using var game = GameProcess.Start("--frames", "720", "--data-dir", dir, "--log-level", "warning");
            string window = Xdotool.Run("search", "--sync", "--onlyvisible", "--name", "^Twofold$").Split('\n')[0].Trim();
            var (width, height) = Geometry(window);
            // The desktop ties the window to its menu entry (and icon) by the window's class.
            Assert.Contains(window, Xdotool.Run("search", "--class", $"^{StartupWMClass()}$").Split('\n').Select(l => l.Trim()));

            // Each wait is long enough for the panel before it to finish its show at any frame rate.
            Thread.Sleep(2500);
            ClickAt(window, width, height, yes);
            Thread.Sleep(2500);
            ClickAt(window, width, height, play);
            Thread.Sleep(1500);
            ClickAt(window, width, height, pause);

            var (code, stdout, stderr) = GameProcess.Finish(game, Limit);
            Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
            using var json = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single());
            var run = json.RootElement;
            Assert.True(run.GetProperty("consentAsked").GetBoolean());
            Assert.Equal("Playing", run.GetProperty("state").GetString());
            Assert.Equal(1, run.GetProperty("pauses").GetInt32());
            Assert.Equal(nameof(PausePanel), run.GetProperty("screen").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The window class that the desktop entry expects.</summary>
    private static string StartupWMClass()
    {
        string entry = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "packaging"), "*.desktop.in").Single();
        return File.ReadAllLines(entry).Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
    }

    /// <summary>Where the three buttons are drawn on the virtual screen, read from the game's own scenes.</summary>
    private static (Vec2 Yes, Vec2 Play, Vec2 Pause) ButtonPositions()
    {
        var host = new HeadlessHost(new WorldOptions { Log = new Log(LogLevel.None) });
        TwofoldGame.Register(host.World);
        host.World.Scenes.LoadNow(TwofoldGame.StartScene);
        host.Step();
        var yes = Centre(Find(SharedUIManager.ConsentPanel.SceneObject, "Yes")!.GetComponent<Button>()!);
        host.World.Scenes.LoadNow(MainScene.Name);
        host.Step();
        var ui = UIManager.Instance!;
        var play = Centre(ui.MenuPanel.GetComponent<ScreenKeys>()!.EnterButton!);
        var pause = Centre(Find(ui.GamePlayPanel.SceneObject, "PauseButton")!.GetComponent<Button>()!);
        return (yes, play, pause);
    }

    private static SceneObject? Find(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name && child.GetComponent<Button>() is not null) return child;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    private static Vec2 Centre(Button button) => new(button.SceneObject.Position.X, button.SceneObject.Position.Y);

    /// <summary>A click at a point of the virtual screen, mapped through the window's letterbox.</summary>
    private static void ClickAt(string window, int width, int height, Vec2 point)
    {
        float scale = Math.Min(width / 1080f, height / 1920f);
        float left = (width - 1080f * scale) / 2f, top = (height - 1920f * scale) / 2f;
        int x = (int)MathF.Round(left + point.X * scale), y = (int)MathF.Round(top + point.Y * scale);
        Xdotool.Run("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(150);
        // Held across a few frames, as a hand holds a button: a press and release within one
        // frame would read as no click at all. (With --window, xdotool would send synthetic
        // events, which the window ignores; without it the press goes through the X server.)
        Xdotool.Run("mousedown", "1");
        Thread.Sleep(120);
        Xdotool.Run("mouseup", "1");
    }

    private static (int Width, int Height) Geometry(string window)
    {
        int w = 0, h = 0;
        foreach (var line in Xdotool.Run("getwindowgeometry", "--shell", window).Split('\n'))
        {
            if (line.StartsWith("WIDTH=")) w = int.Parse(line[6..]);
            if (line.StartsWith("HEIGHT=")) h = int.Parse(line[7..]);
        }
        Assert.True(w > 0 && h > 0, "the window's size could not be read");
        return (w, h);
    }

}
