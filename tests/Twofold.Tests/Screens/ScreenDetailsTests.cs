using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>Details of the screens a player meets on every visit: the menu's best, the game-over buttons, where the keys go.</summary>
public class ScreenDetailsTests
{
    private static Label MenuBest(GameFixture g) =>
        g.Ui.MenuPanel.SceneObject.Children.First(c => c.Name == "Best").GetComponent<Label>()!;

    [Fact]
    public void The_menu_shows_the_stored_best_score_and_follows_it_when_it_changes()
    {
        var g = new GameFixture(beforeStart: w => w.Preferences.SetInt(GameManager.BEST_SCORE_KEY, 37)).AtMenu();
        Assert.Equal("37", MenuBest(g).Text);

        GameManager.BEST_SCORE = 52;
        g.Step();
        Assert.Equal("52", MenuBest(g).Text);
    }

    /// <summary>
    /// The menu's round buttons' names stand in one line while they fit it; where a language's
    /// (or a larger text size's) are too long, every other one steps down a line, and then no
    /// two names of a line meet.
    /// </summary>
    [Theory]
    [InlineData("en", 100, false)]
    [InlineData("de", 100, true)]
    [InlineData("en", 150, true)]
    public void The_menu_sets_its_round_buttons_names_on_a_second_line_only_where_one_is_too_short(string code, int textSize, bool twoLines)
    {
        var (g, root) = CatalogueCoverageTests.Open("menu", code, textSize: textSize);
        string[] names = ["SoundLabel", "SettingsLabel", "RateLabel", "StatsLabel", "QuitLabel"];
        var labels = names.Select(n => root.Children.First(c => c.Name == n).GetComponent<Label>()!).ToArray();
        var heights = labels.Select(l => l.SceneObject.LocalPosition.Y).ToArray();
        Assert.Equal(twoLines ? 2 : 1, heights.Distinct().Count());
        float scale = g.World.TextScale / (root.GetComponent<UiGroup>()?.TextZoom ?? 1f);
        for (int i = 0; i < labels.Length; i++)
            for (int j = i + 1; j < labels.Length; j++)
            {
                if (heights[i] != heights[j]) continue;
                float reach = (Math.Min(labels[i].Size.X, UiKit.EstimateTextWidth(labels[i].Text, labels[i].FontSize * scale))
                               + Math.Min(labels[j].Size.X, UiKit.EstimateTextWidth(labels[j].Text, labels[j].FontSize * scale))) / 2f;
                float apart = Math.Abs(labels[i].SceneObject.LocalPosition.X - labels[j].SceneObject.LocalPosition.X);
                Assert.True(apart > reach, $"'{labels[i].Text}' and '{labels[j].Text}' meet on one line");
            }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("pause")]
    public void Every_round_button_of_the_screen_has_its_word_under_it(string screen)
    {
        var g = screen == "pause" ? new GameFixture().Playing() : new GameFixture().AtMenu();
        ShowHidable panel = g.Ui.MenuPanel;
        if (screen == "pause")
        {
            g.Click(g.PauseButton);
            panel = g.Ui.PausePanel;
            g.UntilShown(panel);
        }
        var labels = new List<Label>();
        var buttons = new List<Button>();
        panel.SceneObject.GetComponentsInChildren(labels);
        panel.SceneObject.GetComponentsInChildren(buttons);
        labels.RemoveAll(l => l.Text.Length == 0);
        var round = buttons.Where(b => b.Roundness >= 1f && b.SceneObject.GetComponentInChildren<Label>() is null).ToList();

        Assert.NotEmpty(round);
        foreach (var button in round)
        {
            var at = button.SceneObject.Position;
            Assert.True(labels.Any(l => Math.Abs(l.SceneObject.Position.X - at.X) < 1f && l.SceneObject.Position.Y > at.Y && l.SceneObject.Position.Y - at.Y < button.Size.Y),
                $"{button.SceneObject.Name} has no word under it");
        }
    }

    [Fact]
    public void Between_the_menu_and_play_one_controls_line_is_in_sight()
    {
        var g = new GameFixture().AtMenu();
        g.Click(g.PlayButton);
        var places = new HashSet<float>();
        for (int i = 0; i < 30 && g.Ui.MenuPanel.Showing; i++)
        {
            foreach (var cmd in g.World.DrawList.AsSpan())
                if (cmd.Kind == DrawKind.Text && cmd.Text?.StartsWith("Move:", StringComparison.Ordinal) == true && cmd.Color.A > 0.05f)
                    places.Add(MathF.Round(cmd.Y));
            g.Step();
        }

        Assert.Single(places); // the menu's own line, shrinking with it, would stand above the game's
    }

