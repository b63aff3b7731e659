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
    private GameContext(Log log)
    {
        Settings = new PlayerSettings();
        Keys = new KeyBindings(Settings, log);
        Record = new PlayRecord();
    }

    public PlayerSettings Settings { get; }

    public KeyBindings Keys { get; }

    public PlayRecord Record { get; }

    // What pieces above storage keep per world (the screen stack), one of each type, made on the first ask.
    private readonly Dictionary<Type, object> _parts = new();

    /// <summary>The world's one part of type T, made on the first ask; for state of the game's upper folders.</summary>
    public T Part<T>() where T : class, new()
    {
        if (_parts.TryGetValue(typeof(T), out object? part)) return (T)part;
        var made = new T();
        _parts.Add(typeof(T), made);
        return made;
    }

    /// <summary>The world's game context, made on the first ask.</summary>
    public static GameContext Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Game is GameContext context) return context;
        if (world.Game is not null) throw new InvalidOperationException("This world keeps another game's state.");
        context = new GameContext(world.Log);
        world.Game = context;
        return context;
    }
}
