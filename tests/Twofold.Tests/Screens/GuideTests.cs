/*
 * Plays the guided first game through simulated mouse, keyboard and pad input and checks what it
 * leaves behind in the settings, the game count, the records and the best score. AtPlay brings a
 * fixture to the guide; Move and Drop first wait in UntilPending for a block that can be steered,
 * then send the input of one device. Until confirms the step reached. The tests chain these in the
 * order Move, Drop, Merge, Chain, End, because a step ends only when its own action is done. A
 * real game is recognised by a Level object other than the guide's.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The guided first game: when it comes, how each step is ended by doing it, how it is left, and that it counts for nothing.</summary>
public class GuideTests
{
    public enum Device
    {
        Mouse,
        Keys,
        Pad,
    }

    private static GuidePanel Guide(GameFixture g) => g.Ui.GuidePanel;

    /// <summary>Presses Play on the menu of a game scene at rest and steps a frame.</summary>
    private static GameFixture AtPlay(GameFixture g)
    {
        g.AtMenu();
        g.Click(g.PlayButton);
        return g;
    }

    /// <summary>
    /// The wait also ends at the guide's End step, so a caller is not left waiting there for
    /// another block to turn pending.
    /// </summary>
    private static void UntilPending(GameFixture g) =>
        g.StepUntil(() => g.Board is { DroppingBlock: not null, CurrentDropBlockState: Board.DropBlockState.Pending } || Guide(g).Current == GuidePanel.GuideStep.End);

    /// <summary>
    /// Takes x from the column's own cell and y from the middle row of column 0, so the point lies
    /// at half the board's height whatever the column, then projects it through the main camera.
    /// </summary>
    private static Vec2 ColumnOnScreen(GameFixture g, int column)
    {
        var centre = g.Board[column, 0].WorldPosition;
        return g.World.MainCamera!.WorldToScreen(new Vec3(centre.X, g.Board[0, g.Board.GridSize.Y / 2].WorldPosition.Y, 0f));
    }

    /// <summary>
    /// Shifts the pending block by exactly one column, which is enough to end the Move step.
    /// </summary>
    private static void Move(GameFixture g, Device device)
    {
        UntilPending(g);
        int here = g.Board.LastDropIndex;
        // Column 0 has no neighbour on its left, so from there the block goes right: from 2 it
        // goes to 1, and from 0 it also goes to 1.
        bool left = here > 0;
        switch (device)
        {
            case Device.Mouse:
                // The pointer move is only queued, so a frame is stepped afterwards for the game
                // to read it.
                g.World.Input.QueuePointerMove(ColumnOnScreen(g, left ? here - 1 : here + 1));
                g.Step();
                break;
            case Device.Keys:
                g.Press(left ? Key.Left : Key.Right);
                break;
            default:
                g.Press(left ? Key.PadLeft : Key.PadRight);
                break;
        }
    }

    /// <summary>
    /// Drops the pending block in the column it already hangs over, so that blocks dropped one
    /// after another land on each other and can merge.
    /// </summary>
    private static void Drop(GameFixture g, Device device)
    {
        UntilPending(g);
        switch (device)
        {
            case Device.Mouse:
                // A tap carries a position as well as a press, so it is aimed at the last drop
                // column; elsewhere it could pick another column and spoil the merge.
                g.Host.Host.Tap(ColumnOnScreen(g, g.Board.LastDropIndex));
                g.Step();
                break;
            case Device.Keys:
                g.Press(Key.Space);
                break;
            default:
                g.Press(Key.PadA);
                break;
        }
    }

    /// <summary>
    /// Only the exact step ends the wait, not a later one, so a test calls this for steps in the
    /// order they come. The assertion reports the step found beside the one expected.
    /// </summary>
    private static void Until(GameFixture g, GuidePanel.GuideStep step)
    {
        g.StepUntil(() => Guide(g).Current == step, 1200);
        Assert.Equal(step, Guide(g).Current);
    }

    [Fact]
    public void A_fresh_data_directory_starts_the_guide_at_the_first_play_and_it_counts_as_no_game()
    {
        var g = AtPlay(new GameFixture(guide: true));
        g.UntilShown(Guide(g));
        Assert.Equal("GuidePanel", ShowingScreens.Of(g.World).TopName());
        Assert.True(g.Level.Guided);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Equal(GuidePanel.GuideStep.Move, Guide(g).Current);
        Assert.Equal(0, GameManager.TOTAL_GAME_COUNT);
        // The guide's Skip is the only way out: no pause or restart button of the game.
        Assert.False(g.PauseButton.SceneObject.ActiveInHierarchy);
        // Both the falling block and the next one must be 2: that is what lets the Merge step
        // succeed by dropping twice in one column, 2 + 2 = 4.
        UntilPending(g);
        Assert.Equal(2, g.Board.DroppingBlock!.Number);
        Assert.Equal(2, g.Board.NextBlock);
    }

    /// <summary>
    /// Each row gives a device, a word its Move hint must hold and a word its Drop hint must hold.
    /// </summary>
    [Theory]
    [InlineData(Device.Mouse, "mouse", "Click")]
    [InlineData(Device.Keys, "\u2190", "Space")]
    [InlineData(Device.Pad, "D-pad", "Press A")]
    public void Each_step_is_ended_by_doing_it_with_the_device_its_hint_names(Device device, string moveWord, string dropWord)
    {
        var g = AtPlay(new GameFixture(guide: true));
        g.UntilShown(Guide(g));
        // The device's own words show once it is used; a player who has not used it yet sees the mouse's.
        if (device != Device.Mouse) g.Press(device == Device.Keys ? Key.Up : Key.PadStart);
        // A frame passes so that the hint can take up the device just used. Neither Up nor Start
        // is a key that Move or Drop sends, so the guide is still at its first step.
        g.Step();
        Assert.Contains(moveWord, Guide(g)._line1!.Text + Guide(g)._line2!.Text, StringComparison.Ordinal);

        Move(g, device);
        Until(g, GuidePanel.GuideStep.Drop);
        Assert.Contains(dropWord, Guide(g)._line1!.Text, StringComparison.Ordinal);
        Drop(g, device);
        Until(g, GuidePanel.GuideStep.Merge);
        // The second 2 spawns over the first: dropped there, it merges.
        Drop(g, device);
        Until(g, GuidePanel.GuideStep.Chain);
        Assert.Contains(g.Board.Grids, c => c.Block is { } b && b.IsAlive() && b.Number == 4);
        // With a 4 on the board this step takes two drops, as two 2s would do it: 2 + 2 = 4, then
        // 4 + 4 = 8.
        Drop(g, device);
        Drop(g, device);
        Until(g, GuidePanel.GuideStep.End);
        Assert.Contains(g.Board.Grids, c => c.Block is { } b && b.IsAlive() && b.Number == 8);
        Assert.Equal(0f, g.World.Time.TimeScale);

        // The last step's Play: a real game starts and the guide is done.
        var guided = g.Level;
        g.UntilShown(Guide(g));
        if (device == Device.Mouse) g.Click(Guide(g)._playBtn!);
        else g.Press(device == Device.Keys ? Key.Enter : Key.PadA);
        // The guide's level had dropping blocks too, so a block alone proves nothing; the Level
        // object must also have changed.
        g.StepUntil(() => g.Level != guided && g.Board.DroppingBlock is not null);
        Assert.False(g.Level.Guided);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.True(g.Settings.GuideDone);
        Assert.Equal(1, GameManager.TOTAL_GAME_COUNT);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// The number is how many steps are done before leaving, so 0 leaves at Move and 4 at End.
    /// Key.None stands for leaving with the mouse.
    /// </summary>
    [Theory]
    [InlineData(0, Key.Escape)]
    [InlineData(1, Key.PadB)]
    [InlineData(2, Key.None)]
    [InlineData(3, Key.Escape)]
    [InlineData(4, Key.PadB)]
    [InlineData(4, Key.None)]
    public void Leaving_at_any_step_starts_a_real_game_and_the_guide_does_not_come_again(int step, Key way)
    {
        var prefs = new MemoryPreferenceStore();
        var g = AtPlay(new GameFixture(guide: true, preferences: prefs));
        g.UntilShown(Guide(g));
        // The conditions add up: for step 3 the first three lines run, and the guide is left at
        // Chain.
        if (step >= 1) { Move(g, Device.Keys); Until(g, GuidePanel.GuideStep.Drop); }
        if (step >= 2) { Drop(g, Device.Keys); Until(g, GuidePanel.GuideStep.Merge); }
        if (step >= 3) { Drop(g, Device.Keys); Until(g, GuidePanel.GuideStep.Chain); }
        if (step >= 4) { Drop(g, Device.Keys); Drop(g, Device.Keys); Until(g, GuidePanel.GuideStep.End); }
        g.UntilShown(Guide(g));

        var guided = g.Level;
        // The mouse has a different button at the end: Play at step 4, Skip at the steps before
        // it.
        if (way != Key.None) g.Press(way);
        else g.Click(step == 4 ? Guide(g)._playBtn! : Guide(g)._skipBtn!);
        // The loading panel must be gone as well, since the topmost screen is checked next.
        g.StepUntil(() => g.Level != guided && g.Board.DroppingBlock is not null && !SharedUIManager.LoadingPanel!.Showing);
        Assert.False(g.Level.Guided);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Equal("GamePlayPanel", ShowingScreens.Of(g.World).TopName());
        Assert.True(g.Settings.GuideDone);
        Assert.Empty(g.Errors);

        // The next launch on the same data: Play is a real game at once.
        var again = AtPlay(new GameFixture(preferences: prefs, guide: true));
        // This fixture allows the guide again, so only what the first one stored in the shared
        // preferences can keep it away.
        again.StepUntil(() => again.Board.DroppingBlock is not null);
        Assert.False(again.Level.Guided);
        Assert.False(again.Ui.GuidePanel.Showing);
    }

    [Theory]
    [InlineData("finished game", false)]
    [InlineData("best score", false)]
    [InlineData("guide done", false)]
    [InlineData("guide asked again", true)]
    public void Play_starts_the_guide_only_for_a_newcomer_or_when_asked_again(string found, bool guided)
    {
        var g = new GameFixture(guide: true, beforeStart: world =>
        {
            var prefs = Preferences.Of(world);
            // The asked-again case also gets a finished game, which alone would rule the guide
            // out; this shows that asking outweighs it.
            if (found is "finished game" or "guide asked again")
                GameRecords.Of(world).Add(new GameRecord(DateTimeOffset.UtcNow, 120, 32, 20, 9, 2, 0, 60, GameEnd.Over, 77));
            if (found == "best score") prefs.SetInt(GameManager.BEST_SCORE_KEY, 120);
            if (found == "guide done") PlayerSettings.Of(world).EndGuide();
            if (found == "guide asked again") PlayerSettings.Of(world).AskForGuide();
        });
        AtPlay(g);
        g.StepUntil(() => g.Board.DroppingBlock is not null);
        Assert.Equal(guided, g.Level.Guided);
        Assert.Equal(guided, g.Ui.GuidePanel.Showing);
    }

    [Fact]
    public void The_guides_game_keeps_no_record_no_saved_game_and_leaves_the_best_score_as_it_was()
    {
        var g = new GameFixture(guide: true, beforeStart: world =>
        {
            // A stored best score alone would keep the guide from starting, so it is asked for
            // explicitly. The best is set as low as 6 so that the guide's few merges beat it.
            Preferences.Of(world).SetInt(GameManager.BEST_SCORE_KEY, 6);
            PlayerSettings.Of(world).AskForGuide();
        });
        AtPlay(g);
        g.UntilShown(Guide(g));
        Move(g, Device.Keys);
        Drop(g, Device.Keys);
        Drop(g, Device.Keys);
        Drop(g, Device.Keys);
        Drop(g, Device.Keys);
        Until(g, GuidePanel.GuideStep.End);
        // Without a score above 6 the checks below would pass even if the guide did write its
        // score.
        Assert.True(g.Level.Score > 6);
        Assert.Equal(6, GameManager.BEST_SCORE);
        Assert.Equal(6, BestScoreText.Shown()); // the screen's best, too
        Assert.False(g.Level.BestScoreArchived);
        Assert.False(g.World.Preferences.HasKey(SavedGameKeeper.SAVED_GAME_KEY));

        g.Press(Key.Enter);
        g.StepUntil(() => !g.Level.Guided && g.Board.DroppingBlock is not null);
        // The real game has only begun, so it adds to the game count but has no record yet.
        Assert.Equal(0, GameRecords.Of(g.World).Games);
        Assert.Equal(6, GameManager.BEST_SCORE);
        Assert.Equal(1, GameManager.TOTAL_GAME_COUNT);
    }

    [Fact]
    public void A_full_column_in_the_guide_brings_its_last_step_and_no_game_over()
    {
        var g = AtPlay(new GameFixture(guide: true));
        g.UntilShown(Guide(g));
        g.FillBoard();
        Until(g, GuidePanel.GuideStep.End);
        // Sixty more frames give a game over or continue screen time to appear if one had been set
        // off.
        g.Step(60);
        Assert.False(g.Ui.GameOverPanel.Showing);
        Assert.False(g.Ui.ContinuePanel.Showing);
        Assert.Equal(0, GameRecords.Of(g.World).Games);
        Assert.Empty(g.Errors);
    }
}