    [Fact]
    public void Under_the_menu_the_pause_button_is_off_until_the_game_starts()
    {
        var g = new GameFixture().AtMenu();
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());
        Assert.False(g.PauseButton.Interactable); // drawn dimmed, and no key or click pauses a game not begun

        g.Click(g.PlayButton);
        Assert.True(g.PauseButton.Interactable);
    }

    [Theory]
    [InlineData("RestartButton", GameType.Restart)]
    [InlineData("MenuButton", GameType.New)]
    public void The_game_over_buttons_load_a_fresh_game_scene_at_once_without_the_loading_panel(string button, GameType type)
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        g.FillBoard();
        g.UntilShown(g.Ui.GameOverPanel);
        var before = g.Level;

        g.Click(g.Button(g.Ui.GameOverPanel, button));
        // The new scene comes within a few frames, and the loading panel never covers the way.
        for (int frame = 0; frame < 60; frame++)
        {
            Assert.False(SharedUIManager.LoadingPanel!.Showing, $"the loading panel shows {frame} frames after the click");
            g.Step();
        }

        Assert.NotSame(before, g.Level);
        Assert.Equal(type, g.Level.GameType);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void After_a_restart_from_the_game_over_screen_the_next_game_over_brings_it_again()
    {
        // Only the live scene's screens answer a game over: the replaced scene's are gone for good.
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        g.FillBoard();
        g.UntilShown(g.Ui.GameOverPanel);
        g.Click(g.Button(g.Ui.GameOverPanel, "RestartButton"));
        g.Step(30);

        g.Playing();
        g.FillBoard();
        g.UntilShown(g.Ui.GameOverPanel);
        g.Step(30);
        Assert.Equal("GamePlayPanel GameOverPanel", g.Showing());
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void While_the_quit_question_is_up_its_keys_answer_it_and_never_reach_the_menu_beneath()
    {
        var g = new GameFixture().AtMenu();
        var popup = SharedUIManager.PopUpPanel;
        g.Press(Key.Escape);
        g.UntilShown(popup);

        g.Press(Key.Escape); // "No": the menu's own Esc would ask again
        g.UntilHidden(popup);
        g.Step(30);
        Assert.False(popup.Showing);

        g.Press(Key.Escape);
        g.UntilShown(popup);
        g.Press(Key.Enter); // "Yes": the menu's own Enter would start a game
        Assert.True(g.World.Application.QuitRequested);
        Assert.Equal(LevelManager.State.WaitingForPlay, g.Level.CurrentState);
    }

    [Fact]
    public void Enter_pressed_again_while_the_menu_leaves_presses_nothing()
    {
        var g = new GameFixture().AtMenu();
        g.Press(Key.Enter);
        Assert.Equal(ShowState.HideAnimation, g.Ui.MenuPanel.CurrentShowState);
        g.Press(Key.Enter);
        g.UntilHidden(g.Ui.MenuPanel);

        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Empty(g.Errors); // the menu's Play was not pressed a second time
    }

    [Theory]
    [InlineData(true, false)]  // a first game beats the empty record: the new-best tune
    [InlineData(true, true)]   // a game under the best: the game-over phrase
    [InlineData(false, false)] // sound off: nothing at all
    public void The_end_of_a_game_and_a_button_press_are_heard_only_with_the_sound_on(bool soundOn, bool underTheBest)
    {
        var g = new GameFixture(ads: GameFixture.NoAds, beforeStart: w =>
        {
            if (underTheBest) w.Preferences.SetInt(GameManager.BEST_SCORE_KEY, 1_000_000);
            if (!soundOn) w.Preferences.SetInt(AudioManager.IS_SOUND_ENABLE_KEY, 0);
        }).Playing();
        var audio = g.Host.Audio;
        g.Put(1, 0, 2); // a merge first, so the game has scored
        g.Board.DroppingBlock!.Number = 2;
        g.Board.MoveDroppingBlockToIndex(1);
        g.Board.ConfirmDroppingBlock();
        g.StepUntil(() => g.Level.Score > 0);
        g.FillBoard();
        g.UntilShown(g.Ui.GameOverPanel);
        Assert.Equal(!underTheBest, g.Ui.GameOverPanel._newBest!.ActiveSelf); // the New best! ribbon
        if (soundOn) Assert.Same(underTheBest ? GameSounds.GameOver : GameSounds.NewBest, audio.LastClip);

        g.Click(g.Button(g.Ui.GameOverPanel, "MenuButton"));
        if (soundOn) Assert.Same(GameSounds.Click, audio.LastClip);
        else Assert.Equal(0, audio.PlayCount);
    }
}
