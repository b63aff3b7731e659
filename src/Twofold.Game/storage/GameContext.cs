using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// What the game keeps for one world beside its scenes: its preferences, the player's settings
/// with their change event, the bound keys, what happened during this run, and the managers
/// standing behind the static <c>Instance</c> names. Registering the game on a world makes it; a
/// piece of the game on a world of its own (a test of one panel) gets one when it first asks.
/// Nothing of it outlives the world.
/// </summary>
public sealed class GameContext
{
    // The live manager of each type, behind its static Instance.
    private readonly Dictionary<Type, object> _managers = new();

    private GameContext(World world)
    {
        Preferences = new Preferences(world.Preferences);
        Settings = new PlayerSettings(Preferences);
        Keys = new KeyBindings(Settings, Preferences, world.Log);
        Record = new PlayRecord();
    }

    public Preferences Preferences { get; }

    public PlayerSettings Settings { get; }

    public KeyBindings Keys { get; }

    public PlayRecord Record { get; }

    /// <summary>The world's game context, made on the first ask.</summary>
    public static GameContext Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Game is GameContext context) return context;
        if (world.Game is not null) throw new InvalidOperationException("This world keeps another game's state.");
        context = new GameContext(world);
        world.Game = context;
        return context;
    }

    /// <summary>The current world's context, or null when no world runs (a static Instance then reads as none).</summary>
    internal static GameContext? OfCurrent => World.Current is { } world ? Of(world) : null;

    /// <summary>The world's manager of type T, or null.</summary>
    internal T? Manager<T>() where T : class => _managers.TryGetValue(typeof(T), out object? manager) ? (T)manager : null;

    internal void SetManager<T>(T? manager) where T : class
    {
        if (manager is null) _managers.Remove(typeof(T));
        else _managers[typeof(T)] = manager;
    }
}
