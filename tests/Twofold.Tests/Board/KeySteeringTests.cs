/*
 * Tests the keyboard and pad controls of the falling block, their interplay with the pointer, and
 * the sound key. The steering tests start a block in a known column, queue key events, step frames
 * so that the board reads them, and then look up the block's column or drop state. Keys follow the
 * pointer's rules: closed columns stay closed, and a dropped block takes no more input. The sound
 * test needs no board and runs on a plain TestHost.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class KeySteeringTests
{
    private static BoardFixture StartedAt(int column)
    {
        var fx = new BoardFixture();
        fx.Start();
        fx.Board.MoveDroppingBlockToIndex(column);
        return fx;
    }

    private static int Column(BoardFixture fx)
    {
        float x = fx.Board.DroppingBlock!.SceneObject.Position.X;
        // The comparison is exact because a move sets the block's x to the column's own value; a
        // block left between two columns ends in the exception.
        for (int c = 0; c < fx.Board.GridSize.X; c++)
            if (x == fx.ColumnX(c)) return c;
        throw new InvalidOperationException($"The block stands between columns (x {x}).");
    }

    private static void Tap(BoardFixture fx, Key key)
    {
        // The press is only queued here and takes effect in the step that follows, so each call
        // also lets one frame pass.
        fx.Host.Input.QueueKeyPress(key);
        fx.Step();
    }

    /// <summary>
    /// Three taps from column 2 are one more than the edge allows: to the right the block goes to
    /// 3, then 4, and stays at 4.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.L, 1)]
    [InlineData(Key.PadRight, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.H, -1)]
    [InlineData(Key.PadLeft, -1)]
    public void Each_move_key_moves_the_block_one_column_and_stops_at_the_edge(Key key, int direction)
    {
        var fx = StartedAt(2);
        Tap(fx, key);
        Assert.Equal(2 + direction, Column(fx));
        Assert.Equal(2 + direction, fx.Board.LastDropIndex); // the next block spawns here, as after the pointer
        Tap(fx, key);
        Tap(fx, key);
        Assert.Equal(direction > 0 ? 4 : 0, Column(fx));
        Assert.Equal(Board.DropBlockState.Pending, fx.Board.CurrentDropBlockState);
    }

    [Fact]
    public void A_column_the_pointer_may_not_enter_is_not_entered_nor_jumped_over()
    {
        var fx = StartedAt(1);
        fx.Lay(
            ". . 4 . .",
            ". . 2 . .",
            ". . 4 . .",
            ". . 2 . .",
            ". . 4 . .",
            ". . 2 . .");
        var block = fx.Board.DroppingBlock!;
        // Column 2 is six blocks high with its top one centred at 3.0. At 3.5 the falling block is
        // only half a tile above that centre, so it would overlap there and the column is closed.
        block.SceneObject.Position = block.SceneObject.Position.WithY(fx.Board[2, 5].WorldPosition.Y + fx.Board.TileSize * 0.5f);
        Assert.False(fx.Board.CanMoveDroppingBlockToIndex(2));

        Tap(fx, Key.Right);
        Assert.Equal(1, Column(fx));
        Tap(fx, Key.Left);
        Assert.Equal(0, Column(fx)); // the open side still works
    }

    [Fact]
    public void A_held_key_repeats_after_a_short_delay_and_then_at_a_steady_pace()
    {
        var fx = StartedAt(0);
        var moves = new List<long>();
        int last = 0;
        fx.Host.Input.QueueKeyDown(Key.Right);
        // The queued key is read in the next step, so that frame counts as 0.
        long pressed = fx.Frame + 1;
        for (int i = 0; i < 60 && last < 4; i++)
        {
            fx.Step();
            int now = Column(fx);
            if (now != last) moves.Add(fx.Frame - pressed);
            last = now;
        }
        // 60 frames a second: at once, after 0.3 s, then every 0.1 s.
        Assert.Equal(new long[] { 0, 18, 24, 30 }, moves);

        fx.Host.Input.QueueKeyUp(Key.Right);
        fx.Host.Input.QueueKeyDown(Key.Left);
        // Ten frames hold the immediate move from 4 to 3 but fall short of the 18 frames before
        // the first repeat.
        fx.Step(10);
        Assert.Equal(3, Column(fx)); // the other key starts its own delay
        fx.Host.Input.QueueKeyUp(Key.Left);
        fx.Step(30);
        Assert.Equal(3, Column(fx));
    }

    [Theory]
    [InlineData(Key.Down)]
    [InlineData(Key.S)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadA)]
    [InlineData(Key.PadDown)]
    public void A_drop_key_drops_the_block_fast_in_its_column_as_a_release_does(Key key)
    {
        var fx = StartedAt(3);
        var block = fx.Board.DroppingBlock!;
        Tap(fx, key);
        Assert.Equal(Board.DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
        Assert.True(fx.Highlight.SceneObject.ActiveSelf);
        // Only the landing in column 3 below shows that this key was ignored.
        Tap(fx, Key.Left); // ignored from now on, as the pointer is
        fx.Settle();
        Assert.Same(block, fx.Board[3, 0].Block);
    }

    [Fact]
    public void Pointer_and_keys_mix_and_whichever_moved_last_steers()
    {
        var fx = StartedAt(0);
        fx.Press(1);
        Assert.Equal(1, Column(fx));

        Tap(fx, Key.Right); // the button is still held over column 1
        // An unmoved pointer must not pull the block back to column 1, even over several frames
        // with the button down.
        fx.Step(5);
        Assert.Equal(2, Column(fx));

        fx.MoveTo(3);
        Assert.Equal(3, Column(fx));
        Tap(fx, Key.Left);
        Assert.Equal(2, Column(fx));

        fx.Release(3); // released over a column the block does not stand in: no drop
        Assert.Equal(Board.DropBlockState.Pending, fx.Board.CurrentDropBlockState);
        Tap(fx, Key.Space);
        Assert.Equal(Board.DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
    }

    [Fact]
    public void Keys_do_nothing_while_the_game_is_paused()
    {
        var fx = StartedAt(2);
        fx.World.Time.TimeScale = 0f;
        Tap(fx, Key.Right);
        Tap(fx, Key.Space);
        Assert.Equal((2, Board.DropBlockState.Pending), (Column(fx), fx.Board.CurrentDropBlockState));
        fx.World.Time.TimeScale = 1f;
        // Presses made during the pause are dropped, not saved up: a saved Right would bring the
        // block to column 4, and a saved Space would have dropped it.
        Tap(fx, Key.Right);
        Assert.Equal(3, Column(fx));
    }

    [Fact]
    public void The_M_key_flips_the_stored_sound_switch_with_its_event()
    {
        var t = new TestHost();
        // The store and the sound switch are static, so the store is pointed at this test's own
        // preferences before the manager is spawned.
        PrefManager.Store = t.World.Preferences;
        t.Spawn<AudioManager>("Managers");
        var heard = new List<bool>();
        AudioManager.SoundStateChanged += heard.Add;

        t.Host.PressKey(Key.M);
        t.Step();
        // The sound starts switched on, so the first press turns it off and the second turns it on
        // again; the event carries the new state each time.
        Assert.False(AudioManager.IsSoundEnable);
        t.Host.PressKey(Key.M);
        t.Step();
        Assert.True(AudioManager.IsSoundEnable);
        Assert.Equal(new[] { false, true }, heard);
    }
}
