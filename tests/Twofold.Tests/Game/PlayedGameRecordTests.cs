/*
 * Plays whole games in a test world and checks what they leave in the game records: one record for
 * a game ended by game over, by a restart after scoring or by a new game, and none for one
 * restarted without a score. A test gets a GameFixture into play, brings blocks down with Land or
 * ScoreFour, ends the game and then reads the list through Records. A record is written only once
 * the ending is final, so the tests first wait for the game over screen or for a new LevelManager.
 * KeptGame supplies the stored text from which the last test starts two worlds.
 */
using System.Text;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class PlayedGameRecordTests
{
    /// <summary>Counts the frames in which a game runs and nothing holds it: neither the pause screen nor an ad.</summary>
    private sealed class PlayClock : Behaviour
    {
        public int Frames;

        protected override void OnFrameTick()
        {
            // The state alone would not do, because a game on hold can still be in state Playing.
            // Without a LevelManager the pattern fails and the frame is not counted.
            if (LevelManager.Instance is { CurrentState: LevelManager.State.Playing } && World.Time.TimeScale > 0f && !World.Hold.IsHeld) Frames++;
        }
    }

    private static List<GameRecord> Records(GameFixture g) => GameRecords.Of(g.World).All();

    /// <summary>Drops blocks with the keys until the given number have landed.</summary>
    private static void Land(GameFixture g, int blocks)
    {
        for (int i = 0; i < blocks; i++)
        {
            // Space is pressed only while a block can still be dropped, and the wait after it
            // lasts until that block is gone; otherwise one block could be counted twice.
            g.StepUntil(() => g.Board.DroppingBlock is not null && g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
            g.Press(Key.Space);
            g.StepUntil(() => g.Board.DroppingBlock is null);
        }
    }

    [Fact]
    public void A_game_is_recorded_once_when_the_game_over_screen_comes_with_its_figures_on_the_card()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        int landings = 0, merges = 0, chain = 0, longest = 0;
        // A landing starts a new chain and each merge lengthens it: a landing followed by two
        // merges gives chain 1, then 2, and longest 2.
        g.Board.Landed += _ => { landings++; chain = 0; };
        g.Board.MergedNumber += _ => { merges++; longest = Math.Max(longest, ++chain); };
        // The record keeps whole milliseconds, so the window opens at the millisecond started in.
        var started = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Land(g, 12);
        g.FillBoard();
        Assert.Empty(Records(g)); // over, but not yet final: the screen that ends it is still to come

        g.UntilShown(g.Ui.GameOverPanel);
        // Two more seconds at 60 frames each, so that a second record written while the screen
        // stays up would be caught.
        g.Step(120);
        var game = Assert.Single(Records(g));
        Assert.Equal((g.Level.Score, landings, merges, longest, 0), (game.Score, game.Landings, game.Merges, game.LongestChain, game.Continues));
        // Twelve come from Land and one more from the end that FillBoard brings about.
        Assert.Equal(13, landings);
        Assert.True(merges > 0 && longest > 0, "twelve drops on an empty board merge something");
        Assert.Equal(8192, game.HighestBlock); // what lay on the board when it ended
        Assert.InRange(game.EndedAt, started, DateTimeOffset.UtcNow);
        Assert.Equal(GameOverPanel.Details(game), g.Ui.GameOverPanel._detailsTxt!.Text);
        Assert.StartsWith("Highest 8192  ", GameOverPanel.Details(game), StringComparison.Ordinal);

        // The next game is a record of its own; a restart of the scene adds nothing by itself.
        g.Click(g.Button(g.Ui.GameOverPanel, "RestartButton"));
        g.Playing();
        Assert.Single(Records(g));
        g.FillBoard();
        g.UntilShown(g.Ui.GameOverPanel);
        Assert.Equal(2, Records(g).Count);
        Assert.Equal(2L, GameRecords.Of(g.World).Games);
    }

    [Fact]
    public void A_continued_game_is_one_record_and_its_played_time_leaves_out_the_pause_the_offer_and_the_video()
    {
        // Stops at the menu first, so that the clock exists before play begins and misses no frame
        // of it.
        var g = new GameFixture().AtMenu();
        var clock = g.Host.Spawn<PlayClock>("clock");
        long start = g.Frame;
        g.Playing();
        Land(g, 3);

        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel, maxFrames: 60);
        g.Step(300);
        g.Click(g.Button(g.Ui.PausePanel, "ContinueButton"));
        // Land needs a game that moves, so the pause screen and any ad must both be gone.
        g.StepUntil(() => !g.Ui.PausePanel.Showing && g.Ad is null);
        Land(g, 2);

        // The continue offer depends on a video being ready, so that is awaited before the board
        // fills.
        g.StepUntil(() => AdsManager.IsVideoAvailable(true));
        g.FillBoard();
        g.UntilShown(g.Ui.ContinuePanel);
        g.Click(g.Ui.ContinuePanel._continueBtn!.GetComponent<Button>()!);
        Assert.NotNull(g.Ad);
        // The level is back in Playing before the ad is closed. The frames from here to the click
        // on CloseButton must not count as played.
        g.StepUntil(() => g.Level.CurrentState == LevelManager.State.Playing);
        g.Step();
        g.Click(g.Ad!.CloseButton!);
        g.UntilHidden(g.Ui.ContinuePanel);
        // The continue took the ending back, so nothing may be recorded yet.
        Assert.Empty(Records(g));
        Land(g, 2);

        g.StepUntil(() => AdsManager.IsVideoAvailable(true));
        g.FillBoard();
        g.StepUntil(() => g.Ui.GameOverPanel.Showing, maxFrames: 600); // the second offer runs out
        var game = Assert.Single(Records(g));
        Assert.Equal(1, game.Continues);
        // The tolerance of 0.05 s is three frames at 60 a second.
        Assert.Equal(clock.Frames / 60.0, game.PlayedSeconds, 0.05);
        // The pause took 300 frames, and at least one more second must be missing for the menu,
        // the offer and the video. Had 1500 frames gone by, the record would have to stay below
        // (1500 - 300) / 60 - 1 = 19 s.
        Assert.True(game.PlayedSeconds < (g.Frame - start - 300) / 60.0 - 1.0, $"{game.PlayedSeconds} s played of {(g.Frame - start) / 60.0} s");
    }

    /// <summary>One merge: a 2 dropped on a 2, for 4 points.</summary>
    private static void ScoreFour(GameFixture g)
    {
        // The 2 lies in column 1 on the bottom row, where the falling block is sent. That block's
        // number is overwritten because a drawn one might not match.
        g.Put(1, 0, 2);
        g.StepUntil(() => g.Board.DroppingBlock is not null && g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        g.Board.DroppingBlock!.Number = 2;
        g.Board.MoveDroppingBlockToIndex(1);
        g.Board.ConfirmDroppingBlock();
        // The wait is for exactly 4, so the game must start from a score of 0.
        g.StepUntil(() => g.Level.Score == 4 && !g.Board.Processing);
    }

    [Theory]
    [InlineData("in play", true)]
    [InlineData("from the pause screen", true)]
    [InlineData("in play", false)]
    [InlineData("from the pause screen", false)]
    public void A_game_restarted_once_it_has_scored_is_recorded_once_as_restarted_and_is_not_kept(string where, bool scored)
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        if (scored) ScoreFour(g);
        var given = g.Level;
        long id = given.GameId;
        Assert.NotEqual(0, id);
        if (where == "in play")
        {
            // In play the button asks first only when there is a score to lose, and otherwise
            // restarts at once. The pause screen's button restarts without asking in both cases.
            g.Click(g.Ui.GamePlayPanel._restartBtn!);
            if (scored)
            {
                g.UntilShown(SharedUIManager.PopUpPanel);
                g.Click(SharedUIManager.PopUpPanel._buttons[1]); // Yes
            }
        }
        else
        {
            g.Click(g.PauseButton);
            g.UntilShown(g.Ui.PausePanel);
            g.Click(g.Button(g.Ui.PausePanel, "RestartButton"));
        }
        Assert.False(g.World.Preferences.HasKey(SavedGameKeeper.SAVED_GAME_KEY)); // gone at once, before the new game
        // The restart brings a new LevelManager, so a changed instance shows that the new game's
        // scene is there.
        g.StepUntil(() => LevelManager.Instance is { } level && level != given);
        g.Playing();

        var records = Records(g);
        if (!scored) Assert.Empty(records);
        else
        {
            var game = Assert.Single(records);
            Assert.Equal((4, GameEnd.Restarted, id), (game.Score, game.Ended, game.GameId));
        }
        Assert.NotEqual(id, g.Level.GameId);
        g.FillBoard();
        g.UntilShown(g.Ui.GameOverPanel);
        // The restarted game comes first: the list runs in the order in which the games ended.
        Assert.Equal(scored ? [GameEnd.Restarted, GameEnd.Over] : [GameEnd.Over], Records(g).Select(r => r.Ended));
    }

    /// <summary>A game kept at the last launch, id 4242: column 0 one block short of full, a 2 falling over column 2.</summary>
    internal static string KeptGame()
    {
        var game = new SavedGame(BoardDesign.GridSize)
        {
            At = SavedGame.Stage.Falling, Score = 20000, Landings = 40, Next = 2, Block = 2, Column = 2, GameId = 4242, Random = new RandomSource(5).State,
        };
        // Rows 0 to 6 alternate 8192 and 4096, so no two neighbours can merge and one more block
        // fills the eighth row.
        for (int y = 0; y < 7; y++) game[0, y] = y % 2 == 0 ? 8192 : 4096;
        return SavedGameText.Write(game, new StringBuilder());
    }

    [Fact]
    public void A_kept_game_given_up_for_a_new_game_is_recorded_once_and_a_copy_that_finds_it_recorded_does_not_record_it_again()
    {
        var g = new GameFixture(ads: GameFixture.NoAds, beforeStart: w => w.Preferences.SetString(SavedGameKeeper.SAVED_GAME_KEY, KeptGame())).AtMenu();
        var kept = g.Level;
        g.Click(g.Ui.MenuPanel._newGameBtn!);
        g.UntilShown(SharedUIManager.PopUpPanel);
        g.Click(SharedUIManager.PopUpPanel._buttons[1]); // Yes
        g.StepUntil(() => LevelManager.Instance is { } level && level != kept);
        var game = Assert.Single(Records(g));
        Assert.Equal((20000, GameEnd.NewGame, 4242L), (game.Score, game.Ended, game.GameId));

        // Another copy on the same data took up the same kept game and plays it to its end: the
        // game is in the records already, and stays there once.
        var other = new GameFixture(ads: GameFixture.NoAds, beforeStart: w =>
        {
            w.Preferences.SetString(SavedGameKeeper.SAVED_GAME_KEY, KeptGame());
            new GameRecords(w.Records).Add(game);
        }).AtMenu();
        other.Click(other.PlayButton);
        other.StepUntil(() => !other.Board.AwaitingResume);
        Assert.Equal(4242L, other.Level.GameId);
        // The falling 2 cannot merge with the 8192 on top of column 0, so it fills the column and
        // ends the game.
        other.Board.MoveDroppingBlockToIndex(0);
        other.Board.ConfirmDroppingBlock();
        other.UntilShown(other.Ui.GameOverPanel);
        // The first ending stands: no Over is added for id 4242, yet the kept game is cleared as
        // after a recorded end.
        Assert.Equal([GameEnd.NewGame], Records(other).Select(r => r.Ended));
        Assert.Contains(other.Host.Lines.Lines, l => l.Message.Contains("recorded already", StringComparison.Ordinal));
        Assert.False(other.World.Preferences.HasKey(SavedGameKeeper.SAVED_GAME_KEY));
    }
}
