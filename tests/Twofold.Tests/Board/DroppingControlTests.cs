/*
 * Checks how the pointer steers and drops the falling block, and how that block sinks, lands and
 * hands over to merging. Most tests get a running board from StartedAt, with the block in a known
 * column, send presses, moves and releases through the fixture, and then compare the block's
 * position with the board's CurrentDropBlockState: Pending while it can be steered, Confirm once
 * it is dropped, None after landing. Input on a screen control is kept from the board, which
 * ButtonOver sets up. Distances are checked per frame as speed times Frame, so those tests count
 * their steps exactly.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class DroppingControlTests
{
    /// <summary>
    /// The game time one Step is expected to cover at normal time scale; a fall in one step is the
    /// speed times this.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A board whose first block falls in the given column.</summary>
    private static BoardFixture StartedAt(int column, Action<Board>? configure = null)
    {
        // The start comes first, because the move acts on the block that is falling by then.
        // Moving it puts the test in a known column, whichever one was drawn.
        var fx = new BoardFixture(configure: configure);
        fx.Start();
        fx.Board.MoveDroppingBlockToIndex(column);
        return fx;
    }

    /// <summary>
    /// The position the rules use; the picture may lag behind it by DrawOffset while it glides.
    /// </summary>
    private static float X(Block b) => b.SceneObject.Position.X;

    private static float Y(Block b) => b.SceneObject.Position.Y;

    /// <summary>
    /// Puts a 100 by 100 button at the screen point of a column. Its position is in screen
    /// coordinates, so callers can use it directly as a place to touch.
    /// </summary>
    private static Button ButtonOver(BoardFixture fx, int column)
    {
        Button? button = null;
        fx.World.Build(() =>
        {
            var p = fx.ScreenOf(column);
            var obj = fx.World.CreateObject("Pause");
            obj.Position = new Vec3(p.X, p.Y, 0f);
            button = obj.AddComponent<Button>();
            button.Size = new Vec2(100f, 100f);
        });
        fx.Step(); // controls catch the pointer once they have been drawn
        return button!;
    }

    /// <summary>
    /// The tap is tried as one Tap and as a separate Press and Release, and both must end in
    /// Confirm. The fall is measured over one step before and one step after, so the change from
    /// pending to confirm speed shows.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_the_own_column_drops_the_block_fast_under_a_highlight_in_its_colour(bool oneFrame)
    {
        var fx = StartedAt(1);
        var block = fx.Board.DroppingBlock!;
        float y0 = Y(block);
        float heightBefore = fx.Highlight.SceneObject.Position.Y;
        fx.Step();
        Assert.Equal(BoardDesign.PendingBlockDropSpeed * Frame, y0 - Y(block), 4);

        if (oneFrame) fx.Tap(1);
        else { fx.Press(1); fx.Release(1); }

        Assert.Equal(Board.DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
        // Read again after the tap, so that a fall during the tap itself does not count towards
        // the one measured step.
        float y1 = Y(block);
        fx.Step();
        Assert.Equal(BoardDesign.ConfirmBlockDropSpeed * Frame, y1 - Y(block), 4);
        Assert.True(fx.Highlight.SceneObject.ActiveSelf);
        Assert.Equal(block.Renderer.Color.WithAlpha(0.1f), fx.Highlight.Color);
        Assert.Equal(fx.ColumnX(1), fx.Highlight.SceneObject.Position.X, 5);
        Assert.Equal(heightBefore, fx.Highlight.SceneObject.Position.Y, 5); // only its x follows the column
    }

    /// <summary>
    /// In the two-call form the state between press and release can be seen: the block is already
    /// in column 3 but still Pending, so it is the release that drops it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_another_open_column_moves_the_block_there_on_the_press_and_drops_it_on_the_release(bool oneFrame)
    {
        var fx = StartedAt(1);
        var block = fx.Board.DroppingBlock!;

        if (oneFrame)
        {
            fx.Tap(3);
        }
        else
        {
            fx.Press(3);
            Assert.Equal((fx.ColumnX(3), Board.DropBlockState.Pending), (X(block), fx.Board.CurrentDropBlockState));
            fx.Release(3);
        }

        Assert.Equal(fx.ColumnX(3), X(block));
        Assert.Equal(3, fx.Board.LastDropIndex);
        Assert.Equal(Board.DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
        fx.Settle();
        Assert.Same(block, fx.Board[3, 0].Block);
    }

    [Theory]
    [InlineData("Play clicked", true)]                // the mouse rests where it clicked, over the board
    [InlineData("P with the mouse over the board", false)] // the keys were used last: the drawn column stands
    [InlineData("Play clicked, mouse then off the board", false)]
    public void The_first_block_starts_under_a_mouse_resting_over_the_board_else_in_the_drawn_column(string how, bool underMouse)
    {
        (int Column, int UnderPlay) Start(string way)
        {
            var g = new GameFixture(seed: 3).AtMenu();
            var camera = g.World.MainCamera!;
            var play = g.PlayButton.SceneObject.Position;
            // The button's position is a screen point, so it goes through the camera to the world
            // before the board can name the nearest column.
            int underPlay = g.Board.GetNearestXForPosition((Vec2)camera.ScreenToWorld(new Vec2(play.X, play.Y)));
            if (way == "P with the mouse over the board")
            {
                // The mouse moves a step before the key is pressed, so the key is the later input.
                g.World.Input.QueuePointerMove(new Vec2(play.X, play.Y));
                g.Step();
                g.Press(Key.P);
            }
            else
            {
                g.Click(g.PlayButton);
                if (way != "Play clicked") g.World.Input.QueuePointerMove(new Vec2(play.X, 5f)); // up beyond the board's top
            }
            g.StepUntil(() => g.Board.DroppingBlock is not null);
            return (g.Board.GetNearestXForPosition((Vec2)g.Board.DroppingBlock!.SceneObject.Position), underPlay);
        }

        // The same seed is played with the mouse off the board to learn the drawn column, against
        // which the row under test is compared.
        int drawn = Start("Play clicked, mouse then off the board").Column;
        var (column, underPlay) = Start(how);

        Assert.Equal(underMouse ? underPlay : drawn, column);
        Assert.NotEqual(underPlay, drawn); // this seed draws another column, so the mouse is what moved it
    }

    /// <summary>
    /// Goes through one drag over open and closed columns, then a second one that begins on a
    /// closed column.
    /// </summary>
    [Fact]
    public void Dragging_follows_the_pointer_over_open_columns_and_a_release_over_a_closed_one_drops_nothing()
    {
        var fx = StartedAt(0);
        fx.Lay(
            ". . . 4 .",
            ". . . 2 .",
            ". . . 4 .",
            ". . 4 2 .",
            ". . 2 4 .",
            "8 16 4 2 8");
        var block = fx.Board.DroppingBlock!;
        // Column 3's top block is centred at 3.0, within a tile of the falling block: closed. Column 2's (−0.75) is not.
        block.SceneObject.Position = block.SceneObject.Position.WithY(3.9f);

        fx.Press(0);
        var visited = new List<float> { X(block) };
        foreach (int column in new[] { 1, 2, 3 })
        {
            fx.MoveTo(column);
            visited.Add(X(block));
        }
        // The last entry repeats column 2: over the closed column 3 the block stays in the last
        // open one it reached.
        Assert.Equal(new[] { fx.ColumnX(0), fx.ColumnX(1), fx.ColumnX(2), fx.ColumnX(2) }, visited);

        // The release counts where the pointer is, not where the block is: the block waits over
        // open column 2, yet nothing drops.
        fx.Release(3);
        Assert.Equal(Board.DropBlockState.Pending, fx.Board.CurrentDropBlockState);
        Assert.Equal(2, fx.Board.LastDropIndex);

        fx.Press(3);
        fx.MoveTo(4); // the closed column in between does not matter
        Assert.Equal(fx.ColumnX(4), X(block));
        fx.Release(4);
        Assert.Equal(Board.DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(5, 2)]
    [InlineData(5, 0)] // one column past the right edge is no column, whatever the cell list holds there
    public void A_release_outside_the_board_does_nothing_and_the_player_may_press_again(int outside, int column)
    {
        var fx = StartedAt(column);
        var block = fx.Board.DroppingBlock!;
        fx.Press(column);
        fx.MoveTo(outside);
        fx.Release(outside);

        Assert.Equal(Board.DropBlockState.Pending, fx.Board.CurrentDropBlockState);
        Assert.Equal(fx.ColumnX(column), X(block));
        Assert.False(fx.Highlight.SceneObject.ActiveSelf);
        // A step at the pending speed shows that the release did not secretly drop the block.
        float y = Y(block);
        fx.Step();
        Assert.Equal(BoardDesign.PendingBlockDropSpeed * Frame, y - Y(block), 4);

        // Taps the edge column on the side where the pointer left, 0 for -1 and 4 for 5, to show
        // that the unfinished press left nothing behind.
        fx.Tap(outside < 0 ? 0 : 4);
        Assert.Equal(Board.DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
        Assert.Empty(fx.Host.Errors);
    }

    /// <summary>
    /// After the drop, both a whole tap and a drag over other columns are tried; column,
    /// LastDropIndex and state must stay as they were, and the block must land in column 2.
    /// </summary>
    [Fact]
    public void A_dropped_block_ignores_every_pointer_input_until_it_lands()
    {
        var fx = StartedAt(2);
        var block = fx.Board.DroppingBlock!;
        fx.Tap(2);

        fx.Tap(0);
        fx.Press(4);
        fx.MoveTo(3);
        fx.Release(3);
        Assert.Equal((fx.ColumnX(2), 2), (X(block), fx.Board.LastDropIndex));
        Assert.Equal(Board.DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
        fx.Settle();
        Assert.Same(block, fx.Board[2, 0].Block);
    }

    /// <summary>
    /// Follows one mouse through open columns, a control, the space beside the board and a key
    /// press; each check depends on where the step before left the block.
    /// </summary>
    [Fact]
    public void The_mouse_steers_as_it_moves_with_no_button_held_and_a_click_drops_where_it_points()
    {
        var fx = StartedAt(1);
        var block = fx.Board.DroppingBlock!;
        ButtonOver(fx, 4);

        fx.MoveTo(3);
        Assert.Equal((fx.ColumnX(3), 3, Board.DropBlockState.Pending), (X(block), fx.Board.LastDropIndex, fx.Board.CurrentDropBlockState));
        fx.MoveTo(0);
        Assert.Equal(fx.ColumnX(0), X(block));
        fx.MoveTo(4); // over a control the mouse steers nothing
        Assert.Equal(fx.ColumnX(0), X(block));
        fx.MoveTo(-1); // beside the board neither
        Assert.Equal(fx.ColumnX(0), X(block));

        fx.Host.Host.PressKey(Key.Right); // a mouse standing still leaves the keys' move alone
        fx.Step(5);
        Assert.Equal(fx.ColumnX(1), X(block));

        fx.MoveTo(2);
        fx.Tap(2);
        Assert.Equal((fx.ColumnX(2), Board.DropBlockState.Confirm), (X(block), fx.Board.CurrentDropBlockState));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // reduced motion: the picture is there at once too
    public void A_column_change_is_at_once_for_the_rules_while_the_picture_glides_there_in_a_few_frames(bool reducedMotion)
    {
        var fx = StartedAt(1);
        PlayerSettings.Of(fx.World).ReducedMotion = reducedMotion;
        var block = fx.Board.DroppingBlock!;
        // Finds the one draw command of this block and gives its x on the screen; Single fails if
        // the block is drawn twice or not at all.
        float Drawn() => fx.World.DrawList.AsSpan().ToArray().Single(c => c.Source == block.Renderer).X;
        float from = Drawn();
        fx.MoveTo(3);
        // The block's position has changed at once, so it already gives the screen x where the
        // glide must end.
        float to = fx.Camera.WorldToScreen(block.SceneObject.Position).X;
        Assert.Equal(fx.ColumnX(3), X(block));
        // Without reduced motion the picture must be at least one pixel away from both ends after
        // the move, which rules out both a jump and a picture that has not started.
        if (reducedMotion) Assert.Equal(to, Drawn(), 1);
        else Assert.InRange(Drawn(), from + 1f, to - 1f); // on its way
        // Eight steps must be enough for the glide, and the offset must end at exactly zero, not
        // just near it.
        fx.Step(8);
        Assert.Equal(to, Drawn(), 1);
        Assert.Equal(Vec3.Zero, block.SceneObject.DrawOffset);
    }

    [Fact]
    public void A_finger_moving_over_the_screen_steers_only_while_it_is_down()
    {
        var fx = StartedAt(1);
        var block = fx.Board.DroppingBlock!;
        // With a touch on the screen, a move without a press leaves the block alone, unlike the
        // same move of a mouse; after the press it follows.
        fx.Host.Input.SetTouches([new Touch(3, fx.ScreenOf(3))]);
        fx.MoveTo(3);
        Assert.Equal(fx.ColumnX(1), X(block));
        fx.Press(3);
        fx.MoveTo(4);
        Assert.Equal(fx.ColumnX(4), X(block));
    }

    /// <summary>
    /// Both a tap and a press held and released over the control are tried, since either could move
    /// or drop the block.
    /// </summary>
    [Theory]
    [InlineData(3, 3)] // a tap on a control over another column moves nothing
    [InlineData(1, 1)] // a tap on a control over the own column drops nothing
    public void The_mouse_over_a_screen_control_is_ignored(int controlColumn, int tapColumn)
    {
        var fx = StartedAt(1);
        var block = fx.Board.DroppingBlock!;
        ButtonOver(fx, controlColumn);

        fx.Tap(tapColumn);
        fx.Press(tapColumn);
        fx.MoveTo(tapColumn); // held over the control
        fx.Release(tapColumn);
        Assert.Equal((fx.ColumnX(1), Board.DropBlockState.Pending), (X(block), fx.Board.CurrentDropBlockState));

        // Column 2 or 0 lies next to the control and not under it, so this tap must drop the
        // block.
        fx.Tap(tapColumn == 3 ? 2 : 0); // beside the control the pointer works
        Assert.Equal(Board.DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
    }

    /// <summary>
    /// The first touch alone decides: if it rests on the control the tap is ignored, whatever the
    /// second does. When the tap counts, the block goes to column 3, where the tap is, and not to
    /// column 0, where a touch rests.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)] // the only touch rests on the control
    [InlineData(true, true, false)] // the first touch rests on it
    [InlineData(false, true, true)] // only a later touch does
    [InlineData(false, false, true)]
    public void A_frame_whose_first_touch_rests_on_a_control_is_ignored(bool firstOnControl, bool second, bool steers)
    {
        var fx = StartedAt(1);
        var block = fx.Board.DroppingBlock!;
        var control = ButtonOver(fx, 4);
        var p = control.SceneObject.Position;
        var onControl = new Vec2(p.X, p.Y);
        var away = fx.ScreenOf(0);
        var touches = new List<Touch> { new(7, firstOnControl ? onControl : away) };
        if (second) touches.Add(new Touch(8, firstOnControl ? away : onControl));
        fx.Host.Input.SetTouches(touches.ToArray());

        fx.Tap(3);
        Assert.Equal(steers ? fx.ColumnX(3) : fx.ColumnX(1), X(block));
        Assert.Equal(steers ? Board.DropBlockState.Confirm : Board.DropBlockState.Pending, fx.Board.CurrentDropBlockState);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(3, false)] // never touched: sinks slowly and lands where it was spawned
    public void A_block_lands_on_the_free_cell_above_its_column_exactly_on_the_cell_centre(int height, bool tap)
    {
        // The board's top gets a depth of 0.5, so the last position check, which wants z at 0,
        // would show any depth carried over to the landed block.
        var fx = StartedAt(2, b => b._boardTop!.LocalPosition = b._boardTop.LocalPosition.WithZ(0.5f));
        var block = fx.Board.DroppingBlock!;
        // The values double with each row, 8, 16, 32, so no two neighbours in the stack are equal.
        for (int y = 0; y < height; y++) fx.Put(2, y, 8 << y);
        if (tap) fx.Tap(2);
        float speed = tap ? BoardDesign.ConfirmBlockDropSpeed : BoardDesign.PendingBlockDropSpeed;
        var cell = fx.Board[2, height];

        // Keeps the height from just before the landing step. One step down from it must reach the
        // centre plus 0.01, with 1e-4 for rounding, while the height itself must still be above
        // that line; together they pin the landing to the first possible frame.
        float before = Y(block);
        while (block.Holder is null)
        {
            before = Y(block);
            fx.Step();
        }
        Assert.True(before - speed * Frame <= cell.WorldPosition.Y + 0.01f + 1e-4f, "landed before reaching the cell centre");
        Assert.True(before > cell.WorldPosition.Y + 0.01f, "landed a frame after reaching the cell centre");
        fx.Settle();
        Assert.Same(block, cell.Block);
        Assert.Same(cell, block.Holder);
        Assert.Equal(new Vec3(cell.WorldPosition.X, cell.WorldPosition.Y, 0f), block.SceneObject.Position);
        Assert.Empty(fx.Host.Errors);
    }

    /// <summary>
    /// At 100,000 a second one frame covers about 1,667 units, far more than the board's height.
    /// The landing is checked right after the tap with no further step, so the block must stop at
    /// the lowest free cell within the tap itself.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    public void A_block_that_skips_several_cells_in_one_frame_still_lands_on_the_lowest_free_cell(int height)
    {
        var fx = StartedAt(4, b => b._confirmBlockDropSpeed = 100_000f);
        var block = fx.Board.DroppingBlock!;
        for (int y = 0; y < height; y++) fx.Put(4, y, 8 << y);

        fx.Tap(4);
        Assert.Same(block, fx.Board[4, height].Block);
        Assert.Equal(fx.Board[4, height].WorldPosition.Y, Y(block));
    }

    /// <summary>
    /// The speeds give about 0.67, 0.83 and 1.0 units a frame, against rows that lie 1.25 apart.
    /// </summary>
    [Theory]
    [InlineData(1, 40f)]
    [InlineData(3, 50f)]
    [InlineData(5, 60f)]
    public void A_block_moving_most_of_a_cell_in_one_frame_is_never_drawn_inside_the_block_below(int height, float speed)
    {
        // A slow frame of the window moves a dropped block this far; it must land on the stack, not sink into it.
        var fx = StartedAt(1, b => b._confirmBlockDropSpeed = speed);
        var block = fx.Board.DroppingBlock!;
        for (int y = 0; y < height; y++) fx.Put(1, y, 8 << y);
        float top = fx.Board[1, height - 1].WorldPosition.Y;

        fx.Tap(1);
        // The limit of 120 frames makes a block that never lands fail the check below instead of
        // running on for ever.
        for (int frame = 0; frame < 120 && block.Holder is null; frame++)
        {
            Assert.True(Y(block) >= top + fx.Board.TileSize, $"frame {frame}: the falling block overlaps the block below ({Y(block)} against {top})");
            fx.Step();
        }
        Assert.Same(block, fx.Board[1, height].Block);
        Assert.Equal(fx.Board[1, height].WorldPosition.Y, Y(block));
    }

    /// <summary>
    /// Input still counts while time is stopped, so the tap gives Confirm without any fall. Once
    /// time runs again, one step covers one frame's distance: the 60 stopped steps are not made up.
    /// </summary>
    [Fact]
    public void The_block_stands_still_while_time_is_stopped()
    {
        var fx = StartedAt(0);
        var block = fx.Board.DroppingBlock!;
        fx.World.Time.TimeScale = 0f;
        float y = Y(block);
        fx.Step(30);
        Assert.Equal(y, Y(block));

        fx.Tap(0);
        fx.Step(30);
        Assert.Equal(y, Y(block));
        Assert.Equal(Board.DropBlockState.Confirm, fx.Board.CurrentDropBlockState);

        fx.World.Time.TimeScale = 1f;
        fx.Step();
        Assert.Equal(BoardDesign.ConfirmBlockDropSpeed * Frame, y - Y(block), 4);
    }

    [Fact]
    public void Landing_hides_the_highlight_flashes_plays_the_drop_sound_and_hands_over_to_merging()
    {
        var fx = StartedAt(3);
        var block = fx.Board.DroppingBlock!;
        fx.Tap(3);
        Assert.True(fx.Highlight.SceneObject.ActiveSelf);
        // Stops as soon as the board lets go of the block, before merging has finished, so that
        // Processing and the burst can still be seen.
        fx.Host.Host.StepUntil(() => fx.Board.DroppingBlock is null);

        Assert.Same(block, fx.Board[3, 0].Block);
        Assert.False(fx.Highlight.SceneObject.ActiveSelf);
        Assert.True(block._highlightRenderer!.SceneObject.ActiveSelf);
        Assert.Equal(1, fx.Host.Audio.PlayCount);
        Assert.Same(fx.DropClip, fx.Host.Audio.LastClip);
        Assert.Equal(Board.DropBlockState.None, fx.Board.CurrentDropBlockState);
        Assert.True(fx.Board.Processing);
        var burst = Assert.Single(fx.World.RootObjects, o => o.Name == "LandingBurst");
        // The burst sits 0.45 below the centre of the bottom cell, which is at -3.25.
        Assert.Equal(new Vec3(fx.ColumnX(3), -3.25f - 0.45f, 0f), burst.Position);
        Assert.Contains(fx.Host.Lines.Lines, l => l.Message == "nearestHolder:(3, 0)");
        Assert.Contains(fx.Host.Lines.Lines, l => l.Message == "HandleBlockMerge");
    }

    [Theory]
    [InlineData(0.009f, true)]  // within a hundredth above the centre: there
    [InlineData(0.011f, false)] // a little more: still falling
    [InlineData(-0.3f, true)]   // already below the centre: there too
    public void A_block_lands_once_it_is_within_a_hundredth_above_the_cell_centre_or_below_it(float above, bool lands)
    {
        var fx = StartedAt(2);
        var block = fx.Board.DroppingBlock!;
        var cell = fx.Board[2, 0];
        // With time stopped the landing check still runs, so only the height set here decides the
        // result, and 0.009 and 0.011 can be told apart without any fall in between.
        fx.World.Time.TimeScale = 0f; // the block stays where it is put
        block.SceneObject.Position = new Vec3(cell.WorldPosition.X, cell.WorldPosition.Y + above, 0f);

        fx.Step();

        Assert.Equal(lands, cell.Block == block);
        // A landed block is put exactly on the centre, even up from 0.3 below it; one that has not
        // landed keeps its height unchanged.
        Assert.Equal(lands ? cell.WorldPosition.Y : cell.WorldPosition.Y + above, Y(block));
    }

    /// <summary>
    /// The board must drop its reference after one step, and a tap with no falling block must then
    /// pass without an error.
    /// </summary>
    [Fact]
    public void A_falling_block_destroyed_from_outside_is_no_falling_block_any_more()
    {
        var fx = StartedAt(1);
        fx.World.Destroy(fx.Board.DroppingBlock!.SceneObject); // as when its scene goes
        fx.Step();

        Assert.Null(fx.Board.DroppingBlock);
        fx.Tap(1);
        Assert.Empty(fx.Host.Errors);
    }
}
