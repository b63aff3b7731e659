using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The run summary's counts, which a caller reads from the program's output.</summary>
public class PlayTallyTests
{
    [Fact]
    public void A_game_counts_each_landing_and_merge_once_and_the_game_once_it_is_over()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        var tally = new PlayTally();
        void StepUntil(Func<bool> done)
        {
            for (int frame = 0; frame < 3000 && !done(); frame++)
            {
                tally.Observe(); // as the program does before every frame
                g.Step();
            }
            Assert.True(done());
        }
        // Drops the next block and steps until the board has dealt with it.
        void Drop(int column, int number)
        {
            StepUntil(() => g.Board.DroppingBlock is not null && g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
            var block = g.Board.DroppingBlock!;
            block.Number = number;
            g.Board.MoveDroppingBlockToIndex(column);
            g.Board.ConfirmDroppingBlock();
            StepUntil(() => g.Board.IsBoardFilled || (!g.Board.Processing && g.Board.DroppingBlock is { } next && next != block));
        }

        g.Put(1, 0, 2);
        Drop(1, 2);   // lands and merges into a 4
        Drop(3, 8);   // lands beside nothing
        Drop(3, 16);  // lands on the 8
        Assert.Equal((3, 1, 0), (tally.Landings, tally.Merges, tally.Games));

        for (int y = 0; y < g.Board.GridSize.Y - 1; y++) g.Put(0, y, y % 2 == 0 ? 4096 : 8192);
        Drop(0, 2);
        StepUntil(() => g.Level.CurrentState == LevelManager.State.GameOver);
        for (int frame = 0; frame < 120; frame++)
        {
            tally.Observe();
            g.Step();
        }
        Assert.Equal((4, 1, 1), (tally.Landings, tally.Merges, tally.Games));
    }
}
