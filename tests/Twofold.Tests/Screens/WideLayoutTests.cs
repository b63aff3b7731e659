/*
 * Drives whole games through GameFixture at set window sizes and checks steering, keyboard focus,
 * chart placement and a change of layout in play. A test sets the window in beforeStart, before
 * the game begins, then sends input and reads the board or the focus. ScreenOf turns a place in
 * the world into a place for the pointer, and Column reads back where the falling block stands.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The wide layout in play: the pointer steers only over the board's columns, and a switch of
/// layout in the middle of a game, with a block falling and the pause screen open, loses nothing.
/// </summary>
public class WideLayoutTests
{
    private static readonly ScreenSize Tall = new(540, 960);
    private static readonly ScreenSize Wide = new(1920, 1080);

    /// <summary>
    /// Goes through the main camera as it stands at the call, so a point has to be worked out again
    /// after the window changes.
    /// </summary>
    private static Vec2 ScreenOf(GameFixture g, float worldX, float worldY = 2f)
    {
        var p = g.World.MainCamera!.WorldToScreen(new Vec3(worldX, worldY, 0f));
        return new Vec2(p.X, p.Y);
    }

    /// <summary>
    /// Needs a falling block, as DroppingBlock is taken to be there. The column comes from the
    /// block's own position, not the pointer's, so it shows whether the block really moved.
    /// </summary>
    private static int Column(GameFixture g) => g.Board.GetNearestXForPosition((Vec2)g.Board.DroppingBlock!.SceneObject.Position);

    [Theory]
    [InlineData(-2.5f, true, 0)]   // over the first column
    [InlineData(2.5f, true, 4)]    // over the last column
    [InlineData(-3.1f, true, 0)]   // on the board's panel, left of its first column
    [InlineData(-5.5f, false, 2)]  // in the left-hand column, under the score
    [InlineData(6.2f, false, 2)]   // in the right-hand column, under the next number
    public void In_the_wide_layout_the_pointer_steers_the_block_only_over_the_board(float worldX, bool steers, int column)
    {
        var g = new GameFixture(beforeStart: w => w.SetWindow(Wide)).Playing();
        Assert.True(ScreenLayout.Of(g.World).IsWide);
        int start = Column(g);
        // Starting in column 2 means that the steering cases, which expect 0 or 4, cannot pass
        // with a block that never moved.
        Assert.Equal(2, start);
        g.Host.Input.QueuePointerMove(ScreenOf(g, worldX));
        g.Step();
        Assert.Equal(steers ? column : start, Column(g));
        // A click there drops the block only over the board.
        g.Host.Host.Tap(ScreenOf(g, worldX));
        g.Step();
        // This holds both ways: at -5.5 steers is false, so the case fails if the tap there
        // confirms a drop.
        Assert.Equal(steers, g.Board.CurrentDropBlockState == Board.DropBlockState.Confirm);
    }

    [Fact]
    public void In_a_wide_window_the_arrows_go_across_the_settings_two_columns_as_they_stand()
    {
        var g = new GameFixture(beforeStart: w => w.SetWindow(Wide)).AtMenu();
        g.Ui.OpenSettings();
        g.UntilShown(g.Ui.SettingsPanel);
        // The steps below form a chain, each starting from the focus the last one left, so the
        // first place must be known.
        Assert.Equal("LanguageButton", g.World.Focus.Current?.SceneObject.Name);
        (Key Key, string Focus)[] steps =
        [
            (Key.Down, "SoundButton"), (Key.Right, "MoveLeftKey"), (Key.Down, "MoveRightKey"), (Key.Left, "VolumeUp"), (Key.Right, "MoveRightKey"),
            (Key.Down, "DropKey"), (Key.Down, "PauseKey"), (Key.Down, "ResetKeysButton"), (Key.Left, "TextSizeButton"),
            (Key.Down, "AdsButton"), (Key.Down, "GuideButton"), (Key.Right, "BackButton"),
        ];
        foreach (var (key, focus) in steps)
        {
            g.Press(key);
            Assert.Equal(focus, g.World.Focus.Current?.SceneObject.Name);
        }
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, true)]
    public void The_statistics_charts_stand_side_by_side_in_a_wide_window_and_the_arrows_go_between_the_modes_and_back(int width, int height, bool sideBySide)
    {
        var g = new GameFixture(beforeStart: w => w.SetWindow(new ScreenSize(width, height))).AtMenu();
        g.Click(g.Button(g.Ui.MenuPanel, "StatsButton"));
        g.UntilShown(g.Ui.StatsPanel);
        // Searches direct children only, and First throws if a part or its axis is missing.
        Vec3 Axis(string part, string axis) =>
            g.Ui.StatsPanel._content!.Children.First(c => c.Name == part).Children.First(c => c.Name == axis).Position;
        var (scores, blocks) = (Axis("ScoresPart", "ScoresAxis"), Axis("BlocksPart", "BlocksAxis"));
        // Side by side takes both conditions: heights less than 20 apart, and the blocks' axis
        // more than 900 to the right of the scores'.
        Assert.Equal(sideBySide, MathF.Abs(scores.Y - blocks.Y) < 20f && blocks.X - scores.X > 900f);

        Assert.Equal("BackButton", g.World.Focus.Current?.SceneObject.Name);
        (Key Key, string Focus)[] steps =
        [
            (Key.Up, "ModeRelaxed"), (Key.Left, "ModeClassic"), (Key.Right, "ModeRelaxed"), (Key.Right, "ModeDaily"), (Key.Down, "BackButton"),
            (Key.PadUp, "ModeRelaxed"), (Key.PadDown, "BackButton"),
        ];
        // Up from the back button comes to ModeRelaxed even after ModeDaily was the last mode
        // left, and the pad's steps show the same.
        foreach (var (key, focus) in steps)
        {
            g.Press(key);
            Assert.Equal(focus, g.World.Focus.Current?.SceneObject.Name);
        }
    }

    [Fact]
    public void The_pause_button_beside_the_board_pauses_without_steering_or_dropping()
    {
        var g = new GameFixture(beforeStart: w => w.SetWindow(Wide)).Playing();
        int column = Column(g);
        g.Click(g.PauseButton);
        Assert.True(g.Ui.PausePanel.Showing);
        Assert.Equal(column, Column(g));
        // Pending rather than Confirm shows that the click on the button was not also read as a
        // drop.
        Assert.Equal(Board.DropBlockState.Pending, g.Board.CurrentDropBlockState);
    }

    [Fact]
    public void Switching_layouts_with_a_block_falling_and_the_pause_screen_open_loses_nothing()
    {
        var g = new GameFixture(beforeStart: w => w.SetWindow(Tall)).Playing();
        g.Host.Input.QueuePointerMove(ScreenOf(g, -2.5f));
        g.Step(30);
        var block = g.Board.DroppingBlock!;
        Assert.Equal(0, Column(g));
        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel);
        var focused = g.World.Focus.Current;
        Assert.NotNull(focused);
        // Read once the pause panel is up, so that any later difference comes from the switches of
        // layout.
        var heldAt = block.SceneObject.Position;
        int score = g.Level.Score;

        // The last window is wide while the pause began in a tall one, so the continue button is
        // clicked in another layout than it was first shown in.
        foreach (var window in (ScreenSize[])[Wide, Tall, Wide])
        {
            g.World.SetWindow(window);
            g.Step(5);
            Assert.Equal(window == Wide, ScreenLayout.Of(g.World).IsWide);
            Assert.Same(block, g.Board.DroppingBlock);
            Assert.Equal(heldAt, block.SceneObject.Position); // still paused, in the world where it was
            Assert.True(g.Ui.PausePanel.Showing);
            Assert.Same(focused, g.World.Focus.Current);
            Assert.Empty(g.Errors);
            // The panel follows the new layout's centre, while the block above keeps its place in
            // the world.
            Assert.Equal(ScreenLayout.Of(g.World).Centre, g.Ui.PausePanel.SceneObject.Position);
        }
        // The continue button stands where the wide picture put it, and play goes on from there.
        g.Click(g.Button(g.Ui.PausePanel, "ContinueButton"));
        g.UntilHidden(g.Ui.PausePanel);
        g.Step(10);
        Assert.Same(block, g.Board.DroppingBlock);
        Assert.True(block.SceneObject.Position.Y < heldAt.Y, "the block falls on after the pause");
        g.Press(Key.Right);
        Assert.Equal(1, Column(g));
        Assert.Equal(score, g.Level.Score);
        Assert.Empty(g.Errors);
    }
}
