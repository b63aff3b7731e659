using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The settings' listeners, the bound keys and the run's record belong to one world each.</summary>
public class GameContextTests
{
    [Fact]
    public void A_new_world_starts_with_its_own_settings_listeners_keys_and_record()
    {
        var first = new GameFixture(ads: GameFixture.NoAds).Playing();
        var heardFirst = new List<string>();
        first.Settings.Changed += heardFirst.Add;
        first.Bindings.TryBind(KeyAction.Drop, Key.X);
        first.Click(first.PauseButton);
        Assert.Equal(1, first.Record.Pauses);
        // Binding a key is announced through the settings under the key's store name, while the
        // pause just before adds nothing to the list.
        Assert.Equal(new[] { KeyBindings.StoreKey(KeyAction.Drop) }, heardFirst);

        var second = new GameFixture(ads: GameFixture.NoAds).Playing();
        var heardSecond = new List<string>();
        second.Settings.Changed += heardSecond.Add;
        second.Settings.ReducedMotion = true;

        Assert.NotSame(first.Settings, second.Settings);
        Assert.Equal(new[] { PlayerSettings.REDUCED_MOTION_KEY }, heardSecond);
        Assert.Single(heardFirst); // the old world's listener hears nothing of the new one
        Assert.Equal((false, 0, 0), (second.Record.ConsentAsked, second.Record.Continues, second.Record.Pauses));
        Assert.Equal(Key.Space, second.Bindings.Bound(KeyAction.Drop));
    }

    [Fact]
    public void Registering_the_game_makes_the_context_that_every_piece_then_finds()
    {
        var world = new TestHost().World;
        Assert.Null(world.Game);
        TwofoldGame.Register(world);
        var context = Assert.IsType<GameContext>(world.Game);
        Assert.Same(context, GameContext.Of(world));
        Assert.Same(context.Settings, PlayerSettings.Of(world));
        Assert.Same(context.Keys, KeyBindings.Of(world));
        Assert.Same(context.Record, PlayRecord.Of(world));

        // A world whose Game holds some other object makes the lookup throw, rather than replace
        // that object.
        var other = new TestHost().World;
        other.Game = "another game";
        Assert.Throws<InvalidOperationException>(() => GameContext.Of(other));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("X")]
    public void Reading_the_keys_every_frame_allocates_nothing(string? bound)
    {
        var host = new TestHost();
        TwofoldGame.Register(host.World);
        if (bound is not null) host.World.Preferences.SetString(KeyBindings.StoreKey(KeyAction.Drop), bound);
        var keys = KeyBindings.Of(host.World);
        host.Input.QueueKeyDown(Key.Left);
        host.Input.QueueKeyPress(Key.Right);
        host.Step();
        bool Read() => keys.IsHeld(host.Input, KeyAction.MoveLeft) && keys.WasPressed(host.Input, KeyAction.MoveRight)
                       && !keys.WasPressed(host.Input, KeyAction.Drop) && !keys.IsHeld(host.Input, KeyAction.Pause);
        Assert.True(Read()); // the first read makes each action's keys

        Assert.Equal(0, Allocations.OfSteadyRounds(() =>
        {
            for (int n = 0; n < 1000; n++) Read();
        }));
    }
}
