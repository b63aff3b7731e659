/*
 * Checks the board's geometry and cell bookkeeping: where the 40 cells lie, how a point maps to a
 * column or a cell, what the indexer accepts, and how blocks and cells point at each other. Each
 * test builds its own BoardFixture, so no board passes from one to the next. The expected numbers
 * share one layout: cell centres are 1.25 apart, so cell (x, y) is centred at (-2.5 + 1.25x, -3.25
 * + 1.25y) while the board object stands at the origin.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class BoardLayoutTests
{
    [Fact]
    public void The_grid_is_laid_out_row_by_row_from_the_bottom_and_centred_on_the_board()
    {
        var fx = new BoardFixture();
        var board = fx.Board;

        Assert.Equal(1f, board.TileSize, 5);
        Assert.Equal(40, board.Grids.Count);
        for (int i = 0; i < board.Grids.Count; i++)
        {
            var h = board.Grids[i];
            Assert.Equal(new Int2(i % 5, i / 5), h.Coordinate);
            Assert.Same(h, board[h.Coordinate]);
            Assert.Same(board.SceneObject, h.Board);
        }
        // Index 13 is 2 * 5 + 3, hence column 3 of row 2.
        Assert.Equal(new Int2(3, 2), board.Grids[13].Coordinate);
        Assert.Equal(new Vec2(-2.5f, -3.25f), board[0, 0].LocalPosition);
        Assert.Equal(2.5f, board[4, 0].LocalPosition.X, 5);
        Assert.Equal(5.5f, board[0, 7].LocalPosition.Y, 5);
        Assert.Equal(new Vec2(0f, 1.75f), board[2, 4].LocalPosition);
        Assert.Contains(fx.Host.Lines.Lines, l => l.Message.StartsWith("bottom left:(-2.5, -3.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fresh_board_offers_a_2_and_has_nothing_falling_or_lying()
    {
        var fx = new BoardFixture();
        var board = fx.Board;

        Assert.Equal(2, board.NextBlock);
        Assert.Equal(2, fx.Preview.Number);
        Assert.Null(board.DroppingBlock);
        Assert.Equal(Board.DropBlockState.None, board.CurrentDropBlockState);
        Assert.False(board.HasStartedDropping);
        Assert.False(board.Processing);
        Assert.False(board.IsBoardFilled);
        Assert.Equal(-1, board.LastDropIndex);
        Assert.All(board.Grids, h => Assert.False(h.IsOccupied));
    }

    /// <summary>
    /// The column is (x + 2.5) / 1.25, rounded: -3.5 gives -0.8 and so -1, 3.5 gives 4.8 and so 5.
    /// Nothing is clamped, so a caller has to check the range before using the result as a column.
    /// </summary>
    [Theory]
    [InlineData(-2.5f, 0)]
    [InlineData(0f, 2)]
    [InlineData(-3.5f, -1)]
    [InlineData(3.5f, 5)]
    [InlineData(-1.875f, 0)] // halfway between columns 0 and 1: to the even one
    [InlineData(-0.625f, 2)] // halfway between columns 1 and 2
    [InlineData(2.4f, 4)]
    public void The_nearest_column_rounds_halves_to_even_and_may_lie_outside_the_grid(float x, int column)
    {
        var fx = new BoardFixture();
        Assert.Equal(column, fx.Board.GetNearestXForPosition(new Vec2(x, 123f)));
    }

    [Fact]
    public void The_nearest_cell_prefers_the_lower_row_on_a_tie_and_counts_empty_and_occupied_cells()
    {
        var fx = new BoardFixture();
        var board = fx.Board;

        // Rows 2 and 3 are centred at -0.75 and 0.5, so both are 0.625 away and only the tie rule
        // decides.
        var h = board.GetNearestHolder(new Vec2(0f, -0.125f), out float distance); // halfway between rows 2 and 3
        Assert.Equal(new Int2(2, 2), h.Coordinate);
        Assert.Equal(0.625f, distance, 5);

        fx.Put(4, 0, 8);
        h = board.GetNearestHolder(new Vec2(2.6f, -3.5f), out distance);
        Assert.Equal(new Int2(4, 0), h.Coordinate);
        Assert.Equal(MathF.Sqrt(0.1f * 0.1f + 0.25f * 0.25f), distance, 4);

        // Unlike the column lookup, this one yields an existing cell however far away the point
        // is.
        h = board.GetNearestHolder(new Vec2(-30f, 40f), out _);
        Assert.Equal(new Int2(0, 7), h.Coordinate);
    }

    [Fact]
    public void Cells_move_with_the_board_object()
    {
        var fx = new BoardFixture();
        var board = fx.Board;
        board.SceneObject.Position = new Vec3(10f, 0f, 0f);

        Assert.Equal(new Vec2(7.5f, -3.25f), board[0, 0].WorldPosition);
        Assert.Equal(new Vec2(10f, 1.75f), board[2, 4].WorldPosition);
        // The lookups take world positions: x 10 is the board's middle now, hence column 2.
        Assert.Equal(2, board.GetNearestXForPosition(new Vec2(10f, 0f)));
        Assert.Equal(new Int2(4, 0), board.GetNearestHolder(new Vec2(12.5f, -3.25f), out _).Coordinate);
    }

    /// <summary>
    /// The list index is y * 5 + x: (0, 8) gives 40, (4, 8) gives 44 and (-1, 0) gives -1, while
    /// the list holds 0 to 39.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(-1, 0)]
    [InlineData(4, 8)]
    public void Indexed_access_outside_the_list_fails(int x, int y)
    {
        var fx = new BoardFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.Board[x, y]);
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.Board[new Int2(x, y)]);
    }

    [Fact]
    public void Indexed_access_checks_only_the_list_index()
    {
        var fx = new BoardFixture();
        // A column outside the grid can still hit a cell of a neighbouring row: (5, 0) is index 5,
        // the first cell of row 1, and (-1, 1) is index 4, the last of row 0.
        Assert.Equal(new Int2(0, 1), fx.Board[5, 0].Coordinate);
        Assert.Equal(new Int2(4, 0), fx.Board[-1, 1].Coordinate);
    }

    [Fact]
    public void A_board_without_cells_has_no_nearest_cell()
    {
        var fx = new BoardFixture(configure: b => b._gridSize = new Int2(5, 0));
        Assert.Empty(fx.Board.Grids);
        Assert.Throws<InvalidOperationException>(() => fx.Board.GetNearestHolder(Vec2.Zero, out _));
    }

    [Fact]
    public void Linking_writes_both_sides_and_emptying_a_cell_leaves_the_block_its_holder()
    {
        var fx = new BoardFixture();
        var board = fx.Board;
        var block = fx.Put(1, 0, 4);
        Assert.Same(block, board[1, 0].Block);
        Assert.Same(board[1, 0], block.Holder);

        // Only the cell's side is cleared here; the block keeps pointing at its old cell until a
        // call with a null holder clears that side too.
        board.SetBlockToHolder(null, board[1, 0]);
        Assert.False(board[1, 0].IsOccupied);
        Assert.Same(board[1, 0], block.Holder);

        board.SetBlockToHolder(block, null);
        Assert.Null(block.Holder);
    }

    [Fact]
    public void A_destroyed_block_leaves_its_cell_empty_and_offers_nothing()
    {
        var fx = new BoardFixture();
        var block = fx.Put(2, 0, 64);
        fx.World.Destroy(block.SceneObject);
        fx.Step();

        Assert.False(fx.Board[2, 0].IsOccupied);
        // Twenty draws, because a single 2 could also come up by chance if the 64 were still
        // counted.
        for (int i = 0; i < 20; i++) Assert.Equal(2, fx.Board.GetNextBlockValue());
    }
}
