/*
 * Runs the autoplayer against the game's real screens, one frame at a time through GameFixture,
 * and checks which screens it passes through and what it leaves behind. The player acts in
 * BeforeFrame, which has to run ahead of the frame it is to influence: the first test calls it
 * inside the StepUntil condition, the second just before Step. A screen may be up for only part of
 * the run, so both tests gather what they saw in flags with |= and assert on those flags after the
 * loop.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class AutoplayerScreenTests
{
    [Fact]
    public void The_autoplayer_waits_for_the_rating_prompt_after_a_new_best_and_answers_it_with_later()
    {
        // Enough games counted for the prompt; a game that scored on an empty record sets a new best.
        var g = new GameFixture(ads: GameFixture.NoAds, beforeStart: w => w.Preferences.SetInt(GameManager.TOTAL_GAME_COUNT_KEY, 10)).Playing();
        // The 2 placed in column 1 and the falling block, turned into a 2 and sent to the same
        // column, merge and score.
        g.Put(1, 0, 2);
        g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        g.Board.DroppingBlock!.Number = 2;
        g.Board.MoveDroppingBlockToIndex(1);
        g.Board.ConfirmDroppingBlock();
        g.StepUntil(() => g.Level.Score > 0);
        g.FillBoard();
        var ended = g.Level;

        var player = new Autoplayer();
        var rating = SharedUIManager.RatingPopUp!;
        bool prompted = false;
        g.StepUntil(() =>
        {
            player.BeforeFrame(g.World);
            prompted |= rating.Showing;
            return LevelManager.Instance != ended; // it has left the game-over screen
        }, 600);

        Assert.True(prompted);
        // The 10 games stored beforehand plus this one make 11, and "later" moves the next prompt
        // on from that count.
        Assert.Equal(11 + RatingPopUp.MIN_GAME_COUNT_AFTER_LATER, g.World.Preferences.GetInt(RatingPopUp.NEXT_MIN_COUNT_KEY, 0));
        Assert.False(RatingButton.Rated);
        Assert.Empty(g.Host.Urls.Opened);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_autoplayer_meets_the_restart_question_and_goes_to_the_menu_from_pause_and_plays_on()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        var player = new Autoplayer();
        var popup = SharedUIManager.PopUpPanel;
        bool asked = false, menuFromPause = false, paused = false;
        for (int frame = 0; frame < 20_000 && !(asked && menuFromPause); frame++)
        {
            player.BeforeFrame(g.World);
            g.Step();
            asked |= popup.Showing && popup._titleTxt!.Text == GamePlayPanel.RestartTitle;
            if (UIManager.Instance is { } ui)
            {
                // Here `paused` still holds the value of the frame before, so the flag needs the
                // pause screen in one frame and the menu in the next.
                menuFromPause |= paused && ui.MenuPanel.Showing;
                paused = ui.PausePanel.Showing;
            }
        }
        Assert.True(asked, "the restart question never came");
        Assert.True(menuFromPause, "the pause screen's Menu was never taken");
        Assert.Empty(g.Errors);
    }
}
