/*
 * Opens the How to play screen from the menu or from the pause screen and checks its paging, its
 * ways out and its moving picture. Open leads from the menu to the shown panel, and the tests then
 * read the panel's page, buttons and falling blocks directly. Where it was opened from decides
 * what its last page offers: the guide from the menu, only a way back from a paused game.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>How to play: its pages turned by every device, its way back, and its pictures still with reduced motion.</summary>
public class HowToPlayTests
{
    private static HowToPlayPanel Open(GameFixture g)
    {
        g.AtMenu();
        g.Click(g.Button(g.Ui.MenuPanel, "HowToPlayButton"));
        var panel = g.Ui.HowToPlayPanel;
        g.UntilShown(panel);
        return panel;
    }

    /// <summary>
    /// Spreads the drag over three frames so that the game sees movement between press and release:
    /// with dx = -300 the pointer goes from x 540 to 390 to 240.
    /// </summary>
    private static void Swipe(GameFixture g, float dx)
    {
        var start = new Vec2(540f, 700f);
        g.World.Input.QueuePointerPress(start);
        g.Step();
        g.World.Input.QueuePointerMove(start with { X = start.X + dx * 0.5f });
        g.Step();
        g.World.Input.QueuePointerRelease(start with { X = start.X + dx });
        g.Step();
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    [InlineData("mouse")]
    [InlineData("swipe")]
    public void Its_pages_turn_both_ways_and_stop_at_either_end(string device)
    {
        var g = new GameFixture();
        var panel = Open(g);
        // Turns one page by the device under test, so the same checks serve all four rows.
        void Turn(bool forward)
        {
            switch (device)
            {
                case "keys": g.Press(forward ? Key.Right : Key.Left); break;
                case "pad": g.Press(forward ? Key.PadRight : Key.PadLeft); break;
                case "mouse": g.Click(forward ? panel._nextBtn! : panel._prevBtn!); break;
                // Pages follow the finger, so going forward is a swipe to the left, with a
                // negative dx.
                default: Swipe(g, forward ? -300f : 300f); break;
            }
        }
        // Turns two times more than there are pages left, to show that the last page holds. With
        // four pages, the expected values would be 1, 2, 3, 3, 3.
        for (int i = 1; i <= HowToPlayPanel.PageCount + 1; i++)
        {
            Turn(true);
            Assert.Equal(Math.Min(i, HowToPlayPanel.PageCount - 1), panel.Page);
        }
        Assert.True(panel._pages[^1]!.ActiveSelf);
        Assert.False(panel._pages[0]!.ActiveSelf);
        // The extra turns must not have been counted: a single turn back leaves the last page at
        // once.
        Turn(false);
        Assert.Equal(HowToPlayPanel.PageCount - 2, panel.Page);
        Assert.Empty(g.Errors);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadB)]
    public void Esc_or_b_goes_back_to_the_screen_beneath(Key key)
    {
        var g = new GameFixture();
        var panel = Open(g);
        g.Press(key);
        g.UntilHidden(panel);
        Assert.Equal("MenuPanel", ShowingScreens.Of(g.World).TopName());
    }

    [Fact]
    public void From_the_pause_screen_it_opens_without_the_guide_and_the_game_stays_paused()
    {
        var g = new GameFixture().Playing();
        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel);
        g.Click(g.Button(g.Ui.PausePanel, "HowToPlayButton"));
        var panel = g.Ui.HowToPlayPanel;
        g.UntilShown(panel);
        Assert.False(panel._guideBtn!.SceneObject.ActiveSelf);
        // The game's time stands still here, so the panel has to open, turn and close without it.
        Assert.Equal(0f, g.World.Time.TimeScale);
        // Enter goes through the pages and, on the last, closes: back to the pause screen.
        for (int i = 0; i < HowToPlayPanel.PageCount; i++) g.Press(Key.Enter);
        // One press for each page is enough: all but the last turn a page, and the last one closes
        // the panel.
        g.UntilHidden(panel);
        Assert.Equal("PausePanel", ShowingScreens.Of(g.World).TopName());
        Assert.False(g.Level.Guided);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_falling_block_of_a_page_drops_again_and_again_unless_motion_is_reduced(bool reduced)
    {
        var g = new GameFixture(beforeStart: w => PlayerSettings.Of(w).ReducedMotion = reduced);
        var panel = Open(g);
        var faller = panel._fallers[0]!;
        // Collects the distinct heights of the block; a block that never moves leaves just one.
        var seen = new HashSet<float>();
        for (int i = 0; i < 150; i++)
        {
            g.Step();
            seen.Add(faller.LocalPosition.Y);
        }
        // The count is capped at 2, since how many heights are seen does not matter: 40 becomes 2
        // and means motion, while a still block gives exactly 1.
        Assert.Equal(reduced ? 1 : 2, Math.Min(seen.Count, 2));
    }

    [Fact]
    public void From_the_menu_its_last_page_leads_into_the_guide()
    {
        var g = new GameFixture();
        var panel = Open(g);
        // Starts at 1 to press once less than there are pages, which stops on the last page; the
        // next Enter then acts on the guide button.
        for (int i = 1; i < HowToPlayPanel.PageCount; i++) g.Press(Key.Enter);
        Assert.True(panel._guideBtn!.SceneObject.ActiveInHierarchy);
        g.Press(Key.Enter);
        g.UntilShown(g.Ui.GuidePanel);
        Assert.True(g.Level.Guided);
        // The menu may still be sliding out when the guide is shown, so it counts as gone if it is
        // hidden or in its hide animation.
        Assert.False(g.Ui.MenuPanel.Showing && g.Ui.MenuPanel.CurrentShowState != ShowState.HideAnimation);
    }
}
