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
            if (LevelManager.Instance is { CurrentState: LevelManager.State.Playing } && World.Time.TimeScale > 0f && !World.Hold.IsHeld) Frames++;
        }
    }

    private static List<GameRecord> Records(GameFixture g) => GameRecords.Of(g.World).All();

    /// <summary>Drops blocks with the keys until the given number have landed.</summary>
    private static void Land(GameFixture g, int blocks)
    {
        for (int i = 0; i < blocks; i++)
        {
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
        g.Board.Landed += _ => { landings++; chain = 0; };
        g.Board.MergedNumber += _ => { merges++; longest = Math.Max(longest, ++chain); };
        // The record keeps whole milliseconds, so the window opens at the millisecond started in.
        var started = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Land(g, 12);
        g.FillBoard();
        Assert.Empty(Records(g)); // over, but not yet final: the screen that ends it is still to come

        g.UntilShown(g.Ui.GameOverPanel);
        g.Step(120);
        var game = Assert.Single(Records(g));
        Assert.Equal((g.Level.Score, landings, merges, longest, 0), (game.Score, game.Landings, game.Merges, game.LongestChain, game.Continues));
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
        var g = new GameFixture().AtMenu();
        var clock = g.Host.Spawn<PlayClock>("clock");
        long start = g.Frame;
        g.Playing();
        Land(g, 3);

        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel, maxFrames: 60);
        g.Step(300);
        g.Click(g.Button(g.Ui.PausePanel, "ContinueButton"));
        g.StepUntil(() => !g.Ui.PausePanel.Showing && g.Ad is null);
        Land(g, 2);

        g.StepUntil(() => AdsManager.IsVideoAvailable(true));
        g.FillBoard();
        g.UntilShown(g.Ui.ContinuePanel);
        g.Click(g.Ui.ContinuePanel._continueBtn!.GetComponent<Button>()!);
        Assert.NotNull(g.Ad);
        g.StepUntil(() => g.Level.CurrentState == LevelManager.State.Playing);
        g.Step();
        g.Click(g.Ad!.CloseButton!);
        g.UntilHidden(g.Ui.ContinuePanel);
        Assert.Empty(Records(g));
        Land(g, 2);

        g.StepUntil(() => AdsManager.IsVideoAvailable(true));
        g.FillBoard();
        g.StepUntil(() => g.Ui.GameOverPanel.Showing, maxFrames: 600); // the second offer runs out
        var game = Assert.Single(Records(g));
        Assert.Equal(1, game.Continues);
        Assert.Equal(clock.Frames / 60.0, game.PlayedSeconds, 0.05);
        Assert.True(game.PlayedSeconds < (g.Frame - start - 300) / 60.0 - 1.0, $"{game.PlayedSeconds} s played of {(g.Frame - start) / 60.0} s");
    }
}
