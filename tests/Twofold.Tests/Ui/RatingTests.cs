/*
 * Checks when the player is asked to rate the game and what the answers do. The prompt is offered
 * only while the game is not marked as rated and the game count is above a stored minimum; Later
 * raises that minimum, and Rate opens the page and sets the mark. The count, the minimum and the
 * mark are reached through static members, so a test builds a SharedPanelsFixture, which points
 * PrefManager at a new world's preferences, before it touches them. Opened pages are read from the
 * recording opener.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class RatingTests
{
    /// <summary>
    /// The count must be greater than 5, not equal to it, while no minimum has been stored.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(400, true)]
    public void On_a_fresh_install_the_prompt_is_offered_from_the_sixth_game_on(int games, bool available)
    {
        // Built for its effects alone: it connects the static preferences to a new world, so
        // nothing stored by another test counts here.
        _ = new SharedPanelsFixture();
        GameManager.TOTAL_GAME_COUNT = games;
        Assert.Equal(available, RatingPopUp.Available);
    }

    [Fact]
    public void Later_at_six_games_waits_until_57_and_closes_the_prompt()
    {
        var f = new SharedPanelsFixture();
        GameManager.TOTAL_GAME_COUNT = 6;
        f.Rating.Show(true, null);
        f.Settle(f.Rating);

        f.Click(f.Rating._laterBtn!);

        // Later stores the current count plus 50: 6 + 50 = 56. The comparison is strict, so 56
        // games are not yet enough and 57 are.
        Assert.Equal(56, f.World.Preferences.GetInt(RatingPopUp.NEXT_MIN_COUNT_KEY, 0));
        Assert.Equal(ShowState.HideAnimation, f.Rating.CurrentShowState);
        f.Settle(f.Rating);
        Assert.False(f.Rating.Showing);
        GameManager.TOTAL_GAME_COUNT = 56;
        Assert.False(RatingPopUp.Available);
        GameManager.TOTAL_GAME_COUNT = 57;
        Assert.True(RatingPopUp.Available);
        Assert.Empty(f.Host.Urls.Opened);
    }

    /// <summary>
    /// Adding 50 to int.MaxValue with plain int arithmetic would give a negative minimum, which any
    /// count exceeds. The sum stops at int.MaxValue instead, and as no count can be greater, the
    /// prompt stays away.
    /// </summary>
    [Fact]
    public void Later_at_the_game_count_limit_does_not_wrap_round_into_a_prompt_after_every_game()
    {
        var f = new SharedPanelsFixture();
        GameManager.TOTAL_GAME_COUNT = int.MaxValue;
        f.Rating.Show(true, null);
        f.Settle(f.Rating);

        f.Click(f.Rating._laterBtn!);

        Assert.Equal(int.MaxValue, f.World.Preferences.GetInt(RatingPopUp.NEXT_MIN_COUNT_KEY, 0));
        Assert.False(RatingPopUp.Available);
    }

    [Fact]
    public void Rate_opens_the_store_page_once_and_the_prompt_is_never_offered_again()
    {
        var f = new SharedPanelsFixture();
        GameManager.TOTAL_GAME_COUNT = 6;
        f.Rating.Show(true, null);
        f.Settle(f.Rating);

        f.Click(f.Rating._rateBtn!);
        // The page must open once only, so a click during the hide animation may not run the
        // handler again.
        f.Click(f.Rating._rateBtn!); // a second press while it closes

        Assert.Equal(new[] { "https://twofold.game/rate" }, f.Host.Urls.Opened.Select(u => u.AbsoluteUri));
        Assert.True(RatingButton.Rated);
        Assert.Equal(1, f.World.Preferences.GetInt(RatingButton.RATED_KEY, 0));
        // A count far above the minimum shows that the rated mark alone holds the prompt back.
        GameManager.TOTAL_GAME_COUNT = 100_000;
        Assert.False(RatingPopUp.Available);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "https://play.google.com/store/apps/details?id=game.twofold.Twofold")]
    [InlineData(RuntimePlatform.Linux, "https://twofold.game/rate")] // the desktop has no store of the game: its own page
    [InlineData(RuntimePlatform.Windows, "https://twofold.game/rate")]
    [InlineData(RuntimePlatform.IPhone, "https://apps.apple.com/app/id6470000000")]
    public void The_store_page_is_the_one_of_the_running_platform(RuntimePlatform platform, string address)
    {
        // The platform is fixed when the host is made, and OpenUrl picks its address from it
        // without a panel being shown.
        var f = new SharedPanelsFixture(platform: platform);
        RatingButton.OpenUrl();
        Assert.Equal(new[] { address }, f.Host.Urls.Opened.Select(u => u.AbsoluteUri));
        Assert.True(RatingButton.Rated);
    }

    /// <summary>
    /// Both ways to the page, the prompt's button and the stand-alone one, must end in the same
    /// explanation.
    /// </summary>
    [Theory]
    [InlineData("prompt")]
    [InlineData("star")]
    public void A_rating_page_that_cannot_be_opened_is_explained_and_the_game_is_not_marked_rated(string from)
    {
        var f = new SharedPanelsFixture();
        // Set before the click, so that the opener refuses the page and gives this text as its
        // reason; the popup shows it unchanged.
        f.Host.Urls.Failure = "No web browser was found on this computer.";
        GameManager.TOTAL_GAME_COUNT = 6;
        if (from == "prompt")
        {
            f.Rating.Show(true, null);
            f.Settle(f.Rating);
            f.Click(f.Rating._rateBtn!);
        }
        else
        {
            RatingButton? star = null;
            f.World.Build(() => star = RatingButton.Build(UiKit.Layer(f.World, "Screens", 0), "Rate", new Vec3(180f, 1700f, 0f)));
            // The new button has to be drawn once before the pointer can find it.
            f.Step();
            f.Click(star!.GetComponent<Button>()!);
        }

        // The mark may be set only after the page has opened; otherwise a failed attempt would end
        // the prompts for good.
        Assert.False(RatingButton.Rated);
        Assert.True(RatingPopUp.Available); // asked again another time
        var popup = f.PopUp;
        Assert.True(popup.Showing);
        Assert.Equal(Links.FailedTitle, popup._titleTxt!.Text);
        Assert.Equal("No web browser was found on this computer.", popup._messageTxt!.Text);
        Assert.Equal("https://twofold.game/rate", popup._detailTxt!.Text);
        Assert.DoesNotContain(f.Host.Lines.Lines, l => l.Message.StartsWith("Opened", StringComparison.Ordinal));
        Assert.Contains(f.Host.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Could not open https://twofold.game/rate"));

        // The explanation is still growing at this point, so it is left to come to rest before its
        // button is clicked.
        f.Settle(popup);
        f.Click(popup._buttons[1]); // copy the address
        Assert.Equal(Links.CopyText, popup._buttons[1].SceneObject.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("https://twofold.game/rate", f.Host.Clipboard.Text);
    }

    [Fact]
    public void An_opened_page_is_logged_as_opened_once()
    {
        var f = new SharedPanelsFixture();
        RatingButton.OpenUrl();
        Assert.Single(f.Host.Lines.Lines, l => l.Message == "Opened https://twofold.game/rate");
        // Success needs no explanation, so the shared popup stays hidden.
        Assert.False(f.PopUp.Showing);
    }

    [Fact]
    public void The_stand_alone_rating_button_opens_the_store_page_on_a_click()
    {
        var f = new SharedPanelsFixture();
        RatingButton? star = null;
        f.World.Build(() => star = RatingButton.Build(UiKit.Layer(f.World, "Screens", 0), "Rate", new Vec3(180f, 1700f, 0f)));
        f.Step();

        f.Click(star!.GetComponent<Button>()!);

        Assert.Single(f.Host.Urls.Opened);
        Assert.True(RatingButton.Rated);
    }

    [Fact]
    public void Closing_the_prompt_another_way_keeps_it_available()
    {
        var f = new SharedPanelsFixture();
        GameManager.TOTAL_GAME_COUNT = 6;
        f.Rating.Show(true, null);
        f.Settle(f.Rating);
        // Exit closes the prompt without an answer: it neither raises the minimum nor sets the
        // mark, so at six games the prompt is still due.
        f.Rating.Exit();
        f.Settle(f.Rating);
        Assert.True(RatingPopUp.Available);
        Assert.False(RatingButton.Rated);
    }

    /// <summary>
    /// Both handlers store their result before they hide the panel. Hiding a hidden panel throws,
    /// yet the stored value stays: 9 + 50 = 59 for Later, and the rated mark for Rate.
    /// </summary>
    [Fact]
    public void An_answer_on_a_hidden_prompt_does_its_first_step_and_then_fails_to_hide()
    {
        var f = new SharedPanelsFixture();
        GameManager.TOTAL_GAME_COUNT = 9;
        Assert.Throws<InvalidOperationException>(f.Rating.OnClickLater);
        Assert.Equal(59, f.World.Preferences.GetInt(RatingPopUp.NEXT_MIN_COUNT_KEY, 0));
        Assert.Throws<InvalidOperationException>(f.Rating.OnClickRate);
        Assert.True(RatingButton.Rated);
    }

    [Fact]
    public void Esc_answers_later_once_the_prompt_is_fully_shown()
    {
        var f = new SharedPanelsFixture();
        GameManager.TOTAL_GAME_COUNT = 6;
        f.Rating.Show(true, null);
        f.Settle(f.Rating);
        f.Host.Input.QueueKeyPress(Key.Escape);
        f.Step();
        // 56 is the minimum that a click on Later stores at six games, so Escape takes the same
        // path and opens no page.
        Assert.Equal(56, f.World.Preferences.GetInt(RatingPopUp.NEXT_MIN_COUNT_KEY, 0));
        Assert.Empty(f.Host.Urls.Opened);
    }

    [Fact]
    public void The_prompt_waits_for_its_answer_and_takes_no_key_while_it_grows()
    {
        var f = new SharedPanelsFixture();
        GameManager.TOTAL_GAME_COUNT = 6;
        f.Rating.Show(true, null);
        f.Host.Input.QueueKeyPress(Key.Enter); // meant for the screen beneath, as the prompt comes up
        // The key is used up during the show animation; if it were kept, it would open the page as
        // soon as the prompt came to rest.
        f.Step();
        Assert.Equal(ShowState.ShowAnimation, f.Rating.CurrentShowState);
        f.Settle(f.Rating);

        // 120 frames of 1/60 s are two seconds.
        f.Step(120); // fully shown and left alone, it stays and answers nothing by itself
        Assert.Equal(ShowState.Show, f.Rating.CurrentShowState);
        Assert.Empty(f.Host.Urls.Opened);
        Assert.False(RatingButton.Rated);

        // The same key now counts as Rate, which shows that it was ignored before only because of
        // the animation.
        f.Host.Input.QueueKeyPress(Key.Enter);
        f.Step();
        Assert.Single(f.Host.Urls.Opened);
        Assert.True(RatingButton.Rated);
    }
}
