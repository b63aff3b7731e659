/*
 * Plays the offer that follows a full board when a rewarded video is ready, stepping a GameFixture
 * frame by frame and clicking as a player would. AtOffer brings a game to the frame in which
 * ContinuePanel first reports Showing; the tests then let the countdown run out, skip it, or take
 * the video, and check the screens, the level's state and the ad counters. A video has to be ready
 * before the board fills, and the panel or button has to be up before the pointer can use it, so
 * the waits come in that order. Times are counted in frames, sixty to the second.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class ContinueOfferTests
{
    /// <summary>A game ended with a rewarded video ready: the offer is open, fully shown.</summary>
    private static GameFixture AtOffer(GameFixture? fixture = null)
    {
        // A test may hand in its own fixture, either prepared with stored preferences or already
        // in the middle of a game.
        var g = fixture ?? new GameFixture();
        // A fixture already in the main scene keeps its game, so a second call fills the board of
        // the continued game instead of starting another.
        if (g.World.Scenes.ActiveScene != MainScene.Name) g.Playing();
        // Loading takes some frames. If the board filled first, the game would have no video to
        // offer.
        g.StepUntil(() => AdsManager.IsVideoAvailable(true));
        g.FillBoard();
        // Stops at the first frame that reports Showing, while the panel may still be animating
        // in. Tests that need it at rest call UntilShown afterwards.
        g.StepUntil(() => g.Ui.ContinuePanel.Showing);
        return g;
    }

    private static Button Skip(GameFixture g) => g.Ui.ContinuePanel._skipBtn!;
    /// <summary>
    /// Countdown and continue button are one object: the time is read from this component, and
    /// clicks go to the Button found beside it.
    /// </summary>
    private static TimeOutProgressBar Countdown(GameFixture g) => g.Ui.ContinuePanel._continueBtn!;

    [Fact]
    public void A_full_board_opens_the_offer_a_tenth_of_a_second_later_when_a_video_is_ready()
    {
        var g = new GameFixture().Playing();
        g.StepUntil(() => AdsManager.IsVideoAvailable(true));
        g.FillBoard();
        long over = g.Frame;
        g.StepUntil(() => g.Ui.ContinuePanel.Showing);
        // A tenth of a second is 6 frames at 60 a second; the seventh allows for rounding.
        Assert.InRange(g.Frame - over, 6, 7);
        Assert.Equal("GamePlayPanel ContinuePanel", g.Showing());
    }

    [Fact]
    public void The_skip_button_comes_at_half_the_countdown_and_the_game_over_screen_when_it_runs_out()
    {
        var g = AtOffer();
        long opened = g.Frame;
        Assert.Equal(3f, Countdown(g).MaxTimeOut);
        Assert.False(Skip(g).SceneObject.ActiveSelf);

        g.StepUntil(() => Skip(g).SceneObject.ActiveSelf);
        Assert.InRange(g.Frame - opened, 89, 91); // 1.5 s
        Assert.False(g.Ui.GameOverPanel.Showing);

        g.StepUntil(() => g.Ui.GameOverPanel.Showing);
        Assert.InRange(g.Frame - opened, 179, 181); // 3 s
        Assert.Equal(0f, Countdown(g).CurrentTimeOut);
        // The bar switches itself off at zero, which the test of the seconds uses as the end of
        // its loop.
        Assert.False(Countdown(g).SceneObject.ActiveSelf);
        // The game over screen comes up while the offer is still leaving, so the list of screens
        // is compared only once the offer has gone.
        g.UntilHidden(g.Ui.ContinuePanel);
        Assert.Equal("GamePlayPanel GameOverPanel", g.Showing());
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_offer_shows_the_whole_seconds_left_large()
    {
        var g = AtOffer();
        var seconds = Countdown(g)._secondsTxt!;
        var shown = new List<string>();
        // Samples the text on each frame and keeps only changes, so about 180 frames shrink to
        // three entries. The number is rounded up: a "0" shown before the bar goes would appear as
        // a fourth entry.
        while (Countdown(g).SceneObject.ActiveSelf)
        {
            if (shown.Count == 0 || shown[^1] != seconds.Text) shown.Add(seconds.Text);
            g.Step();
        }

        Assert.Equal(["3", "2", "1"], shown);
        Assert.True(seconds.FontSize > UiKit.TitleSize, "the countdown's number is the largest text of the offer");
    }

    [Fact]
    public void Skip_at_one_and_a_half_seconds_leads_to_the_game_over_screen_at_once()
    {
        var g = AtOffer();
        g.StepUntil(() => Skip(g).SceneObject.ActiveSelf);
        g.Step(); // drawn once, so the pointer finds it
        g.Click(Skip(g));
        Assert.Equal(ShowState.HideAnimation, g.Ui.ContinuePanel.CurrentShowState);
        Assert.True(g.Ui.GameOverPanel.Showing);
        g.UntilHidden(g.Ui.ContinuePanel);
        // About 90 frames of the countdown were left at the click, so 200 would reveal a second
        // game over.
        g.Step(200); // long past the countdown's end: the bar went with its panel
        Assert.Equal("GamePlayPanel GameOverPanel", g.Showing());
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_frame_longer_than_the_time_left_ends_the_countdown_at_exactly_zero()
    {
        var g = AtOffer();
        // One frame of 5 s overshoots the 3 s countdown by 2 s, so the exact zero below holds only
        // if the time is clamped.
        g.Host.Host.FrameTime = 5f;
        g.Step();
        Assert.Equal(0f, Countdown(g).CurrentTimeOut);
        Assert.True(g.Ui.GameOverPanel.Showing);
    }

    [Fact]
    public void Skip_reached_twice_does_nothing_more_and_leaves_one_screen_standing()
    {
        // Skipped near the end: the countdown runs out while the offer is still leaving.
        var g = AtOffer(new GameFixture(beforeStart: w => w.Preferences.SetInt(AdsManager.ADS_PASS_LEFT_COUNT_KEY, 5)));
        long opened = g.Frame;
        // Leaves about 10 of the 180 frames, fewer than the panel needs to leave.
        g.StepUntil(() => g.Frame - opened >= 170);
        g.Click(Skip(g));
        g.StepUntil(() => !g.Ui.ContinuePanel.Showing, 120);
        g.Step(10);
        Assert.Empty(g.Errors);
        Assert.Equal(4, g.World.Preferences.GetInt(AdsManager.ADS_PASS_LEFT_COUNT_KEY, -1)); // one ad opportunity, not two
        Assert.Equal("GamePlayPanel GameOverPanel", g.Showing());
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void A_watched_video_continues_the_game_and_the_next_game_over_offers_again()
    {
        var g = AtOffer();
        int continued = 0;
        LevelManager.GameContinued += () => continued++;
        g.UntilShown(g.Ui.ContinuePanel);
        g.Click(Countdown(g).GetComponent<Button>()!);
        Assert.NotNull(g.Ad); // the video plays over everything, the game standing still beneath it
        // Read while the video is open. The exact comparison after the reward holds only because
        // the countdown stands still meanwhile.
        float left = Countdown(g).CurrentTimeOut;
        g.StepUntil(() => continued == 1); // the reward comes from the ad service's thread, handled on the next frame
        Assert.True(g.Ad!.PlayedToEnd);
        Assert.Equal(left, Countdown(g).CurrentTimeOut);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        g.Step();
        g.Click(g.Ad!.CloseButton!);
        g.UntilHidden(g.Ui.ContinuePanel);
        Assert.Equal("GamePlayPanel", g.Showing());
        Assert.Equal(1, g.Record.Continues);
        Assert.True(g.PauseButton.Interactable);

        // Same fixture, same game: this waits for the next video to load and fills the board
        // again.
        AtOffer(g);
        Assert.Equal("GamePlayPanel ContinuePanel", g.Showing());
    }

    [Theory]
    [InlineData("countdown")]
    [InlineData("skip")]
    [InlineData("continue")]
    public void Once_a_watched_video_has_continued_the_game_nothing_on_the_leaving_offer_ends_it_again(string what)
    {
        // Taken with the skip button out (for the countdown: with a tenth of a second left), and
        // the video closed as soon as it may, so the offer is still leaving when play resumes.
        var g = AtOffer();
        // Under 0.1 s is less than six frames, so the countdown case would reach zero during the
        // 30 steps below if it were still running.
        g.StepUntil(() => what == "countdown" ? Countdown(g).CurrentTimeOut < 0.1f : Skip(g).SceneObject.ActiveSelf);
        int continued = 0;
        LevelManager.GameContinued += () => continued++;
        g.Click(Countdown(g).GetComponent<Button>()!);
        g.StepUntil(() => continued == 1);
        g.Step();
        g.Click(g.Ad!.CloseButton!);

        // The countdown case takes neither branch: there, only the passing of time could end the
        // game again.
        if (what == "skip") g.Click(Skip(g));
        if (what == "continue")
        {
            g.StepUntil(() => AdsManager.IsVideoAvailable(true)); // the next video, loaded in a moment
            Assert.Equal(ShowState.HideAnimation, g.Ui.ContinuePanel.CurrentShowState);
            g.Click(Countdown(g).GetComponent<Button>()!);
        }
        // Proves that the offer was still leaving when the extra input came; on a hidden panel the
        // test would show nothing.
        Assert.Equal(ShowState.HideAnimation, g.Ui.ContinuePanel.CurrentShowState);
        g.Step(30);

        Assert.Null(g.Ad);
        // A second click that was accepted would serve another video and make this 2.
        Assert.Equal(1, ((LocalAdService)g.World.Ads).AdsServed); // the one video
        Assert.Equal(1, continued);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Equal("GamePlayPanel", g.Showing());
        Assert.True(g.PauseButton.Interactable);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_video_closed_early_changes_nothing_and_the_countdown_goes_on()
    {
        var g = AtOffer();
        g.UntilShown(g.Ui.ContinuePanel);
        g.Click(Countdown(g).GetComponent<Button>()!);
        float left = Countdown(g).CurrentTimeOut;
        g.Click(g.Ad!.CloseButton!); // a rewarded test video may be closed at once, and earns nothing
        g.Step(30);
        Assert.Null(g.Ad);
        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);
        Assert.True(g.Ui.ContinuePanel.Showing);
        // Closing early lets the countdown run on from where it stood, so half a second later less
        // time is left.
        Assert.True(Countdown(g).CurrentTimeOut < left);
        Assert.Equal(0, g.Record.Continues);
    }

    [Fact]
    public void Continue_pressed_while_no_video_is_ready_continues_nothing()
    {
        var g = AtOffer();
        g.UntilShown(g.Ui.ContinuePanel);
        g.Click(Countdown(g).GetComponent<Button>()!);
        g.Click(g.Ad!.CloseButton!); // closed early: the next video is not loaded yet
        // Guards the test's premise: with a video ready, the next click would rightly open it.
        Assert.False(AdsManager.IsVideoAvailable(true));

        g.Click(Countdown(g).GetComponent<Button>()!);
        g.Step(10);
        Assert.Null(g.Ad);
        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);
        Assert.True(g.Ui.ContinuePanel.Showing);
        Assert.Equal(0, g.Record.Continues);
    }

    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Escape, false)]
    public void Enter_takes_the_offer_and_Esc_skips_only_once_the_skip_button_is_there(Key key, bool takes)
    {
        var g = AtOffer();
        g.UntilShown(g.Ui.ContinuePanel);
        g.Press(key);
        // Enter opens the video at once, while Esc finds no skip button in the first half of the
        // countdown and opens nothing.
        Assert.Equal(takes, g.Ad is not null);
        Assert.False(g.Ui.GameOverPanel.Showing); // no skip button yet for Esc
        if (takes) return;
        g.StepUntil(() => Skip(g).SceneObject.ActiveSelf);
        g.Press(Key.Escape);
        Assert.True(g.Ui.GameOverPanel.Showing);
    }
}
