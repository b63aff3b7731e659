/*
 * Checks where new blocks appear and which numbers they carry. A block takes the number the
 * preview showed, and the preview then gets a fresh one drawn from the powers of two up to the
 * largest number lying on the board. The column is random for the first block and afterwards
 * follows the last drop. Since both choices are random, the tests collect results over several
 * seeds or many draws and compare the whole set.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class SpawningTests
{
    [Fact]
    public void The_first_block_falls_once_from_the_top_of_a_random_column()
    {
        var columns = new HashSet<int>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var fx = new BoardFixture(seed);
            var block = fx.Start();
            var p = block.SceneObject.Position;

            int column = fx.Board.LastDropIndex;
            columns.Add(column);
            Assert.Equal((fx.ColumnX(column), BoardDesign.BoardTopY), (p.X, p.Y));
            Assert.Equal(fx.Board.TileSize, block.Size);
            Assert.Null(block.Holder);
            Assert.Equal(Board.DropBlockState.Pending, fx.Board.CurrentDropBlockState);
            Assert.True(fx.Board.HasStartedDropping);

            // A second start must change nothing: the same block keeps falling and no other is
            // created.
            fx.Board.StartDroppingBlocks();
            Assert.Same(block, fx.Board.DroppingBlock);
            Assert.Single(fx.World.RootObjects, o => o.Name == "Block");
        }
        Assert.True(columns.Count > 1);
    }

    [Fact]
    public void The_first_three_numbers_are_2_and_the_fourth_is_chosen_from_the_merged_board()
    {
        var fourths = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var fx = new BoardFixture(seed);
            var numbers = new List<int> { fx.Preview.Number };
            fx.Start();
            numbers.Add(fx.Preview.Number);
            fx.Drop(0);
            numbers.Add(fx.Preview.Number);
            Assert.Equal(2, fx.Board.DroppingBlock!.Number);
            // The third block spawns after this merge, and the fourth number is drawn then. The
            // largest number is already 4, so both 2 and 4 must turn up over the twelve seeds; a
            // draw made before the merge could only give 2.
            fx.Drop(0); // onto the first 2: they merge into a 4

            Assert.Equal(new[] { 2, 2, 2 }, numbers);
            Assert.Equal(new[] { "4 . . . ." }, fx.Picture(1));
            Assert.Equal(2, fx.Board.DroppingBlock!.Number);
            Assert.Equal(fx.Board.NextBlock, fx.Preview.Number);
            fourths.Add(fx.Board.NextBlock);
        }
        Assert.Equal(new HashSet<int> { 2, 4 }, fourths);
    }

    [Theory]
    [InlineData(4, new[] { 2, 4 })]
    [InlineData(64, new[] { 2, 4, 8, 16, 32, 64 })]
    [InlineData(2048, new[] { 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 2048 })]
    public void The_next_number_is_any_power_of_two_up_to_the_largest_on_the_board_with_equal_chance(int largest, int[] offered)
    {
        var fx = new BoardFixture();
        fx.Lay("2 . . . .", "4 . . 2 " + largest);
        const int perValue = 300;
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < perValue * offered.Length; i++)
        {
            int v = fx.Board.GetNextBlockValue();
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }

        Assert.Equal(offered, counts.Keys.Order());
        // With 300 draws expected per value, each count must lie between 210 and 390. That is over
        // five standard deviations either way, so an even draw practically never fails while a
        // clear bias does.
        Assert.All(counts.Values, c => Assert.InRange(c, perValue * 0.7, perValue * 1.3));
    }

    [Fact]
    public void The_falling_block_does_not_count_as_lying_on_the_board()
    {
        var fx = new BoardFixture();
        // The board itself is empty, so only 2 is on offer. If the falling 1024 counted, ten
        // values would be, and twenty 2s in a row would be all but impossible.
        fx.Start().Number = 1024;
        for (int i = 0; i < 20; i++) Assert.Equal(2, fx.Board.GetNextBlockValue());
    }

    [Fact]
    public void Each_block_is_spawned_above_the_column_the_player_last_moved_a_block_to()
    {
        var fx = new BoardFixture(seed: 3);
        var first = fx.Start();

        // The repeated 0 shows that the column also holds when two drops in a row go to the same
        // place.
        foreach (int column in new[] { 3, 0, 1, 0, 0, 4 })
        {
            fx.Drop(column);
            var p = fx.Board.DroppingBlock!.SceneObject.Position;
            Assert.Equal((fx.ColumnX(column), BoardDesign.BoardTopY), (p.X, p.Y));
            Assert.Equal(column, fx.Board.LastDropIndex);
        }
        Assert.Same(fx.Board[3, 0], first.Holder);
    }

    [Fact]
    public void A_new_block_carries_the_number_the_preview_showed_and_the_preview_moves_on()
    {
        var fx = new BoardFixture(seed: 5);
        fx.Lay("64 32 16 8 4");
        fx.Start();
        // The dropped numbers run from 128 to 4096 and differ from everything on the board: 128
        // lands on 64, 256 on 32, and the sixth, 4096, on the 128 in column 0. So no merge
        // disturbs the sequence.
        for (int i = 0; i < 6; i++)
        {
            int shown = fx.Preview.Number;
            Assert.Equal(fx.Board.NextBlock, shown);
            fx.Drop(i % 5, 128 << i); // no merges: each lands on a larger number
            Assert.Equal(shown, fx.Board.DroppingBlock!.Number);
        }
    }

    [Fact]
    public void The_first_column_is_chosen_from_all_five_columns()
    {
        var columns = new HashSet<int>();
        // The loop stops as soon as five columns are seen. With an even choice, the chance that 60
        // draws miss a given column is 0.8 to the power of 60, under two in a million.
        for (int seed = 1; seed <= 60 && columns.Count < 5; seed++)
        {
            var fx = new BoardFixture(seed);
            fx.Start();
            columns.Add(fx.Board.LastDropIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, columns.Order());
    }
}
