/*
 * Opens each overlay card the way a player reaches it and inspects the draw list of the resulting
 * frame. Open builds the game, clicks through to the named screen and returns the panel once it is
 * shown. The test then finds the card's veil, the first image belonging to the panel, and checks
 * its alpha, its extent and that all later items belong to the panel too.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// A card that stands for a screen of its own hides the screen it was opened over: its veil covers
/// the whole screen nearly opaquely, and nothing of the screen under it is painted above the veil.
/// </summary>
public class OverlayVeilTests
{
    [Theory]
    [InlineData("link failure over the consent question")]
    [InlineData("link failure over the menu")]
    [InlineData("quit question")]
    [InlineData("settings over the pause screen")]
    [InlineData("statistics")]
    public void The_card_stands_on_a_near_opaque_veil_over_the_whole_screen_and_above_everything_beneath(string screen)
    {
        var (g, panel) = Open(screen);
        var items = g.World.DrawList.AsSpan();
        var root = panel.SceneObject;

        int veil = -1;
        for (int i = 0; i < items.Length && veil < 0; i++)
            if (items[i].Source is Image && ReadableTextTests.Within(items[i].Source!.SceneObject, root)) veil = i;
        // Fails at -1, when no veil was found, and also at 0, when nothing was drawn beneath it
        // and the case would prove nothing.
        Assert.True(veil > 0, "the veil is the overlay's first item, over what was there");
        var v = items[veil];
        Assert.True(v.Color.A >= UiKit.Veil.A, $"the veil's alpha is {v.Color.A}");
        // X and Y are the centre of the item, so half the size is taken off and added to reach its
        // edges.
        Assert.True(v.X - v.W / 2f <= 0f && v.X + v.W / 2f >= UiKit.ScreenWidth && v.Y - v.H / 2f <= 0f && v.Y + v.H / 2f >= UiKit.ScreenHeight,
                    $"the veil spans {v.X - v.W / 2f:0}..{v.X + v.W / 2f:0} x {v.Y - v.H / 2f:0}..{v.Y + v.H / 2f:0}");
        // Later items are painted on top; one without a source cannot be traced to the panel and
        // fails as well.
        for (int i = veil + 1; i < items.Length; i++)
        {
            var source = items[i].Source;
            Assert.True(source is not null && ReadableTextTests.Within(source.SceneObject, root),
                        $"{source?.SceneObject.Name ?? "an item"} ('{items[i].Text}') is painted above the veil");
        }
    }

    private static (GameFixture, ShowHidable) Open(string screen)
    {
        var g = new GameFixture(consentAnswered: screen != "link failure over the consent question", ads: GameFixture.NoAds);
        // Set before any click, so the consent and rate links fail to open and bring up the popup.
        g.Host.Urls.Failure = "xdg-open was not found.";
        // The link failures and the quit question all use this shared popup; the other cases
        // replace it with their own panel.
        ShowHidable panel = SharedUIManager.PopUpPanel;
        switch (screen)
        {
            case "link failure over the consent question":
                var consent = SharedUIManager.ConsentPanel;
                g.UntilShown(consent);
                g.Click(consent._policyBtn!);
                break;
            case "link failure over the menu":
                g.AtMenu();
                g.Click(g.Button(g.Ui.MenuPanel, "RateButton"));
                break;
            case "quit question":
                g.AtMenu();
                g.Click(g.Button(g.Ui.MenuPanel, "QuitButton"));
                break;
            case "settings over the pause screen":
                g.Playing();
                g.Click(g.PauseButton);
                g.UntilShown(g.Ui.PausePanel);
                g.Click(g.Button(g.Ui.PausePanel, "SettingsButton"));
                panel = g.Ui.SettingsPanel;
                break;
            default:
                g.AtMenu();
                g.Click(g.Button(g.Ui.MenuPanel, "StatsButton"));
                panel = g.Ui.StatsPanel;
                break;
        }
        g.UntilShown(panel);
        g.Step();
        return (g, panel);
    }
}
