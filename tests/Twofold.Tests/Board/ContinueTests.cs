/*
 * Exercises ContinueTheGame, the board routine that lets a full board go on: it removes the blocks
 * of the lowest rows one after another, lets the rest fall and then starts a new dropping block.
 * The tests run the routine, step frames until DroppingBlock is set, which they take as its end,
 * and compare the cells with what was laid. Layout strings list the rows from the top down, so the
 * last string is row 0, and a dot is an empty cell. The last test covers a neighbouring case, a
 * block that falls into a full column.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class ContinueTests
{
    /// <summary>Starts the continue on an object of its own, as the game state does.</summary>
    private static void Continue(BoardFixture fx) => fx.Host.Spawn<Owner>("LevelManager").StartRoutine(fx.Board.ContinueTheGame());

    /// <summary>
    /// At 60 frames a second a twentieth of a second is 3 frames, so five blocks go at frames 0, 3,
    /// 6, 9 and 12. A -1 marks a cell that was empty from the start and is not checked. In the
    /// third case the 2 goes at frame 3, not 6, because the gap in column 1 costs no wait.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "4 2 4 2 4", "2 8 2 8 2" }, new[] { 0, 3, 6, 9, 12 })]
    [InlineData(1, new[] { ". . . . 8" }, new[] { -1, -1, -1, -1, 0 })] // no wait before the only block
    [InlineData(1, new[] { "8 . 2 . 16" }, new[] { 0, -1, 3, -1, 6 })] // empty cells are skipped at once
    public void Rows_lose_one_block_every_twentieth_of_a_second_left_to_right_side_by_side(int rows, string[] layout, int[] frames)
    {
        var fx = new BoardFixture(configure: b => b._continueDestroyRowCount = rows);
        fx.Lay(layout);
        // Collected before the removal, since an emptied cell no longer leads to its block.
        var laid = fx.Board.Grids.Where(h => h.IsOccupied).Select(h => h.Block!).ToList();
        var start = fx.Frame;
        var emptiedAt = new long?[5, 2];
        // Notes the frame at which each cell was first seen empty; the null check keeps later
        // looks from overwriting it.
        void Look()
        {
            for (int x = 0; x < 5; x++)
                for (int y = 0; y < rows; y++)
                    if (emptiedAt[x, y] is null && !fx.Board[x, y].IsOccupied) emptiedAt[x, y] = fx.Frame - start;
        }

        Continue(fx);
        // The first block goes as soon as the routine starts, so a look before any step is needed
        // to record frame 0.
        Look();
        while (fx.Board.DroppingBlock is null)
        {
            fx.Step();
            Look();
        }

        for (int y = 0; y < rows; y++)
            for (int x = 0; x < 5; x++)
                if (frames[x] >= 0) Assert.Equal(frames[x], emptiedAt[x, y]);
        Assert.All(fx.Board.Grids, h => Assert.False(h.IsOccupied));
        Assert.All(laid, b => Assert.True(b.SceneObject.IsDestroyed)); // gone from the screen, not only from the cells
        Assert.Equal(0, fx.Host.Audio.PlayCount);
    }

    [Fact]
    public void A_continue_that_resumes_the_dropping_clears_the_full_board_mark()
    {
        var fx = new BoardFixture();
        // Column 0 reaches the top row, and no two equal numbers touch.
        fx.Lay("2 . . . .", "4 . . . .", "2 . . . .", "4 . . . .", "2 . . . .", "4 . . . .", "2 . . . .", "4 . . . .");
        fx.Board.MarkAsBoardFilled();
        Assert.True(fx.Board.IsBoardFilled);

        Continue(fx);
        while (fx.Board.DroppingBlock is null) fx.Step();

        Assert.False(fx.Board.IsBoardFilled);
    }

    [Fact]
    public void Blocks_above_the_cleared_rows_fall_together_and_then_the_previewed_number_drops()
    {
        var fx = new BoardFixture();
        fx.Lay(
            "8 . . . .",
            "16 . . . .",
            "8 . . . .",
            "16 . . . .",
            "8 . . . .",
            "16 16 . 32 .", // two equal neighbours: not merged until the next landing
            "4 2 4 2 4",
            "2 8 2 8 2");
        Assert.True(fx.Board.HasBoardFilled());
        // Clearing two rows takes this block from row 2 to row 0, so it serves to time the whole
        // fall.
        var falling = fx.Board[0, 2].Block!;
        float fromY = falling.SceneObject.Position.Y;
        int preview = fx.Preview.Number;
        long? lastRemoval = null, fallStart = null, fallEnd = null;

        Continue(fx);
        while (fx.Board.DroppingBlock is null)
        {
            fx.Step();
            if (lastRemoval is null && !fx.Board[4, 1].IsOccupied) lastRemoval = fx.Frame;
            if (fallStart is null && falling.SceneObject.Position.Y != fromY) fallStart = fx.Frame;
            if (fallEnd is null && fx.Board[0, 0].Block == falling) fallEnd = fx.Frame;
            Assert.True(fx.Frame < 200);
        }

        Assert.True(fallStart > lastRemoval);
        // Both the first and the last frame of the fall count, hence the + 1; 0.2 s is 12 frames,
        // and one more is allowed.
        Assert.InRange(fallEnd!.Value - fallStart!.Value + 1, 12, 13); // 0.2 s
        Assert.True(fx.Frame >= fallEnd);
        Assert.Equal(new[]
        {
            "8 . . . .",
            "16 . . . .",
            "8 . . . .",
            "16 . . . .",
            "8 . . . .",
            "16 16 . 32 .",
        }, fx.Picture(6));
        Assert.False(fx.Board.HasBoardFilled());
        Assert.Empty(fx.Merges);
        // Eight blocks fall: six in column 0 and one each in columns 1 and 3.
        Assert.Equal(8, fx.Host.Audio.PlayCount); // one drop sound per fall, none for the removals
        Assert.Equal(preview, fx.Board.DroppingBlock!.Number);
        Assert.Equal(Board.DropBlockState.Pending, fx.Board.CurrentDropBlockState);

        fx.Drop(4, 4); // the next landing scans the whole board
        Assert.Equal(new[] { 32 }, fx.Merges.Select(m => m.Number));
        Assert.Equal("32 . . 32 4", fx.Picture(1)[0]);
    }

    [Fact]
    public void The_number_after_a_continue_is_chosen_from_what_is_left()
    {
        var fx = new BoardFixture(seed: 4);
        // The two cleared rows hold numbers up to 2048 and leave three 2s behind. The next number
        // must be picked after the removal, or the large ones would still influence it; the fixed
        // seed makes the draw repeatable.
        fx.Lay("2 . 2 . 2", "1024 512 256 128 64", "2048 1024 512 256 128");
        Continue(fx);
        fx.Host.Host.StepUntil(() => fx.Board.DroppingBlock is not null);
        Assert.Equal(2, fx.Board.NextBlock);
        Assert.Equal("2 . 2 . 2", fx.Picture(1)[0]);
    }

    /// <summary>
    /// Both ends of the range are included, so 0 and 9 are the nearest refused values for a grid of
    /// 8 rows. The same check is met twice: during setup, where it is logged as an error and leaves
    /// the board without cells, and by a direct call, where it throws.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(9)]
    public void The_board_refuses_a_continue_that_clears_no_rows_or_more_rows_than_it_has(int rows)
    {
        var fx = new BoardFixture(configure: b => b._continueDestroyRowCount = rows);

        var error = Assert.Single(fx.Host.Errors);
        Assert.Contains($"The board's continue is set to clear {rows} rows; it must clear from 1 to 8 (the grid's rows).", error);
        Assert.Empty(fx.Board.Grids); // refused: no board to play on
        var ex = Assert.Throws<InvalidOperationException>(fx.Board.CheckDesignerValues);
        Assert.Equal($"The board's continue is set to clear {rows} rows; it must clear from 1 to 8 (the grid's rows).", ex.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_continue_may_clear_from_one_row_to_every_row(int rows)
    {
        var fx = new BoardFixture(configure: b => b._continueDestroyRowCount = rows);
        // Alternating 4 and 8 keeps equal numbers apart, so no merge disturbs the count: 7 blocks
        // remain after one cleared row, none after eight.
        for (int y = 0; y < 8; y++) fx.Put(2, y, y % 2 == 0 ? 4 : 8);
        Continue(fx);
        fx.Host.Host.StepUntil(() => fx.Board.DroppingBlock is not null, 300);

        Assert.Empty(fx.Host.Errors);
        Assert.Equal(8 - rows, fx.Board.Grids.Count(h => h.IsOccupied));
        Assert.False(fx.Board.HasBoardFilled());
    }

    [Fact]
    public void A_block_falling_into_a_full_column_never_lands_on_its_top_block_and_the_board_counts_as_full()
    {
        var fx = new BoardFixture();
        var column = new List<Block>();
        for (int y = 0; y < 8; y++) column.Add(fx.Put(2, y, y % 2 == 0 ? 4 : 8));
        var falling = fx.Start();
        fx.Board.MoveDroppingBlockToIndex(2); // as after a continue that left the column full
        fx.Tap(2);
        Assert.True(fx.Highlight.SceneObject.ActiveSelf);

        fx.Host.Host.StepUntil(() => fx.Board.IsBoardFilled, 1000);

        // Compares the block objects, not their numbers, so a replaced top block would be noticed
        // even if it showed the same value.
        for (int y = 0; y < 8; y++) Assert.Same(column[y], fx.Board[2, y].Block);
        Assert.DoesNotContain(fx.Board.Grids, h => h.Block == falling);
        // One more step lets the block's removal take effect before it is checked.
        fx.Step();
        Assert.True(falling.SceneObject.IsDestroyed);
        Assert.Null(fx.Board.DroppingBlock);
        Assert.Equal(1, fx.FilledCount);
        Assert.False(fx.Board.Processing);
        Assert.False(fx.Highlight.SceneObject.ActiveSelf);
        Assert.Contains(fx.Host.Lines.Lines, l => l.Level == LogLevel.Warning
            && l.Message == "The falling block reached column 2, which is full; the board is full.");
    }
}
