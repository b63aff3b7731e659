using Twofold.Engine;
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

    /// <summary>Looks at the game before each frame's ticks, as the program does, across scene loads.</summary>
    private sealed class Watcher : Behaviour
    {
        public readonly PlayTally Tally = new();

        protected override void OnCreated() => World.KeepAcrossLoads(SceneObject);

        protected override void OnFrameTick() => Tally.Observe();
    }

    [Fact]
    public void A_game_continued_and_brought_back_from_the_menu_counts_once_and_the_next_game_once_more()
    {
        // Kept from the last launch: column 0 one block short of full, a 2 falling.
        var kept = new SavedGame(BoardDesign.GridSize) { At = SavedGame.Stage.Falling, Score = 20000, Landings = 40, Next = 2, Block = 2, Column = 2, Random = new RandomSource(5).State };
        for (int y = 0; y < 7; y++) kept[0, y] = y % 2 == 0 ? 8192 : 4096;
        var g = new GameFixture(beforeStart: w => w.Preferences.SetString(SavedGameKeeper.SAVED_GAME_KEY, SavedGameText.Write(kept, new System.Text.StringBuilder()))).AtMenu();
        var tally = g.Host.Spawn<Watcher>("watcher").Tally;
        g.StepUntil(() => AdsManager.IsVideoAvailable(true));
        g.Click(g.PlayButton);
        g.StepUntil(() => !g.Board.AwaitingResume);
        g.Board.MoveDroppingBlockToIndex(0);
        g.Board.ConfirmDroppingBlock();
        g.UntilShown(g.Ui.ContinuePanel);
        g.Click(g.Ui.ContinuePanel._continueBtn!.GetComponent<Button>()!);
        g.StepUntil(() => g.Level.CurrentState == LevelManager.State.Playing);
        g.Step();
        g.Click(g.Ad!.CloseButton!);
        g.UntilHidden(g.Ui.ContinuePanel);
        Assert.Equal(1, tally.Games);

        // Paused, to the menu and back into the same game, which ends once more and for good.
        g.StepUntil(() => g.Board.DroppingBlock is not null && g.Board.CurrentDropBlockState == Board.DropBlockState.Pending && !g.Board.Processing);
        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel);
        g.Click(g.Button(g.Ui.PausePanel, "MenuButton"));
        g.StepUntil(() => g.Board.AwaitingResume);
        g.AtMenu();
        g.Click(g.PlayButton);
        g.StepUntil(() => !g.Board.AwaitingResume && g.Board.DroppingBlock is not null);
        g.FillBoard();
        g.StepUntil(() => g.Ui.GameOverPanel.Showing, maxFrames: 900);
        Assert.Equal(1, tally.Games);
        Assert.Single(GameRecords.Of(g.World).All());

        g.Click(g.Button(g.Ui.GameOverPanel, "RestartButton"));
        g.Playing();
        g.FillBoard();
        g.Step();
        Assert.Equal(2, tally.Games);
    }
}
