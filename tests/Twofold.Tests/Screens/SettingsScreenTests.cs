/*
 * Exercises the settings panel, the key bindings and a full session played with one device,
 * through a simulated game that is stepped frame by frame. Most tests open the panel from the
 * menu, wait until it is shown, click or press keys, and compare the buttons, the message line,
 * the stored values and the running game. The binding rules are also tested without any screen, on
 * a bare TestHost. Two games that share one preference store stand for two launches. Hands
 * supplies the keys of a device, Landing measures one merge and one pause, and Caption reads a
 * button's text.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The settings screen, and whole sessions with one device in the player's hands.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// The device names that Hands understands; the session test runs once for each.
    /// </summary>
    public static TheoryData<string> Devices => new() { "keys", "pad" };

    /// <summary>
    /// Gives a device's keys by the part they play, so that one test body serves both. On the pad,
    /// Enter and Drop are the same button, PadA; on the keyboard they are Enter and Space. Any name
    /// other than "keys" gives the pad.
    /// </summary>
    private static (GameFixture.Arrows Arrows, Key Enter, Key Back, Key Left, Key Drop) Hands(string device) => device == "keys"
        ? (GameFixture.KeyArrows, Key.Enter, Key.Escape, Key.Left, Key.Space)
        : (GameFixture.PadArrows, Key.PadA, Key.PadB, Key.PadLeft, Key.PadA);

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_whole_session_goes_by_one_device_alone_from_the_ad_question_to_the_quit_question(string device)
    {
        var (arrows, enter, back, left, drop) = Hands(device);
        // Keeps the fixture's own ads, where most tests here pass NoAds, because this session goes
        // through the continue offer before the game-over screen.
        var g = new GameFixture(consentAnswered: false, beforeStart: w => w.Preferences.SetInt(GameManager.TOTAL_GAME_COUNT_KEY, 10));
        var consent = SharedUIManager.ConsentPanel;
        g.UntilShown(consent);
        // The question starts with the focus on "No", and the back key gives that same answer, so
        // consent is inactive afterwards.
        Assert.Same(consent._noBtn, g.World.Focus.Current);
        g.Press(back);
        Assert.False(AdsManager.ConsentActive);

        // The menu, its gear, two settings changed, and back to the gear.
        g.AtMenu();
        Assert.Same(g.PlayButton, g.World.Focus.Current);
        var gear = g.Button(g.Ui.MenuPanel, "SettingsButton");
        // The focus travels by the device's own arrows and is not set directly, so a control those
        // arrows cannot reach fails the test.
        g.FocusTo(gear, arrows);
        g.Press(enter);
        var settings = g.Ui.SettingsPanel;
        g.UntilShown(settings);
        g.FocusTo(settings._motionBtn!, arrows);
        g.Press(enter);
        g.FocusTo(settings._moreTimeBtn!, arrows);
        g.Press(enter);
        Assert.True(g.Settings.ReducedMotion);
        Assert.True(g.Settings.MoreTime);
        g.Press(back);
        g.UntilHidden(settings);
        // The focus is checked one frame after the hide has ended, when it must be back on the
        // control that opened the screen.
        g.Step();
        Assert.Same(gear, g.World.Focus.Current);

        // A game, every block to the left, until a column is full.
        g.FocusTo(g.PlayButton, arrows);
        g.Press(enter);
        // The cap stops a game that never ends, and the state check after the loop then reports
        // it.
        for (int i = 0; i < 200 && g.Level.CurrentState != LevelManager.State.GameOver; i++)
        {
            // The last landing may end the game and leave no pending block, so either result ends
            // the wait.
            g.StepUntil(() => g.Level.CurrentState == LevelManager.State.GameOver ||
                              g.Board is { DroppingBlock: not null, CurrentDropBlockState: Board.DropBlockState.Pending });
            if (g.Level.CurrentState == LevelManager.State.GameOver) break;
            for (int l = 0; l < 4; l++) g.Press(left);
            g.Press(drop);
        }
        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);

        // The offer (three times as long now): "No thanks" once it is there.
        var offer = g.Ui.ContinuePanel;
        g.UntilShown(offer);
        Assert.Same(offer._continueBtn!.GetComponent<Button>(), g.World.Focus.Current);
        // The more-time switch turned on earlier in this session shows its effect here: the
        // offer's default time times three.
        Assert.Equal(TimeOutProgressBar.DefaultMaxTimeOut * 3f, offer._continueBtn.MaxTimeOut);
        // The skip button becomes active later than the panel is shown, and the focus can go to it
        // only from then on.
        g.StepUntil(() => offer._skipBtn!.SceneObject.ActiveSelf);
        g.FocusTo(offer._skipBtn!, arrows);
        g.Press(enter);
        g.UntilShown(g.Ui.GameOverPanel);

        // The rating prompt after the new best: "Later".
        var rating = SharedUIManager.RatingPopUp!;
        g.UntilShown(rating, 200);
        Assert.Same(rating._rateBtn, g.World.Focus.Current);
        g.FocusTo(rating._laterBtn!, arrows);
        g.Press(enter);
        g.UntilHidden(rating);
        // The focus began on the rate button, so this confirms that the press went to "Later" and
        // opened no address.
        Assert.Empty(g.Host.Urls.Opened);

        // Back to the menu, the quit question and its "No".
        var level = g.Level;
        g.Step();
        g.FocusTo(g.Button(g.Ui.GameOverPanel, "MenuButton"), arrows);
        g.Press(enter);
        // The alive check stands first and short-circuits, so the levels are compared only while
        // there is a live UIManager.
        g.StepUntil(() => UIManager.Instance.IsAlive() && g.Level != level);
        g.AtMenu();
        var quit = g.Button(g.Ui.MenuPanel, "QuitButton");
        g.FocusTo(quit, arrows);
        g.Press(enter);
        var popup = SharedUIManager.PopUpPanel;
        g.UntilShown(popup);
        Assert.Same(popup._buttons[1], g.World.Focus.Current); // "Yes", the way on
        // Index 0 is "No" and index 1 is "Yes"; the focus starts on "Yes", so it has to be moved
        // before Enter.
        g.FocusTo(popup._buttons[0], arrows);
        g.Press(enter);
        g.UntilHidden(popup);
        g.Step();
        Assert.False(g.World.Application.QuitRequested);
        Assert.Same(quit, g.World.Focus.Current);
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());
        Assert.Empty(g.Errors);
    }

    // The row's other control lies farther off than the one above or below, and still wins.
    [Theory]
    [InlineData("VolumeDown", Key.Right, "VolumeUp")]
    [InlineData("VolumeUp", Key.Left, "VolumeDown")]
    [InlineData("AdsButton", Key.PadRight, "ResetButton")]
    [InlineData("ResetButton", Key.PadLeft, "AdsButton")]
    public void Left_and_right_go_between_the_two_controls_of_a_row(string from, Key key, string expected)
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        var settings = g.Ui.SettingsPanel;
        g.Ui.OpenSettings();
        g.UntilShown(settings);
        // Set reports whether the control took the focus; asserting it keeps a bad starting point
        // from looking like a navigation error.
        Assert.True(g.World.Focus.Set(g.Button(settings, from)));

        g.Press(key);

        // Compared by object name. If the focus was lost, the name is null and the check fails
        // too.
        Assert.Equal(expected, g.World.Focus.Current?.SceneObject.Name);
    }

    [Fact]
    public void The_longest_key_name_and_its_message_fit_the_screen_at_its_text_size()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        g.Ui.OpenSettings();
        var panel = g.Ui.SettingsPanel;
        g.UntilShown(panel);
        // The longest name is the widest by estimated text width at the panel's own text size, not
        // the one with the most letters. None and the pad's keys are left out, since they cannot
        // be bound.
        var longest = Enum.GetValues<Key>().Where(k => k != Key.None && !Input.IsPadKey(k))
                          .MaxBy(k => UiKit.EstimateTextWidth(KeyBindings.Name(k), SettingsPanel.TextSize));
        // The click makes the row wait for a key, so the next press is taken as the new binding.
        g.Click(panel._keyBtns[(int)KeyAction.MoveRight]!);
        g.Press(longest);
        g.Step();

        Assert.Equal(KeyBindings.Name(longest), panel._keyBtns[(int)KeyAction.MoveRight]!.SceneObject.GetComponentInChildren<Label>()!.Text);
        // Keeps only non-empty texts drawn by objects inside the panel; the menu beneath is drawn
        // too and is not judged here.
        var texts = g.World.DrawList.AsSpan().ToArray().Where(c => c.Kind == DrawKind.Text && c.Text is { Length: > 0 } && ReadableTextTests.Within(c.Source!.SceneObject, panel.SceneObject)).ToArray();
        Assert.Contains(texts, c => c.Text!.EndsWith(KeyBindings.Name(longest), StringComparison.Ordinal)); // "Move right: Right Shift"
        // Checks width and size together, so a text cannot pass by shrinking below the smallest
        // readable size. Half a unit is allowed for rounding.
        Assert.All(texts, c => Assert.True(UiKit.EstimateTextWidth(c.Text, c.FontSize) <= c.W + 0.5f && c.FontSize >= UiKit.SmallestTextSize, $"'{c.Text}' at {c.FontSize} in {c.W:0}"));
    }

    [Fact]
    public void Every_setting_is_stored_under_its_own_key_holds_at_once_and_is_there_at_the_next_launch()
    {
        // Both fixtures below get this one store, which is what makes the second of them a next
        // launch.
        var store = new MemoryPreferenceStore();
        var g = new GameFixture(ads: GameFixture.NoAds, preferences: store).AtMenu();
        g.Ui.OpenSettings();
        var s = g.Ui.SettingsPanel;
        g.UntilShown(s);
        // Volume down is clicked twice to reach 80, the 0.8 checked below. The other buttons are
        // clicked once, which takes fullscreen to 1 and the pause on focus loss to 0.
        foreach (var button in new[] { s._volumeDownBtn!, s._volumeDownBtn!, s._paletteBtn!, s._motionBtn!, s._moreTimeBtn!, s._fullscreenBtn!, s._awayPauseBtn! })
            g.Click(button);
        g.Click(s._keyBtns[(int)KeyAction.MoveLeft]!);
        g.Press(Key.J);
        g.Click(s._soundBtn!);

        // The expected colour is found as the block's own would be: the number gives an index into
        // the colour-safe table, and the preview must already wear that colour.
        var preview = g.Board._nextBlock!;
        Assert.Equal(BoardDesign.ColourSafeBlockColors[Block.ColorIndexFor(preview.Number, BoardDesign.ColourSafeBlockColors.Length)], preview.Renderer.Color); // at once
        // The volume stays at 0.8 although the sound was just switched off: the switch and the
        // level are separate settings.
        Assert.Equal(0.8f, g.World.Volume, 3);
        Assert.True(g.World.Application.Fullscreen);
        // The raw stored values, with switches kept as 1 or 0. Reading them with -1 as the
        // fallback exposes a setting that was never written.
        var expected = new Dictionary<string, int>
        {
            [PlayerSettings.EFFECTS_VOLUME_KEY] = 80,
            [PlayerSettings.PALETTE_KEY] = (int)BlockPalette.ColourSafe,
            [PlayerSettings.REDUCED_MOTION_KEY] = 1,
            [PlayerSettings.MORE_TIME_KEY] = 1,
            [PlayerSettings.FULLSCREEN_KEY] = 1,
            [PlayerSettings.PAUSE_ON_FOCUS_LOSS_KEY] = 0,
            [AudioManager.IS_SOUND_ENABLE_KEY] = 0,
        };
        foreach (var (key, value) in expected) Assert.Equal(value, store.GetInt(key, -1));
        // A binding is stored as the key's name, not as a number.
        Assert.Equal("J", store.GetString(KeyBindings.StoreKey(KeyAction.MoveLeft), ""));

        // The next launch finds them all, and plays by them.
        var again = new GameFixture(ads: GameFixture.NoAds, preferences: store).Playing();
        Assert.Equal(0.8f, again.World.Volume, 3);
        Assert.False(AudioManager.IsSoundEnable);
        Assert.Equal(BlockPalette.ColourSafe, again.Settings.Palette);
        Assert.Equal(BoardDesign.ColourSafeBlockColors, again.Board.DroppingBlock!.Colors);
        var settings = again.Settings;
        Assert.True(settings.ReducedMotion && settings.MoreTime && !settings.PauseOnFocusLoss && settings.Fullscreen);
        again.StepUntil(() => again.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        var block = again.Board.DroppingBlock!;
        again.Press(Key.Right);
        again.Press(Key.Right); // away from the left edge
        // The column is taken after the two moves to the right, so that J has room to move the
        // block and the result is exactly one column less.
        int column = again.Board.GetNearestXForPosition(new Vec2(block.SceneObject.Position.X, block.SceneObject.Position.Y));
        again.Press(Key.J);
        Assert.Equal(column - 1, again.Board.GetNearestXForPosition(new Vec2(block.SceneObject.Position.X, block.SceneObject.Position.Y)));

        // Losing the focus no longer pauses, as asked.
        again.World.Input.QueueFocus(false);
        again.Step();
        // The switch was stored as 0, so the loss of focus that would otherwise pause the game
        // leaves it running.
        Assert.False(again.Ui.PausePanel.Showing);
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void Each_switch_shows_its_state_by_colour_and_knob_as_well_as_by_its_word_the_sound_one_too()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        g.Ui.OpenSettings();
        var s = g.Ui.SettingsPanel;
        g.UntilShown(s);

        foreach (var button in new[] { s._soundBtn!, s._paletteBtn!, s._motionBtn!, s._moreTimeBtn!, s._fullscreenBtn!, s._awayPauseBtn! })
        {
            // Two rounds see both states: the first checks the state as found, its click flips it,
            // the second checks the other one, and the last click puts it back.
            for (int i = 0; i < 2; i++)
            {
                var word = button.SceneObject.GetComponentInChildren<Label>()!;
                var knob = button.SceneObject.Children.Single(c => c.Name == "Knob");
                bool on = word.Text == "On";
                Assert.True(on || word.Text == "Off", $"{button.Name}: '{word.Text}'");
                Assert.Equal(on ? UiKit.Primary : UiKit.Neutral, button.Color);
                // The knob stands right of the centre for "On" and left of it, or at it, for
                // "Off".
                Assert.Equal(on, knob.LocalPosition.X > 0f);
                // The product is negative only when word and knob lie on opposite sides of the
                // centre; a word or knob at zero fails as well.
                Assert.True(word.SceneObject.LocalPosition.X * knob.LocalPosition.X < 0f, $"{button.Name}: the word lies under the knob");
                g.Click(button);
            }
        }
        g.Press(Key.M); // the sound switched elsewhere: the row follows
        // The expected word comes from AudioManager, so the row is held to the real state,
        // whichever it is after the key.
        Assert.Equal(AudioManager.IsSoundEnable ? "On" : "Off", s._soundBtn!.SceneObject.GetComponentInChildren<Label>()!.Text);
        // Down from the sound switch goes to the volume, not past it.
        g.World.Focus.Set(s._soundBtn);
        g.Press(Key.Down);
        Assert.Same(s._volumeDownBtn, g.World.Focus.Current);
    }

    [Fact]
    public void Without_a_sound_device_the_sound_row_says_so_once()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu(); // the test host has no sound device
        g.Ui.OpenSettings();
        var s = g.Ui.SettingsPanel;
        g.UntilShown(s);

        // Confirms the precondition, so that a host with a sound device fails here and not in the
        // text check.
        Assert.False(g.World.Audio.HasDevice);
        Assert.Equal(SettingsPanel.NoDeviceText, s._soundTxt!.Text);
        Assert.Equal("", s.Message); // the message line stays free for what the player does
    }

    [Fact]
    public void Every_change_on_the_screen_and_the_sound_key_raise_the_settings_change_event_with_their_key()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        g.Ui.OpenSettings();
        var s = g.Ui.SettingsPanel;
        g.UntilShown(s);
        var raised = new List<string>();
        // Logs the key of each event in the order raised; the list is cleared before each action,
        // so it holds only what that action caused.
        g.Settings.Changed += raised.Add;

        var table = new (Button Button, string Key)[]
        {
            (s._soundBtn!, AudioManager.IS_SOUND_ENABLE_KEY),
            (s._volumeDownBtn!, PlayerSettings.EFFECTS_VOLUME_KEY),
            (s._paletteBtn!, PlayerSettings.PALETTE_KEY),
            (s._motionBtn!, PlayerSettings.REDUCED_MOTION_KEY),
            (s._moreTimeBtn!, PlayerSettings.MORE_TIME_KEY),
            (s._fullscreenBtn!, PlayerSettings.FULLSCREEN_KEY),
            (s._awayPauseBtn!, PlayerSettings.PAUSE_ON_FOCUS_LOSS_KEY),
        };
        foreach (var (button, key) in table)
        {
            raised.Clear();
            g.Click(button);
            // The list must be exactly the one key: an event raised twice, or a second setting's
            // event along with it, fails.
            Assert.True(raised.SequenceEqual([key]), $"{button.Name}: [{string.Join(", ", raised)}]");
        }
        raised.Clear();
        g.Press(Key.M); // the keyboard's sound button
        Assert.Equal([AudioManager.IS_SOUND_ENABLE_KEY], raised);
    }

    /// <summary>
    /// A null refusal means that the key is accepted. Otherwise the text is the message TryBind
    /// must return, and the action must keep the key it had.
    /// </summary>
    [Theory]
    [InlineData(KeyAction.MoveLeft, Key.J, null)]
    [InlineData(KeyAction.MoveLeft, Key.Left, null)]                                     // its own key again
    [InlineData(KeyAction.MoveLeft, Key.Right, "\u2192 is already used for Move right.")]
    [InlineData(KeyAction.MoveLeft, Key.D, "D is already used for Move right.")]         // another action's second key
    [InlineData(KeyAction.Drop, Key.Escape, "Esc is kept for the menus.")]
    [InlineData(KeyAction.Pause, Key.Space, "Space is already used for Drop.")]
    [InlineData(KeyAction.Pause, Key.Enter, "Enter is kept for the menus.")]
    [InlineData(KeyAction.MoveRight, Key.L, "L already does Move right.")]
    [InlineData(KeyAction.Drop, Key.PadA, "Only keyboard keys can be bound.")]
    public void A_key_another_action_or_the_menus_use_is_refused_with_a_message(KeyAction action, Key key, string? refusal)
    {
        var keys = KeyBindings.Of(new TestHost().World);
        // The store is static and so shared between tests; a fresh one keeps the bindings accepted
        // here away from the other cases.
        PrefManager.Store = new MemoryPreferenceStore();
        var before = keys.Bound(action);
        Assert.Equal(refusal, keys.TryBind(action, key));
        // For example, Drop with Escape returns its message and Drop stays on the key held in
        // before, while MoveLeft with J returns null and is then bound to J.
        Assert.Equal(refusal is null ? key : before, keys.Bound(action));
    }

    // Bindings as another program may have written them into the store, and the four keys they
    // give (move left, move right, drop, pause) with the number of warnings.
    [Theory]
    [InlineData("Drop=Escape", "Left Right Space Escape", 1)]
    [InlineData("Pause=Space", "Left Right Space Escape", 1)]
    [InlineData("Drop=Right", "Left Right Space Escape", 1)]
    [InlineData("Drop=Enter", "Left Right Space Escape", 1)]
    [InlineData("MoveLeft=D", "Left Right Space Escape", 1)]       // another action's second key
    [InlineData("MoveRight=L", "Left Right Space Escape", 1)]      // its own second key
    [InlineData("MoveLeft=PadA", "Left Right Space Escape", 1)]
    [InlineData("MoveLeft=None", "Left Right Space Escape", 1)]
    [InlineData("Drop=Banana", "Left Right Space Escape", 1)]
    [InlineData("Drop=Escape Pause=Space", "Left Right Space Escape", 2)]  // the drop's default then meets the pause
    [InlineData("MoveLeft=X Drop=X", "Left Right X Escape", 1)]
    [InlineData("MoveLeft=Space Drop=Left", "Space Right Left Escape", 0)]  // a swap the screen can make too
    [InlineData("MoveLeft=J MoveRight=K Drop=Q Pause=P", "J K Q P", 0)]
    public void Bindings_found_in_the_store_obey_the_screens_rules_and_one_that_breaks_them_gives_way_to_its_default(string stored, string bound, int warnings)
    {
        var host = new TestHost();
        TwofoldGame.Register(host.World);
        // Each pair is written straight into the preferences before the bindings are read, so
        // TryBind has no chance to refuse it. "Drop=Right" stores the name Right under Drop's key.
        foreach (string pair in stored.Split(' '))
        {
            var (action, key) = (pair.Split('=')[0], pair.Split('=')[1]);
            host.World.Preferences.SetString(KeyBindings.StoreKey(Enum.Parse<KeyAction>(action)), key);
        }
        // Reading applies the rules. From "MoveLeft=X Drop=X" the move falls back to Left with one
        // warning and the drop keeps X; from "MoveLeft=Space Drop=Left" both are kept, since in
        // the end no key is used twice.
        var keys = KeyBindings.Of(host.World);

        // Asking three times must give the same keys, and the warnings counted afterwards must not
        // have multiplied with the readings.
        for (int reading = 0; reading < 3; reading++)
            Assert.Equal(bound, string.Join(' ', Enum.GetValues<KeyAction>().Select(a => keys.Bound(a))));
        Assert.Equal(warnings, host.Lines.Lines.Count(l => l.Level >= LogLevel.Warning && l.Message.Contains("cannot be used", StringComparison.Ordinal)));
        // The same number without the message filter: nothing else may have been logged at warning
        // level or above.
        Assert.Equal(warnings, host.Lines.Lines.Count(l => l.Level >= LogLevel.Warning));
    }

    [Fact]
    public void The_screen_binds_a_key_says_why_one_is_refused_and_resets_them_all()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        g.Ui.OpenSettings();
        var s = g.Ui.SettingsPanel;
        g.UntilShown(s);
        var drop = s._keyBtns[(int)KeyAction.Drop]!;
        g.FocusTo(drop, GameFixture.KeyArrows);
        g.Press(Key.Enter);
        // Enter on the row does not bind anything yet; it makes the panel wait for a key for this
        // action.
        Assert.Equal(KeyAction.Drop, s.Binding);
        g.Press(Key.Right); // taken: refused, and the focus stays where it was
        Assert.Equal("\u2192 is already used for Move right.", s.Message);
        Assert.Same(drop, g.World.Focus.Current);
        Assert.Equal(Key.Space, g.Bindings.Bound(KeyAction.Drop));

        g.Press(Key.Enter);
        g.Press(Key.Escape); // Esc keeps the key, and the screen stays
        Assert.Null(s.Binding);
        // A panel still counts as showing while its hide animation runs, so the state is checked
        // too; otherwise a screen that had begun to close would pass.
        Assert.True(s.Showing && s.CurrentShowState != ShowState.HideAnimation);
        g.Press(Key.Enter);
        g.Press(Key.X);
        Assert.Equal(Key.X, g.Bindings.Bound(KeyAction.Drop));
        Assert.Equal("X", Caption(drop));

        // The reset must reach both the binding and the caption, which still read X a moment ago.
        g.Click(s._resetKeysBtn!);
        Assert.Equal(Key.Space, g.Bindings.Bound(KeyAction.Drop));
        Assert.Equal("Space", Caption(drop));
    }

    [Fact]
    public void Reset_clears_the_best_the_count_and_the_records_after_a_yes_and_leaves_the_settings()
    {
        // The preset values give the reset a best score and a count to clear, and a switch that it
        // must leave alone.
        var g = new GameFixture(ads: GameFixture.NoAds, beforeStart: w =>
        {
            w.Preferences.SetInt(GameManager.BEST_SCORE_KEY, 512);
            w.Preferences.SetInt(GameManager.TOTAL_GAME_COUNT_KEY, 7);
            w.Preferences.SetInt(PlayerSettings.REDUCED_MOTION_KEY, 1);
        }).Playing();
        g.FillBoard();
        // A finished game adds a record, without which the empty records at the end would prove
        // nothing.
        g.StepUntil(() => GameRecords.Of(g.World).Games == 1);
        g.UntilShown(g.Ui.GameOverPanel);
        g.Click(g.Button(g.Ui.GameOverPanel, "MenuButton"));
        // The old scene may still be there just after the click, so the wait asks for a level that
        // has not started and a menu that shows.
        g.StepUntil(() => g.Level.CurrentState == LevelManager.State.WaitingForPlay && g.Ui.MenuPanel.Showing);
        g.AtMenu();
        g.Ui.OpenSettings();
        var s = g.Ui.SettingsPanel;
        g.UntilShown(s);

        g.Click(s._resetBtn!);
        var popup = SharedUIManager.PopUpPanel;
        g.UntilShown(popup);
        g.Click(popup._buttons[0]); // "No" first: nothing goes
        g.UntilHidden(popup);
        // "No" must leave the data untouched, so the best is still the 512 stored at the start.
        Assert.Equal(512, GameManager.BEST_SCORE);
        g.Click(s._resetBtn!);
        g.UntilShown(popup);
        g.Click(popup._buttons[1]);
        g.Step();

        Assert.Equal(0, GameManager.BEST_SCORE);
        Assert.Equal(0, GameManager.TOTAL_GAME_COUNT);
        Assert.Equal(0, GameRecords.Of(g.World).Games);
        Assert.Empty(GameRecords.Of(g.World).All());
        // The settings and the answer to the ad question are not part of what the reset clears.
        Assert.True(g.Settings.ReducedMotion);
        Assert.True(AdsManager.HaveSetupConsent);
        Assert.Equal(SettingsPanel.ResetDone, s.Message);
    }

    [Fact]
    public void Ad_preferences_ask_the_question_again_and_prepare_the_ads_with_the_new_answer()
    {
        var g = new GameFixture().AtMenu(); // answered yes on an earlier launch
        // Starts from an active consent, so that the inactive one below can only come from the new
        // answer.
        Assert.True(AdsManager.ConsentActive);
        g.Ui.OpenSettings();
        g.UntilShown(g.Ui.SettingsPanel);
        g.Click(g.Ui.SettingsPanel._adsBtn!);
        var consent = SharedUIManager.ConsentPanel;
        g.UntilShown(consent);
        g.Press(Key.Escape); // no
        g.UntilHidden(consent);
        Assert.False(AdsManager.ConsentActive);
        // The log line is the visible proof that the ads were prepared a second time, now with the
        // refusal.
        Assert.Contains(g.Host.Lines.Lines, l => l.Message == "Ads prepared again, not personalised.");
        Assert.True(g.Ui.SettingsPanel.Showing); // back where the player was
    }

    [Fact]
    public void Reduced_motion_takes_the_sparks_the_pulse_and_the_panels_growth_away_and_keeps_the_timings()
    {
        var full = Landing(reduced: false);
        var reduced = Landing(reduced: true);
        Assert.Equal((true, true, false), (full.Sparks, full.Grew, full.PanelStill));
        Assert.Equal((false, false, true), (reduced.Sparks, reduced.Grew, reduced.PanelStill));
        // The same number of frames in both runs: reduced motion changes what is seen, not how
        // long the merge or the panel takes.
        Assert.Equal(full.MergeFrames, reduced.MergeFrames);
        Assert.Equal(full.ShowFrames, reduced.ShowFrames);
    }

    // A 2 dropped onto a 2, then the pause screen: what moved, and how many frames each took.
    private static (bool Sparks, bool Grew, bool PanelStill, int MergeFrames, int ShowFrames) Landing(bool reduced)
    {
        var g = new GameFixture(ads: GameFixture.NoAds, beforeStart: w => w.Preferences.SetInt(PlayerSettings.REDUCED_MOTION_KEY, reduced ? 1 : 0)).Playing();
        g.Put(2, 0, 2);
        g.StepUntil(() => g.Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        // The size of the resting block is the baseline, and the largest size starts from it, so a
        // run without a pulse ends with the two equal.
        float rest = g.Board[2, 0].Block!.SceneObject.LocalScale.X, largest = rest;
        // The falling block's number is set by hand, so that it matches the 2 below it and a merge
        // is certain.
        g.Board.DroppingBlock!.Number = 2;
        g.Board.MoveDroppingBlockToIndex(2);
        g.Board.ConfirmDroppingBlock();
        bool sparks = false;
        // StepUntil returns the frames it took, and its condition runs as it waits, so it also
        // serves as a probe that records sizes and sparks on the way.
        int merge = g.StepUntil(() =>
        {
            // Looks at all the blocks, since the merge may leave either of the two; destroyed ones
            // are passed over.
            foreach (var h in g.Board.Grids)
                if (h.Block is { } b && b.IsAlive()) largest = MathF.Max(largest, b.SceneObject.LocalScale.X);
            // Once seen, the sparks stay noted, even though the burst may be gone before the wait
            // ends.
            sparks |= g.World.RootObjects.Any(o => o.GetComponentInChildren<ParticleBurst>() is not null);
            // Done when the two 2s have become a 4 and the next block is pending, so the count
            // covers the whole merge.
            return g.Board.Grids.Any(h => h.Block?.Number == 4) && g.Board.CurrentDropBlockState == Board.DropBlockState.Pending;
        });
        g.Click(g.PauseButton);
        g.Step(4);
        // Four frames into the show, a panel that grows is not yet at full scale, while one
        // without growth is already at exactly 1.
        bool still = g.Ui.PausePanel.SceneObject.LocalScale.X == 1f;
        // Adds back the four frames stepped before the wait: if the wait took 10 more, the show
        // counts as 14.
        int show = g.UntilShown(g.Ui.PausePanel) + 4;
        // Growth counts only above one percent of the resting size, so rounding in the scale is
        // not taken for a pulse.
        return (sparks, largest > rest * 1.01f, still, merge, show);
    }

    /// <summary>
    /// Reads the first label found in the button and expects one to be there; a button without a
    /// label would throw.
    /// </summary>
    private static string Caption(Button b) => b.SceneObject.GetComponentInChildren<Label>()!.Text;
}
