/*
 * Plays the game through key presses, queued focus and pad-loss events and frame steps, then
 * checks which panels show, the time scale, the level's state and the recorded pauses. Each test
 * builds its own GameFixture, brings it to the menu or into play, sends its input and steps until
 * the awaited state is reached. Events put in with the Queue methods need a Step before their
 * effect can be asserted. The tests of the controls line read the frame's draw list through Texts,
 * so they judge what is drawn and not what a label holds.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The game through a gamepad's buttons alone, and what the window losing its focus does.</summary>
public class PadAndFocusTests
{
    /// <summary>
    /// The stored count that pause button presses use up. With 0 left, the next press shows an ad;
    /// the focus tests preset 5 or 0 and expect the number to stay as it was.
    /// </summary>
    private const string PassLeftKey = "AdsPassLeftCount";

    [Fact]
    public void A_whole_game_is_played_with_the_pad_alone_from_the_ad_question_to_the_next_game()
    {
        var g = new GameFixture(consentAnswered: false, ads: GameFixture.NoAds);
        g.UntilShown(SharedUIManager.ConsentPanel);
        g.Press(Key.Escape); // B: "no"
        g.AtMenu();
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());

        g.Press(Key.PadA); // Play
        // Waits for the block and for the end of the menu's hide, so that Start below reaches the
        // game and not a menu still on its way out.
        g.StepUntil(() => g.Board.DroppingBlock is not null && !g.Ui.MenuPanel.Showing);

        g.Press(Key.PadStart);
        Assert.True(g.Ui.PausePanel.Showing);
        Assert.Equal(0f, g.World.Time.TimeScale);
        g.UntilShown(g.Ui.PausePanel, 60);
        g.Press(Key.PadStart); // Start again goes back to the game
        Assert.Equal(1f, g.World.Time.TimeScale);
        g.UntilHidden(g.Ui.PausePanel);

        // Every block goes to the leftmost column it can reach, until a column is full.
        int landings = 0;
        // The cap of 200 ends the loop even if no column ever fills up; the state check after it
        // then fails the test.
        for (int i = 0; i < 200 && g.Level.CurrentState != LevelManager.State.GameOver; i++)
        {
            // The game can end while the last block settles, and then no pending block follows, so
            // the wait must accept either outcome.
            g.StepUntil(() => g.Level.CurrentState == LevelManager.State.GameOver ||
                              g.Board is { DroppingBlock: not null, CurrentDropBlockState: Board.DropBlockState.Pending });
            if (g.Level.CurrentState == LevelManager.State.GameOver) break;
            for (int left = 0; left < 4; left++) g.Press(Key.PadLeft);
            // The same button pressed Play on the menu; with a block pending it drops that block.
            g.Press(Key.PadA);
            landings++;
        }
        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);
        // Guards against a game that ends early for some other reason than the blocks piled up by
        // the pad.
        Assert.True(landings >= 5, $"only {landings} blocks were dropped");

        g.UntilShown(g.Ui.GameOverPanel);
        g.Step(90); // the rating prompt, when it comes, comes a second after a new best
        if (SharedUIManager.RatingPopUp is { Showing: true } rating)
        {
            g.UntilShown(rating);
            g.Press(Key.Escape); // B: "later"
            g.UntilHidden(rating);
        }
        // A restart brings a new LevelManager, so a changed reference is the sign that the new
        // scene is in.
        var before = g.Level;
        g.Press(Key.PadA); // Restart
        g.StepUntil(() => g.Level != before);
        g.AtMenu();
        g.Press(Key.PadA);
        g.StepUntil(() => g.Board.DroppingBlock is not null);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_on_the_pause_screen_goes_back_to_the_game_without_dropping_the_block()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        // Only a pending block can be dropped by A, so without this wait the test could pass
        // without proving anything.
        g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        var block = g.Board.DroppingBlock;
        g.Press(Key.Escape); // B
        g.UntilShown(g.Ui.PausePanel, 60);

        g.Press(Key.PadA); // Continue
        g.UntilHidden(g.Ui.PausePanel);

        Assert.Equal(1f, g.World.Time.TimeScale);
        // The same block, still pending, shows that the A press was spent on Continue and did not
        // reach the board as well.
        Assert.Same(block, g.Board.DroppingBlock);
        Assert.Equal(Board.DropBlockState.Pending, g.Board.CurrentDropBlockState);
    }

    // Closed with the focus moved off the main control, a screen opened again starts on it
    // anew: Start then A on the pause screen continues, and never restarts a scored game.
    [Theory]
    [InlineData("pause")]
    [InlineData("settings")]
    public void Every_opening_of_a_screen_starts_on_its_main_control(string screen)
    {
        var g = new GameFixture(ads: GameFixture.NoAds);
        // Only the panel and the way to open it differ between the cases: Start from a running
        // game, or a direct call from the menu. The steps below are shared.
        ShowHidable panel;
        Action open;
        if (screen == "pause")
        {
            g.Playing();
            panel = g.Ui.PausePanel;
            open = () => g.Press(Key.PadStart);
        }
        else
        {
            g.AtMenu();
            panel = g.Ui.SettingsPanel;
            open = () => g.Ui.OpenSettings();
        }
        open();
        g.UntilShown(panel, 60);
        // Whatever holds the focus at the first opening serves as the reference, so the test names
        // no particular button.
        var main = g.World.Focus.Current;
        Assert.NotNull(main);
        g.Press(Key.PadDown);
        // If Down moved nothing, the second opening would find the main control focused without
        // any reset, and the check below would be empty.
        Assert.NotSame(main, g.World.Focus.Current);
        g.Press(Key.PadB);
        g.UntilHidden(panel);

        open();
        g.UntilShown(panel, 60);
        Assert.Same(main, g.World.Focus.Current);
        // Only the pause case goes on to press its main control, to show that it continues the
        // game.
        if (screen != "pause") return;
        var level = g.Level;
        g.Press(Key.PadA);
        g.UntilHidden(panel);
        // A restart would have replaced the LevelManager; the same instance means the game went
        // on.
        Assert.Same(level, g.Level);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
    }

    [Fact]
    public void Start_does_nothing_on_a_screen_that_is_not_the_game_or_its_pause()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        g.Press(Key.PadStart);
        // Thirty frames give a pause panel opened by mistake the time to appear.
        g.Step(30);
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());
        Assert.Equal(LevelManager.State.WaitingForPlay, g.Level.CurrentState);
    }

    [Fact]
    public void Losing_the_focus_in_play_opens_the_pause_screen_as_the_pause_button_does_but_without_its_ad_opportunity()
    {
        // Starting from 5 makes a wrongly counted opportunity visible as a 4.
        var g = new GameFixture(ads: GameFixture.NoAds, beforeStart: w => w.Preferences.SetInt(PassLeftKey, 5)).Playing();

        g.World.Input.QueueFocus(false);
        g.Step();

        Assert.Equal("GamePlayPanel PausePanel", g.Showing());
        Assert.Equal(0f, g.World.Time.TimeScale);
        Assert.Equal(1, g.Record.Pauses);
        // The fallback of -1 tells a key that is missing from a count that was kept.
        Assert.Equal(5, g.World.Preferences.GetInt(PassLeftKey, -1)); // the pause button takes one

        // Coming back and going again while paused changes nothing; Continue goes on as after any pause.
        g.UntilShown(g.Ui.PausePanel, 60);
        g.World.Input.QueueFocus(true);
        g.Step();
        g.World.Input.QueueFocus(false);
        g.Step();
        // Still 1: a focus loss while already paused is not recorded as another pause.
        Assert.Equal(1, g.Record.Pauses);
        g.Press(Key.Enter);
        g.UntilHidden(g.Ui.PausePanel);
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void Losing_the_focus_with_an_ad_due_shows_no_ad()
    {
        // The next pause button press would show an interstitial: none loaded ones may appear now.
        var g = new GameFixture(beforeStart: w => w.Preferences.SetInt(PassLeftKey, 0)).Playing();
        // Without loaded ads the missing ad below would prove nothing about the focus loss.
        g.Step(60); // the test ads have loaded

        g.World.Input.QueueFocus(false);
        g.Step();
        g.Step(30);

        Assert.True(g.Ui.PausePanel.Showing);
        Assert.Null(g.Ad);
        Assert.False(g.World.Hold.IsHeld);
        Assert.Equal(0, g.World.Preferences.GetInt(PassLeftKey, -1));

        // The same game's pause button, by contrast, shows the ad that was due.
        g.Press(Key.Enter);
        g.UntilHidden(g.Ui.PausePanel);
        g.Click(g.PauseButton);
        // The ad was ready all along, so its absence above was due to the way the game was paused.
        Assert.NotNull(g.Ad);
    }

    [Fact]
    public void Losing_the_focus_away_from_play_changes_no_screen()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        g.World.Input.QueueFocus(false);
        g.Step(10);
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());

        g.Press(Key.Enter);
        g.StepUntil(() => g.Board.DroppingBlock is not null);
        g.FillBoard();
        // The focus has been away since the menu part of this test, so it is given back first; the
        // event after it is then a real loss.
        g.World.Input.QueueFocus(true);
        g.World.Input.QueueFocus(false); // in the tenth of a second before the game-over screen
        g.Step();
        g.UntilShown(g.Ui.GameOverPanel);
        Assert.Equal("GamePlayPanel GameOverPanel", g.Showing());
        // Covers both losses, the one at the menu and the one after the board was filled.
        Assert.Equal(0, g.Record.Pauses);
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void A_pad_unplugged_in_play_pauses_the_game_and_away_from_play_changes_nothing()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        g.World.Input.QueuePadGone();
        g.Step(10);
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());

        g.Press(Key.PadA);
        g.StepUntil(() => g.Board.DroppingBlock is not null && !g.Ui.MenuPanel.Showing);
        g.World.Input.QueuePadGone();
        g.Step();
        Assert.Equal("GamePlayPanel PausePanel", g.Showing());
        Assert.Equal(0f, g.World.Time.TimeScale);
        // One pause in all: the pad lost at the menu added none.
        Assert.Equal(1, g.Record.Pauses);
    }

    [Fact]
    public void The_controls_line_names_the_keys_the_pad_buttons_or_the_mouse_as_the_player_last_used_them()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        var line = g.Ui.GamePlayPanel.SceneObject.GetComponentInChildren<ControlsLine>()!;
        Assert.Equal(InputDevice.Mouse, line.Device);
        Assert.Contains(GameScreens.ControlsHint, Texts(g));

        // Bound before any key is pressed, so the line has to pick up both the new key and the
        // change of device.
        g.Bindings.TryBind(KeyAction.Drop, Key.X);
        g.Press(Key.Right);
        Assert.Contains("Move: \u2190 \u2192  Drop: X  Pause: Esc", Texts(g));
        Assert.DoesNotContain(GameScreens.ControlsHint, Texts(g));

        g.Press(Key.PadRight);
        // For the pad the line mixes pictures with words, so the picture commands are looked
        // through as well as the texts.
        var pictures = g.World.DrawList.AsSpan().ToArray().Where(c => c.Kind == DrawKind.Picture).Select(c => c.Picture).ToList();
        Assert.Contains(Icons.DPad, pictures);
        Assert.Contains("A", Texts(g));
        Assert.DoesNotContain("Move: \u2190 \u2192  Drop: X  Pause: Esc", Texts(g));

        // Moving the pointer is enough to make the mouse the last used device; no click is needed.
        g.World.Input.QueuePointerMove(new Vec2(500f, 900f));
        g.Step();
        Assert.Contains("Move: mouse or \u2190 \u2192  Drop: click or X", Texts(g)); // the drop key as bound
    }

    [Fact]
    public void The_controls_line_names_the_bound_keys_in_its_mouse_words_too()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        // TryBind returns null when it accepts a key and a message when it refuses one.
        Assert.Null(g.Bindings.TryBind(KeyAction.MoveLeft, Key.J));
        Assert.Null(g.Bindings.TryBind(KeyAction.Drop, Key.X));
        g.Step();
        // Only the rebound left key changes its name; the right one keeps its arrow.
        Assert.Contains("Move: mouse or J \u2192  Drop: click or X", Texts(g));
        Assert.DoesNotContain(GameScreens.ControlsHint, Texts(g));

        g.Press(Key.Right);
        Assert.Contains("Move: J \u2192  Drop: X  Pause: Esc", Texts(g));

        g.Bindings.ResetToDefaults();
        // Right made the keyboard the last used device, so the mouse has to move before its
        // wording can return.
        g.World.Input.QueuePointerMove(new Vec2(500f, 900f));
        g.Step();
        Assert.Contains(GameScreens.ControlsHint, Texts(g));
    }

    /// <summary>
    /// Collects the words drawn in the latest frame. The span is copied to an array because LINQ
    /// cannot query a span; call this after a Step or Press, or it still returns the frame before.
    /// </summary>
    private static List<string?> Texts(GameFixture g) =>
        g.World.DrawList.AsSpan().ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
}
