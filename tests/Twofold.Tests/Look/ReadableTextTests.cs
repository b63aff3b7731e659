using Twofold.Engine;
using Twofold.Game;
using Xunit.Abstractions;

namespace Twofold.Tests;

/// <summary>
/// Every screen's smallest text, drawn full screen on a handheld's 1280×800, stands at least
/// 12 pixels tall (the cap height of the game's bold font), from the screens' own layout; and the
/// focus ring round any of a screen's controls leaves the others clear.
/// </summary>
public class ReadableTextTests(ITestOutputHelper output)
{
    private const float HandheldHeight = 800f;
    private const float SmallestCapHeight = 12f;

    public static TheoryData<string> Screens => new()
    {
        "consent", "menu", "in-game", "pause", "continue offer", "game over", "rating prompt", "quit question", "reset question", "settings",
        "statistics", "statistics, no games", "statistics, daily",
        "how to play 1", "how to play 2", "how to play 3", "how to play 4", "guide, first step", "guide, last step",
        // Each reason the desktop opener gives, on the popup that says a page could not be opened.
        "link failure: " + Twofold.Desktop.DesktopUrlOpener.NotFound("xdg-open"),
        "link failure: " + Twofold.Desktop.DesktopUrlOpener.Describe("xdg-open", 3),
        "link failure: " + Twofold.Desktop.DesktopUrlOpener.Describe("xdg-open", 4),
        "link failure: " + Twofold.Desktop.DesktopUrlOpener.Describe("xdg-open", 127),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_smallest_text_of_the_screen_is_at_least_12_pixels_tall_at_1280x800(string screen)
    {
        var (g, root) = Open(screen);
        float scale = HandheldHeight / UiKit.ScreenHeight; // the portrait picture fills the height
        float smallest = float.MaxValue, tiles = float.MaxValue;
        string which = "";
        foreach (var cmd in g.World.DrawList.AsSpan())
        {
            if (cmd.Kind != DrawKind.Text || cmd.Text is not { Length: > 0 } text || cmd.Color.A < 0.05f) continue;
            bool world = cmd.Source is TextRenderer;
            if (!world && !Within(cmd.Source!.SceneObject, root)) continue;
            if (world && screen != "in-game") continue;
            // The numbers on the tiles are as large as a tile lets them be: reported, not held to the line.
            if (world && cmd.Source!.SceneObject.Parent?.GetComponent<Block>() is not null)
            {
                tiles = Math.Min(tiles, cmd.FontSize * scale * UiKit.CapHeightPerSize);
                continue;
            }
            // A text wider than its box is drawn smaller to fit it (the estimate errs wide).
            float estimated = UiKit.EstimateTextWidth(text, cmd.FontSize);
            float size = cmd.W > 0f && estimated > cmd.W ? cmd.FontSize * cmd.W / estimated : cmd.FontSize;
            float cap = size * scale * UiKit.CapHeightPerSize;
            if (cap < smallest) (smallest, which) = (cap, text);
        }
        output.WriteLine($"{screen}: smallest text '{which}', {smallest:F1} px tall at 1280x800" + (tiles < float.MaxValue ? $"; smallest tile number {tiles:F1} px" : ""));
        Assert.True(smallest >= SmallestCapHeight, $"'{which}' on the {screen} is only {smallest:F1} px tall at 1280x800");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_focus_ring_round_any_control_of_the_screen_stays_clear_of_the_other_controls(string screen)
    {
        var (g, root) = Open(screen);
        // Each control as drawn, and the ring round it as far as it reaches.
        var rects = new List<(string Name, float X, float Y, float W, float H)>();
        foreach (var cmd in g.World.DrawList.AsSpan())
            if (cmd.Source is Button b && cmd.Kind != DrawKind.Frame && b.SceneObject.ActiveInHierarchy && Within(b.SceneObject, root) && cmd.Color.A > 0.05f)
                rects.Add((b.SceneObject.Name, cmd.X, cmd.Y, cmd.W, cmd.H));
        const float o = DrawBuilder.RingGap + DrawBuilder.RingThickness;
        var bad = new List<string>();
        foreach (var a in rects)
            foreach (var b in rects)
            {
                if (a.Name == b.Name) continue;
                float dx = Math.Abs(a.X - b.X) - (a.W + b.W) / 2f - o, dy = Math.Abs(a.Y - b.Y) - (a.H + b.H) / 2f - o;
                if (dx < 0 && dy < 0) bad.Add($"the ring round {a.Name} lies {-Math.Max(dx, dy):0} px over {b.Name}");
            }
        Assert.Empty(bad);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_focus_ring_round_any_control_of_the_screen_leaves_the_texts_beside_it_clear(string screen)
    {
        var (g, root) = Open(screen);
        var controls = new List<(Button Button, float X, float Y, float W, float H)>();
        var texts = new List<(Label Label, string Text, float X, float Y, float W, float H)>();
        foreach (var cmd in g.World.DrawList.AsSpan())
        {
            if (cmd.Color.A <= 0.05f || cmd.Source is null || !Within(cmd.Source.SceneObject, root)) continue;
            if (cmd.Source is Button b && cmd.Kind != DrawKind.Frame && b.SceneObject.ActiveInHierarchy)
                controls.Add((b, cmd.X, cmd.Y, cmd.W, cmd.H));
            // A text as its letters stand: as wide as it runs (at most its box), as tall as a capital (on each of its lines).
            else if (cmd.Kind == DrawKind.Text && cmd.Source is Label l && cmd.Text is { Length: > 0 } text)
            {
                float w = Math.Min(cmd.W, UiKit.EstimateTextWidth(text, cmd.FontSize));
                float x = l.Align switch { TextAlign.Left => cmd.X - (cmd.W - w) / 2f, TextAlign.Right => cmd.X + (cmd.W - w) / 2f, _ => cmd.X };
                texts.Add((l, text, x, cmd.Y, w, cmd.FontSize * (UiKit.CapHeightPerSize + (TextLines.Count(text) - 1) * TextLines.LineAdvance)));
            }
        }
        const float o = DrawBuilder.RingGap + DrawBuilder.RingThickness;
        var bad = new List<string>();
        foreach (var c in controls)
            foreach (var t in texts)
            {
                if (Within(t.Label.SceneObject, c.Button.SceneObject)) continue; // its own caption
                float dx = Math.Abs(c.X - t.X) - (c.W + t.W) / 2f - o, dy = Math.Abs(c.Y - t.Y) - (c.H + t.H) / 2f - o;
                if (dx < 0 && dy < 0) bad.Add($"the ring round {c.Button.SceneObject.Name} lies {-Math.Max(dx, dy):0} px over '{t.Text}'");
            }
        Assert.Empty(bad);
    }

    internal static bool Within(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>
    /// A few dozen games whose figures run long: highest blocks from 8 to 131072, six-figure scores,
    /// hours of play, so every chart has its widest numbers; some given up, so the score chart's
    /// caption says how many. Daily ones are a week's results with dates missed among them.
    /// </summary>
    private static void RecordGames(World world, bool daily = false)
    {
        var records = GameRecords.Of(world);
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var today = GameContext.Of(world).Today;
        for (int i = 0; i < 36; i++)
        {
            int highest = 8 << (i % 15);
            var ended = i % 4 == 1 ? GameEnd.Restarted : GameEnd.Over;
            var mode = daily ? GameMode.Daily : GameMode.Classic;
            DateOnly? date = daily ? today.AddDays(-(i % 9)) : null;
            records.Add(new GameRecord(start.AddMinutes(i * 30), highest * 11 + i * 977, highest, 400 + i, 300 + i, 6, i % 3, 1200 + i * 97,
                                       ended, i + 1, mode, date));
        }
    }

    /// <summary>Opens a screen as a player reaches it, in a window of the size given (the tall picture's own by default), its world prepared first as the caller asks (a language chosen, say).</summary>
    internal static (GameFixture, SceneObject) Open(string screen, ScreenSize? window = null, int textSize = 100, Action<World>? prepare = null)
    {
        var g = new GameFixture(consentAnswered: screen != "consent", beforeStart: w =>
        {
            prepare?.Invoke(w);
            if (window is { } size) w.SetWindow(size);
            if (textSize != 100) w.Preferences.SetInt(PlayerSettings.TEXT_SIZE_KEY, textSize);
            w.Preferences.SetInt(GameManager.TOTAL_GAME_COUNT_KEY, 10);
            if (screen != "rating prompt") w.Preferences.SetInt(GameManager.BEST_SCORE_KEY, 1234); // the prompt follows a new best
            if (screen.StartsWith("guide", StringComparison.Ordinal)) PlayerSettings.Of(w).AskForGuide();
        });
        ShowHidable panel;
        switch (screen)
        {
            case "consent":
                panel = SharedUIManager.ConsentPanel;
                break;
            case "menu":
                g.AtMenu();
                g.Step(30);
                return (g, g.Ui.MenuPanel.SceneObject); // up from the scene's start, it never plays its show
            case "in-game":
                g.Playing();
                // Blocks of every length on the board, the longest numbers the rules can reach.
                for (int x = 0; x < 5; x++) g.Put(x, 0, 2 << (x * 4));
                g.Step();
                return (g, g.Ui.GamePlayPanel.SceneObject);
            case "pause":
                g.Playing();
                g.Click(g.PauseButton);
                panel = g.Ui.PausePanel;
                break;
            case "settings":
                g.AtMenu();
                g.Ui.OpenSettings();
                panel = g.Ui.SettingsPanel;
                break;
            case "statistics":
            case "statistics, no games":
            case "statistics, daily":
                g.AtMenu();
                if (screen != "statistics, no games") RecordGames(g.World, daily: screen == "statistics, daily");
                g.Click(g.Button(g.Ui.MenuPanel, "StatsButton"));
                panel = g.Ui.StatsPanel;
                if (screen == "statistics, daily")
                {
                    g.UntilShown(panel);
                    g.Click(g.Button(panel, "ModeDaily"));
                }
                break;
            case var failure when failure.StartsWith("link failure: ", StringComparison.Ordinal):
                g.AtMenu();
                g.Host.Urls.Failure = failure["link failure: ".Length..];
                Links.Open(g.World, "https://twofold.game/rate");
                panel = SharedUIManager.PopUpPanel;
                break;
            case "reset question":
                g.AtMenu();
                g.Ui.OpenSettings();
                g.UntilShown(g.Ui.SettingsPanel);
                g.Click(g.Ui.SettingsPanel._resetBtn!);
                panel = SharedUIManager.PopUpPanel;
                break;
            case var page when page.StartsWith("how to play ", StringComparison.Ordinal):
                g.AtMenu();
                g.Click(g.Button(g.Ui.MenuPanel, "HowToPlayButton"));
                panel = g.Ui.HowToPlayPanel;
                for (int i = 1; i < page[^1] - '0'; i++) g.Click(g.Ui.HowToPlayPanel._nextBtn!);
                break;
            case "guide, first step":
            case "guide, last step":
                g.AtMenu();
                g.Click(g.PlayButton);
                panel = g.Ui.GuidePanel;
                if (screen == "guide, last step") g.FillBoard();
                break;
            case "quit question":
                g.AtMenu();
                g.Click(g.Button(g.Ui.MenuPanel, "QuitButton"));
                panel = SharedUIManager.PopUpPanel;
                break;
            default:
                g.Playing();
                g.StepUntil(() => AdsManager.IsVideoAvailable(true));
                g.FillBoard();
                g.StepUntil(() => g.Ui.ContinuePanel.Showing);
                panel = g.Ui.ContinuePanel;
                if (screen == "continue offer")
                {
                    g.StepUntil(() => g.Ui.ContinuePanel._skipBtn!.SceneObject.ActiveSelf);
                    break;
                }
                g.Click(g.Ui.ContinuePanel._skipBtn!);
                g.UntilShown(g.Ui.GameOverPanel);
                panel = g.Ui.GameOverPanel;
                if (screen == "rating prompt")
                {
                    panel = SharedUIManager.RatingPopUp!;
                    if (!panel.Showing) panel.Show(true, null);
                }
                break;
        }
        g.UntilShown(panel);
        g.Step();
        return (g, panel.SceneObject);
    }
}
