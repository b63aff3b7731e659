using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>Two games in one process, each on a world with its own store, never see each other's state.</summary>
public class TwoWorldsTests
{
    [Fact]
    public void Two_worlds_keep_their_settings_keys_saved_games_and_records_apart()
    {
        var a = new GameFixture(ads: GameFixture.NoAds).Playing();
        var b = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        var startsHeardOnB = 0;
        LevelManager.GameStarted += () => startsHeardOnB++; // b ran last: its game's event

        a.Settings.EffectsVolume = 30;
        Assert.Null(a.Bindings.TryBind(KeyAction.Drop, Key.X));
        Assert.Equal((100, Key.Space), (b.Settings.EffectsVolume, b.Bindings.Bound(KeyAction.Drop)));
        Assert.Equal((30, "X"), (a.World.Preferences.GetInt(PlayerSettings.EFFECTS_VOLUME_KEY, 100), a.World.Preferences.GetString(KeyBindings.StoreKey(KeyAction.Drop), "")));
        Assert.False(b.World.Preferences.HasKey(PlayerSettings.EFFECTS_VOLUME_KEY));

        // The static names read the world that runs.
        a.Step();
        Assert.Equal(30, PrefManager.GetInt(PlayerSettings.EFFECTS_VOLUME_KEY, 100));
        Assert.Same(a.Level, LevelManager.Instance);
        b.Step();
        Assert.Equal(100, PrefManager.GetInt(PlayerSettings.EFFECTS_VOLUME_KEY, 100));
        Assert.Same(b.Ui, UIManager.Instance);

        // A's game in play, once its first block has landed, is kept in A's store; B, at its menu, keeps none.
        a.Board.ConfirmDroppingBlock();
        a.StepUntil(() => a.World.Preferences.HasKey(SavedGameKeeper.SAVED_GAME_KEY), 600);
        Assert.True(a.World.Preferences.HasKey(SavedGameKeeper.SAVED_GAME_KEY));
        Assert.False(b.World.Preferences.HasKey(SavedGameKeeper.SAVED_GAME_KEY));

        // A's finished game is A's record alone, and B's listener heard none of A's game.
        a.FillBoard();
        a.StepUntil(() => GameRecords.Of(a.World).Games == 1);
        Assert.Equal(0, GameRecords.Of(b.World).Games);
        Assert.Equal(0, startsHeardOnB);
        b.Playing();
        Assert.Equal(1, startsHeardOnB);
        Assert.Empty(a.Errors.Concat(b.Errors));
    }
}
