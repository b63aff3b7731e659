/*
 * Walks through the game's screens as a player does, from the menu through play, pause and the
 * offer to the game over screen, with the questions and prompts that lie over them. Each test
 * builds a GameFixture, brings it to the menu or into a game, sends clicks, taps or keys, and
 * steps frames until a panel or the board reaches the wanted state; then it checks the showing
 * panels, the level's state and the time scale. Where a score is needed, a number is put in column
 * 1 and the falling block is given the same number and dropped there. That must wait until a block
 * is falling. Fixtures built with NoAds go from a full board straight to the game over screen,
 * without the offer.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class GameScreensTests
{
    [Fact]
    public void Play_hides_the_menu_and_starts_the_game_whose_first_block_falls_a_frame_later()
    {
        var g = new GameFixture().AtMenu();
        g.Click(g.PlayButton);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        // Play begins while the menu is still fading, so the two overlap for some frames; other
        // tests here depend on that overlap.
        Assert.Equal(ShowState.HideAnimation, g.Ui.MenuPanel.CurrentShowState);
        g.UntilHidden(g.Ui.MenuPanel);
        Assert.NotNull(g.Board.DroppingBlock);
        Assert.Equal("GamePlayPanel", g.Showing());
    }

    [Theory]
    [InlineData(Key.P)]     // the game state's own key
    [InlineData(Key.Enter)] // the menu's main button
    public void A_game_started_from_the_keyboard_takes_the_menu_away_too(Key key)
    {
        var g = new GameFixture().AtMenu();
        // Both keys have to end in the same place: starting the level without also hiding the menu
        // would leave it lying over a running game.
        g.Press(key);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        g.UntilHidden(g.Ui.MenuPanel);
        Assert.Equal("GamePlayPanel", g.Showing());
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void P_under_the_quit_question_starts_no_game_behind_it()
    {
        var g = new GameFixture().AtMenu();
        g.Press(Key.Escape);
        g.UntilShown(SharedUIManager.PopUpPanel);
        g.Press(Key.P);
        Assert.Equal(LevelManager.State.WaitingForPlay, g.Level.CurrentState);
        // The question lies over the menu without hiding it, so all three panels are listed.
        Assert.Equal("GamePlayPanel MenuPanel PopUpPanel", g.Showing());

        g.Press(Key.Escape); // "No": back on the menu, where P plays
        g.UntilHidden(SharedUIManager.PopUpPanel);
        // Shows that P was only held back by the question and works again once that has gone.
        g.Press(Key.P);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Empty(g.Errors);
    }

    [Theory]
    [InlineData("click, click")]
    [InlineData("P, click")]
    public void Play_pressed_again_while_the_menu_leaves_does_nothing_and_the_game_goes_on(string presses)
    {
        var g = new GameFixture().AtMenu();
        // Fetched before the first press, since the menu is on its way out when the button is
        // needed again.
        var play = g.PlayButton;
        switch (presses)
        {
            case "click, click":
                g.Click(play);
                // Calls the button directly instead of going through the pointer, because a fading
                // screen lets pointer clicks pass. The second press therefore really reaches the
                // button.
                play.Click();
                break;
            default:
                g.Press(Key.P);
                play.Click();
                break;
        }
        Assert.Empty(g.Errors);
        g.UntilHidden(g.Ui.MenuPanel);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Equal("GamePlayPanel", g.Showing());
    }

    [Fact]
    public void The_in_game_screen_shows_the_score_and_the_best_as_they_change()
    {
        // The stored best of 3 lies just under the 4 this merge scores, so one merge has to change
        // both numbers.
        var g = new GameFixture(beforeStart: w => w.Preferences.SetInt(GameManager.BEST_SCORE_KEY, 3)).Playing();
        g.Put(1, 0, 2);
        // The falling block can be renumbered and moved only while it is pending, so the test
        // waits for that state first.
        g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        // Forces the falling block to match the 2 already in column 1; dropped there, the two
        // merge into a 4, which is also the score.
        g.Board.DroppingBlock!.Number = 2;
        g.Board.MoveDroppingBlockToIndex(1);
        g.Board.ConfirmDroppingBlock();
        g.StepUntil(() => g.Level.Score == 4);
        // The labels are read one frame after the score changed, which gives them time to follow
        // it.
        g.Step();
        Assert.Equal("4", g.Ui.GamePlayPanel._scoreTxt!.Text);
        Assert.Equal("4", g.Ui.GamePlayPanel._bestTxt!.Text); // the merge raised the best along with the score
    }

    [Fact]
    public void After_the_records_are_reset_in_a_game_the_best_shown_is_the_score_in_play()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        g.Put(1, 0, 2);
        g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        g.Board.DroppingBlock!.Number = 2;
        g.Board.MoveDroppingBlockToIndex(1);
        g.Board.ConfirmDroppingBlock();
        g.StepUntil(() => g.Level.Score == 4);

        GameManager.ResetRecords(g.World);
        g.Step();
        // The stored best really is 0 now. The label still reads 4 because it never shows less
        // than the score in play.
        Assert.Equal(0, GameManager.BEST_SCORE);
        Assert.Equal("4", g.Ui.GamePlayPanel._bestTxt!.Text);

        // The menu over the kept game, reset once more from its settings.
        g.StepUntil(() => g.Board.DroppingBlock is not null && g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel);
        g.Click(g.Button(g.Ui.PausePanel, "MenuButton"));
        // Leaving for the menu keeps the unfinished game: the new scene's board holds it and waits
        // to be resumed, so its score of 4 still counts for the best shown there.
        g.StepUntil(() => g.Board.AwaitingResume);
        g.AtMenu();
        GameManager.ResetRecords(g.World);
        g.Step();
        // The menu has a best-score label of its own, separate from the in-game one checked above.
        var menuBest = g.Ui.MenuPanel.SceneObject.GetComponentInChildren<BestScoreText>()!;
        Assert.Equal("4", menuBest._label!.Text);
    }

    [Fact]
    public void Pause_stops_scaled_time_yet_its_panel_opens_and_continue_brings_time_back()
    {
        var g = new GameFixture().Playing();
        var pause = g.Ui.PausePanel;
        g.Click(g.PauseButton);
        Assert.Equal(0f, g.World.Time.TimeScale);
        Assert.True(pause.Showing);
        Assert.Equal(1, g.Record.Pauses);
        // An animation on scaled time would never end while the scale is 0, and this wait would
        // run into its limit.
        g.UntilShown(pause, maxFrames: 60); // on real time: a quarter of a second
        var block = g.Board.DroppingBlock!;
        var y = block.SceneObject.Position.Y;
        g.Step(30);
        Assert.Equal(y, block.SceneObject.Position.Y); // the falling block stands still

        g.Click(g.Button(pause, "ContinueButton"));
        // Time runs again from the click itself, not from the end of the panel's fade.
        Assert.Equal(1f, g.World.Time.TimeScale);
        g.UntilHidden(pause);
        Assert.Equal("GamePlayPanel", g.Showing());
    }

    [Theory]
    [InlineData("RestartButton", GameType.Restart, LevelManager.State.Playing, "GamePlayPanel")] // a new game at once
    [InlineData("MenuButton", GameType.New, LevelManager.State.WaitingForPlay, "GamePlayPanel MenuPanel")]
    public void Restart_and_menu_from_pause_run_time_again_before_the_new_scene_behind_the_loading_panel(string button, GameType type, LevelManager.State state, string showing)
    {
        var g = new GameFixture().Playing();
        // Kept so that the new scene's level can be told from the old one.
        var before = g.Level;
        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel, 60);
        g.Click(g.Button(g.Ui.PausePanel, button));
        // The scale must be back at 1 before the scene changes, not only after it, so it is
        // checked here and again in the new scene.
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.True(SharedUIManager.LoadingPanel!.Showing);
        // Waits for the new scene in both cases, although a restart skips the menu and is already
        // playing by then.
        g.AtMenu();
        Assert.NotSame(before, g.Level);
        Assert.Equal(type, g.Level.GameType);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Equal(state, g.Level.CurrentState);
        Assert.Equal(showing, g.Showing());
    }

    /// <summary>Drops a 2 onto a 2: the game has scored 4, and the next block is falling.</summary>
    private static void ScoreFour(GameFixture g)
    {
        // There has to be a falling block before its number can be set. The method can be called
        // on a game that has only just begun.
        g.StepUntil(() => g.Board.DroppingBlock is not null);
        g.Put(1, 0, 2);
        g.Board.DroppingBlock!.Number = 2;
        g.Board.MoveDroppingBlockToIndex(1);
        g.Board.ConfirmDroppingBlock();
        // The score alone is not enough: right after the merge no new block is falling yet.
        // Waiting for both lets the caller click or drop at once.
        g.StepUntil(() => g.Level.Score == 4 && g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
    }

    [Fact]
    public void The_in_game_restart_asks_first_once_the_game_has_scored_and_only_yes_restarts()
    {
        var g = new GameFixture().Playing();
        var before = g.Level;
        ScoreFour(g);
        var restart = g.Button(g.Ui.GamePlayPanel, "RestartButton");
        var popup = SharedUIManager.PopUpPanel;

        g.Click(restart);
        Assert.Equal(GamePlayPanel.RestartTitle, popup._titleTxt!.Text);
        Assert.Equal("This game (score 4) will be lost.", popup._messageTxt!.Text);
        // Unlike the pause button, this route opens no pause panel, so the question itself has to
        // stop time, and either answer has to start it again.
        Assert.Equal(0f, g.World.Time.TimeScale); // the game waits for the answer
        g.UntilShown(popup, 60);
        // The buttons are taken by position: index 0 declines and index 1 confirms.
        g.Click(popup._buttons[0]); // "No"
        g.UntilHidden(popup, 60);
        Assert.Same(before, g.Level);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Equal(4, g.Level.Score);

        g.Click(restart);
        g.UntilShown(popup, 60);
        g.Click(popup._buttons[1]); // "Yes"
        // The new level exists while the loading panel still covers it, so both conditions are
        // needed before the state is checked.
        g.StepUntil(() => g.Level != before && !SharedUIManager.LoadingPanel!.Showing);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Equal(0, g.Level.Score);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Restart_before_the_game_has_scored_and_from_pause_restarts_without_asking()
    {
        var g = new GameFixture().Playing();
        var before = g.Level;
        g.Click(g.Button(g.Ui.GamePlayPanel, "RestartButton"));
        // With a score of 0 nothing would be lost, so no question comes up and the new scene
        // follows directly.
        Assert.False(SharedUIManager.PopUpPanel.Showing);
        g.StepUntil(() => g.Level != before);

        // Scores in the restarted game, so that the pause route is tried with something to lose.
        // The pause screen's own restart button still does not ask.
        ScoreFour(g);
        var scored = g.Level;
        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel, 60);
        g.Click(g.Button(g.Ui.PausePanel, "RestartButton"));
        Assert.False(SharedUIManager.PopUpPanel.Showing);
        g.StepUntil(() => g.Level != scored);
        Assert.Empty(g.Errors);
    }

    [Theory]
    [InlineData("playing")]
    [InlineData("paused")]
    [InlineData("over")]
    public void P_does_nothing_where_there_is_no_play_button(string where)
    {
        // Without ads the "over" case comes to rest on the game over screen instead of the offer
        // with its running countdown.
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        if (where == "paused")
        {
            g.Click(g.PauseButton);
            g.UntilShown(g.Ui.PausePanel, 60);
        }
        if (where == "over")
        {
            g.FillBoard();
            g.UntilShown(g.Ui.GameOverPanel);
        }
        var state = g.Level.CurrentState;
        // The state alone cannot reveal a restart in the "playing" case, where it would read
        // Playing before and after. The count of games would give it away.
        int games = GameManager.TOTAL_GAME_COUNT;
        g.Press(Key.P);
        g.Step(3);
        Assert.Equal(state, g.Level.CurrentState);
        Assert.Equal(games, GameManager.TOTAL_GAME_COUNT);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Esc_pauses_and_continues_and_does_nothing_on_the_in_game_screen_once_the_game_is_over()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        g.Press(Key.Escape);
        Assert.True(g.Ui.PausePanel.Showing);
        Assert.Equal(0f, g.World.Time.TimeScale);
        g.UntilShown(g.Ui.PausePanel, 60);
        // The same key now stands for the pause screen's continue button, so time must run again
        // at once.
        g.Press(Key.Escape);
        Assert.Equal(1f, g.World.Time.TimeScale);
        g.UntilHidden(g.Ui.PausePanel);

        g.FillBoard();
        g.Press(Key.Escape); // within the tenth of a second before the game-over screen: no pause button to press
        Assert.False(g.Ui.PausePanel.Showing);
        // The pause button is switched off as soon as the board is full, before any other screen
        // comes up; that is why Esc finds nothing to press.
        Assert.False(g.PauseButton.Interactable);
        g.UntilShown(g.Ui.GameOverPanel);
        Assert.Equal("GamePlayPanel GameOverPanel", g.Showing());
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void Esc_on_the_menu_asks_before_quitting_and_only_yes_quits()
    {
        var g = new GameFixture().AtMenu();
        g.Press(Key.Escape);
        var popup = SharedUIManager.PopUpPanel;
        Assert.True(popup.Showing);
        Assert.Equal(MenuPanel.QuitTitle, popup.MViewModel.Title);
        g.UntilShown(popup);
        // The first Esc opened the question and the second one declines it, so pressing Esc
        // repeatedly never quits.
        g.Press(Key.Escape); // "No"
        Assert.False(g.World.Application.QuitRequested);
        g.UntilHidden(popup);
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());

        g.Press(Key.Escape);
        g.UntilShown(popup);
        // Enter stands for the other answer, and only this path sets QuitRequested.
        g.Press(Key.Enter); // "Yes"
        Assert.True(g.World.Application.QuitRequested);
    }

    [Fact]
    public void A_full_board_brings_the_game_over_screen_a_tenth_of_a_second_later_when_no_video_can_be_shown()
    {
        // The stored 400 has to stay above what filling the board scores, or the game would set a
        // new best and the text below would differ.
        var g = new GameFixture(ads: GameFixture.NoAds, beforeStart: w => w.Preferences.SetInt(GameManager.BEST_SCORE_KEY, 400)).Playing();
        g.FillBoard();
        long over = g.Frame;
        g.StepUntil(() => g.Ui.GameOverPanel.Showing);
        Assert.InRange(g.Frame - over, 6, 7); // 0.1 s at 60 frames a second
        Assert.False(g.Ui.ContinuePanel.Showing);
        Assert.Equal(GameOverPanel.ScorePrefix + g.Level.Score, g.Ui.GameOverPanel._scoreTxt!.Text);
        Assert.Equal(" Best : 400", g.Ui.GameOverPanel._bestTxt!.Text);
        Assert.StartsWith("Score : ", g.Ui.GameOverPanel._scoreTxt.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rating_prompt_follows_a_new_best_one_second_after_the_game_over_screen_only_when_it_is_available(bool available)
    {
        // Only the stored number of games differs between the cases: 10 makes the prompt
        // available, 2 does not.
        var g = new GameFixture(ads: GameFixture.NoAds, beforeStart: w => w.Preferences.SetInt(GameManager.TOTAL_GAME_COUNT_KEY, available ? 10 : 2)).Playing();
        // One merge gives the game a score, and with no best stored that is a new best, which the
        // prompt requires. Filling the board then ends the game.
        g.Put(1, 0, 2);
        g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        g.Board.DroppingBlock!.Number = 2;
        g.Board.MoveDroppingBlockToIndex(1);
        g.Board.ConfirmDroppingBlock();
        g.StepUntil(() => g.Level.Score > 0);
        g.FillBoard();
        Assert.True(g.Level.BestScoreArchived);
        g.StepUntil(() => g.Ui.GameOverPanel.Showing);
        long shown = g.Frame;
        var rating = SharedUIManager.RatingPopUp!;
        // Brackets the one-second delay: after 58 frames the prompt must not be there yet, and
        // after 62 it must be, if it is available.
        g.Step(58);
        Assert.False(rating.Showing);
        g.Step(4);
        Assert.Equal(available, rating.Showing);
        if (!available) return;
        Assert.InRange(g.Frame - shown, 60, 62);
        g.UntilShown(rating);
        g.Press(Key.Escape); // "later"
        g.UntilHidden(rating);
        Assert.Equal("GamePlayPanel GameOverPanel", g.Showing());
        // Putting the prompt off must not open the rating page.
        Assert.Empty(g.Host.Urls.Opened);
    }

    [Fact]
    public void Clicking_an_overlay_never_reaches_the_board_beneath_it()
    {
        var g = new GameFixture().Playing();
        var block = g.Board.DroppingBlock!;
        int column = ColumnOf(g, block);
        // Picks a column the block is not in: the last one if it stands in column 0, otherwise
        // column 0. A tap that got through would then move it visibly.
        int other = column == 0 ? g.Board.GridSize.X - 1 : 0;
        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel, 60);

        // A click on the pause screen over another column, then on its continue button, which
        // lies over the board too: neither steers nor drops the block.
        var p = g.Board[other, 2].WorldPosition;
        g.Host.Host.Tap(g.World.MainCamera!.WorldToScreen(new Vec3(p.X, p.Y, 0f)));
        g.Step();
        g.Click(g.Button(g.Ui.PausePanel, "ContinueButton"));
        g.UntilHidden(g.Ui.PausePanel);
        // A few more frames, so that a tap handled late would still show.
        g.Step(5);

        // Three ways a click could leak through: the block was dropped and replaced, it was
        // confirmed, or it was steered to another column.
        Assert.Same(block, g.Board.DroppingBlock);
        Assert.Equal(Board.DropBlockState.Pending, g.Board.CurrentDropBlockState);
        Assert.Equal(column, ColumnOf(g, block));
    }

    // The second click of a double click is the button's, not the board's beneath it.
    [Theory]
    [InlineData("menu", "PlayButton")]
    [InlineData("pause", "ContinueButton")]
    public void A_double_click_on_a_button_that_closes_its_screen_does_nothing_more(string which, string name)
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        ShowHidable panel = g.Ui.MenuPanel;
        if (which == "pause")
        {
            g.Playing();
            g.Click(g.PauseButton);
            g.UntilShown(g.Ui.PausePanel, 60);
            panel = g.Ui.PausePanel;
        }
        var button = g.Button(panel, name);
        g.Click(button);
        // The second click proves something only once a block is falling that it could drop.
        g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        // The panel must still be leaving here. Once it is gone, the click would be an ordinary
        // tap on the board.
        Assert.Equal(ShowState.HideAnimation, panel.CurrentShowState);

        g.Click(button);
        g.UntilHidden(panel);

        // A click that fell through would have confirmed the drop and changed this state.
        Assert.Equal(Board.DropBlockState.Pending, g.Board.CurrentDropBlockState);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Empty(g.Errors);
    }

    // While a screen fades out, a click is meant for what lies beneath it.
    [Theory]
    [InlineData("question")]
    [InlineData("menu")]
    public void A_screen_fading_out_lets_clicks_through_to_what_lies_beneath(string which)
    {
        var g = new GameFixture().AtMenu();
        if (which == "question")
        {
            var question = SharedUIManager.PopUpPanel;
            g.Press(Key.Escape);
            g.UntilShown(question);
            g.Click(g.Button(question, "Button0")); // "No"
            g.Step();
            Assert.Equal(ShowState.HideAnimation, question.CurrentShowState);

            // The question is still fading over the menu, yet the click has to reach the play
            // button below it.
            g.Click(g.PlayButton);

            Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
            return;
        }
        g.Click(g.PlayButton);
        g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        Assert.Equal(ShowState.HideAnimation, g.Ui.MenuPanel.CurrentShowState);
        var block = g.Board.DroppingBlock!;
        // Aims at column 4 if the block is in column 0, and at column 0 otherwise, so the tap
        // never lands on the block's own column.
        var p = g.Board[ColumnOf(g, block) == 0 ? 4 : 0, 2].WorldPosition;

        g.Host.Host.Tap(g.World.MainCamera!.WorldToScreen(new Vec3(p.X, p.Y, 0f)));
        g.Step();

        // Confirm shows that the tap reached the board. A single click, unlike the second one of a
        // double click, counts there even under the fading menu.
        Assert.Equal(Board.DropBlockState.Confirm, g.Board.CurrentDropBlockState);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("pause")]
    [InlineData("continue")]
    [InlineData("game over")]
    public void Every_overlay_screen_takes_the_pointer_over_the_whole_screen_from_its_first_frame(string which)
    {
        // Only the game over case turns ads off; the continue case needs a video, or its panel
        // would never open.
        var g = new GameFixture(ads: which == "game over" ? GameFixture.NoAds : null).AtMenu();
        ShowHidable panel = g.Ui.MenuPanel;
        if (which != "menu")
        {
            g.Click(g.PlayButton);
            g.UntilHidden(g.Ui.MenuPanel);
        }
        if (which == "pause")
        {
            g.Click(g.PauseButton);
            panel = g.Ui.PausePanel;
        }
        if (which is "continue" or "game over")
        {
            if (which == "continue") g.StepUntil(() => AdsManager.IsVideoAvailable(true));
            g.FillBoard();
            panel = which == "continue" ? g.Ui.ContinuePanel : g.Ui.GameOverPanel;
            g.StepUntil(() => panel.Showing); // the frame it came up in, as drawn
        }

        // One unit inside each corner of a 1080 by 1920 screen, then the centre and two points
        // near the corners at a height of 120, where a panel that is too small or still growing
        // would leave gaps.
        foreach (var (x, y) in new[] { (1f, 1f), (1079f, 1f), (1f, 1919f), (1079f, 1919f), (540f, 960f), (100f, 120f), (980f, 120f) })
        {
            var hit = g.World.Pointer.TopmostAt(new Vec2(x, y));
            // The topmost hit may be a button or another child of the panel, so its parents are
            // searched. No hit at all means that the pointer would reach the board, and that fails
            // too.
            Assert.True(hit is not null && IsWithin(hit.SceneObject, panel.SceneObject), $"({x}, {y}) reaches {hit?.SceneObject.Name ?? "the board"}");
        }
    }

    private static bool IsWithin(SceneObject obj, SceneObject root)
    {
        // Starts with the object itself, so the root counts as being within itself, and ends at
        // the top of the tree, where Parent is null.
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    [Fact]
    public void Each_pause_and_each_game_over_screen_counts_one_ad_opportunity()
    {
        // Spelled out instead of taken from a constant, so the test also holds the name under
        // which the count is stored.
        const string key = "AdsPassLeftCount";
        // From 5, the pause takes it to 4 and the game over screen to 3. The -1 given as default
        // when reading would expose a missing entry.
        var g = new GameFixture(ads: GameFixture.NoAds, beforeStart: w => w.Preferences.SetInt(key, 5)).Playing();
        g.Click(g.PauseButton);
        Assert.Equal(4, g.World.Preferences.GetInt(key, -1));
        g.UntilShown(g.Ui.PausePanel, 60);
        g.Press(Key.Escape);
        g.UntilHidden(g.Ui.PausePanel);
        g.FillBoard();
        g.StepUntil(() => g.Ui.GameOverPanel.Showing);
        Assert.Equal(3, g.World.Preferences.GetInt(key, -1));
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("in-game")]
    [InlineData("pause")]
    [InlineData("continue")]
    [InlineData("game over")]
    public void Every_text_of_a_game_screen_fits_its_box_with_a_long_games_numbers(string which)
    {
        // Six-digit scores, as a long game reaches: a stored best, then one merge to 131072.
        var g = new GameFixture(ads: which == "game over" ? GameFixture.NoAds : null,
                                beforeStart: w => w.Preferences.SetInt(GameManager.BEST_SCORE_KEY, 100000)).AtMenu();
        ShowHidable panel = g.Ui.MenuPanel;
        if (which != "menu")
        {
            g.Click(g.PlayButton);
            g.UntilHidden(g.Ui.MenuPanel);
            g.Put(1, 0, 65536);
            g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
            // 65536 and 65536 merge into 131072, which beats the stored 100000, so score and best
            // both have six digits.
            g.Board.DroppingBlock!.Number = 65536;
            g.Board.MoveDroppingBlockToIndex(1);
            g.Board.ConfirmDroppingBlock();
            g.StepUntil(() => g.Level.Score == 131072);
            panel = g.Ui.GamePlayPanel;
        }
        if (which == "pause")
        {
            // The merge has only just happened; the pause waits until the next block is falling.
            g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
            g.Click(g.PauseButton);
            panel = g.Ui.PausePanel;
        }
        if (which is "continue" or "game over")
        {
            if (which == "continue") g.StepUntil(() => AdsManager.IsVideoAvailable(true));
            g.FillBoard();
            panel = which == "continue" ? g.Ui.ContinuePanel : g.Ui.GameOverPanel;
            g.StepUntil(() => panel.Showing);
        }
        if (which is not ("menu" or "in-game")) g.UntilShown(panel); // the menu is up from the scene's start
        // The skip button's text is drawn only from half the countdown on, so checking earlier
        // would miss it.
        if (which == "continue") g.StepUntil(() => g.Ui.ContinuePanel._skipBtn!.SceneObject.ActiveSelf);
        // Draws one more frame, so that the list examined below holds the screen in its final
        // state.
        g.Step();

        // An empty draw list would have no misfits either, so this keeps the next check from
        // passing on nothing.
        Assert.NotEmpty(g.World.DrawList.Texts());
        Assert.Empty(TextFit.Misfits(g.World.DrawList));
        // ... and none is made too small to read for it.
        foreach (var cmd in g.World.DrawList.AsSpan())
            if (cmd.Kind == DrawKind.Text && cmd.Source is Label && cmd.Text is { Length: > 0 })
                Assert.True(cmd.FontSize >= UiKit.CaptionSize, $"'{cmd.Text}' is drawn at {cmd.FontSize:0}");
    }

    /// <summary>
    /// Works from the block's present position rather than a stored column, so it also notices a
    /// block that was steered while falling.
    /// </summary>
    private static int ColumnOf(GameFixture g, Block block) =>
        g.Board.GetNearestXForPosition(new Vec2(block.SceneObject.Position.X, block.SceneObject.Position.Y));
}
