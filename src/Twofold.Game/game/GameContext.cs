using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// What the game keeps for one world beside its scenes: the player's settings with their change
/// event, the bound keys, and what happened during this run. Registering the game on a world makes
/// it; a piece of the game on a world of its own (a test of one panel) gets one when it first
/// asks. Nothing of it outlives the world.
/// </summary>
public sealed class GameContext
{
    private GameContext()
    {
        Settings = new PlayerSettings();
        Keys = new KeyBindings(Settings);
        Record = new PlayRecord();
    }

    public PlayerSettings Settings { get; }

    public KeyBindings Keys { get; }

    public PlayRecord Record { get; }

    /// <summary>The world's game context, made on the first ask.</summary>
    public static GameContext Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Game is GameContext context) return context;
        if (world.Game is not null) throw new InvalidOperationException("This world keeps another game's state.");
        context = new GameContext();
        world.Game = context;
        return context;
    }
}
