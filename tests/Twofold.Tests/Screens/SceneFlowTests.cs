using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class SceneFlowTests
{
    [Fact]
    public void The_first_launch_asks_for_consent_and_loads_the_game_only_once_the_answer_has_closed_the_panel()
    {
        var g = new GameFixture(consentAnswered: false);
        g.Step();
        var consent = SharedUIManager.ConsentPanel;
        Assert.True(consent.Showing);
        Assert.True(g.Record.ConsentAsked);
        g.UntilShown(consent);
        g.Step(30);
        Assert.Null(UIManager.Instance);
        Assert.False(SharedUIManager.LoadingPanel!.Showing);

        g.Click(((ConsentPanel)consent)._yesBtn!);
        Assert.Equal(ShowState.HideAnimation, consent.CurrentShowState);
        Assert.False(SharedUIManager.LoadingPanel.Showing); // not before the hide has completed

        g.UntilHidden(consent);
        g.Step();
        Assert.True(SharedUIManager.LoadingPanel.Showing);
        g.AtMenu();
        Assert.True(g.World.Preferences.HasKey(GameFixture.ConsentKey));
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_later_launch_goes_straight_to_the_game_behind_the_loading_panel_at_normal_speed()
    {
        var g = new GameFixture(consentAnswered: true);
        g.Step();
        var loading = SharedUIManager.LoadingPanel!;
        Assert.False(SharedUIManager.ConsentPanel.Showing);
        Assert.False(g.Record.ConsentAsked);
        Assert.True(loading.Showing);
        Assert.Equal(1f, loading.Speed);
        Assert.Equal(StartupScene.Name, g.World.Scenes.ActiveScene);

        // The game scene comes in once the panel has covered the screen, and the panel leaves over it.
        g.StepUntil(() => g.World.Scenes.ActiveScene == MainScene.Name);
        Assert.True(loading.Showing);
        g.AtMenu();
        Assert.Equal(GameType.New, g.Level.GameType);
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());
    }

    [Fact]
    public void Restart_from_the_game_over_screen_replaces_the_scene_at_once_without_the_loading_panel()
    {
        var g = new GameFixture().Playing();
        var before = g.Level;
        GameManager.LoadGame(new LoadGameData(GameType.Restart, 0), false, 1f);
        Assert.False(SharedUIManager.LoadingPanel!.Showing);
        g.Step();
        Assert.NotSame(before, g.Level);
        Assert.Equal(GameType.Restart, g.Level.GameType);
        Assert.False(SharedUIManager.LoadingPanel.Showing);
        // A restart is a new game at once, as if play were pressed: no menu, and a block falls.
        Assert.Equal("GamePlayPanel", g.Showing());
        g.Step(2);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.NotNull(g.Board.DroppingBlock);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_second_restart_during_the_loading_panels_show_fails_and_the_first_one_loads_once()
    {
        var g = new GameFixture().Playing();
        var before = g.Level;
        int loads = 0;
        var restartButton = g.Button(g.Ui.GamePlayPanel, "RestartButton");

        g.Click(restartButton);
        var loading = SharedUIManager.LoadingPanel!;
        Assert.True(loading.Showing);
        Assert.Same(before, g.Level); // the scene is swapped only once the panel covers it
        // The loading panel now catches the pointer, but a button can still be pressed twice in a row.
        restartButton.Click();
        Assert.Contains(g.Errors, e => e.Contains(nameof(InvalidOperationException)));

        LevelManager? seen = null;
        g.StepUntil(() =>
        {
            if (LevelManager.Instance != seen) { seen = LevelManager.Instance; loads++; }
            return !loading.Showing;
        });
        Assert.Equal(2, loads); // the old scene's state, then the one new scene
        Assert.NotSame(before, g.Level);
        Assert.Equal(GameType.Restart, g.Level.GameType);
        Assert.Equal("GamePlayPanel", g.Showing());
    }
}
