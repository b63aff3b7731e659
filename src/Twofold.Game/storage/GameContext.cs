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
        Mode = Settings.Mode;
        DailyDate = Today;
        // The player's text size holds from the first frame and follows every change at once.
        world.TextScale = Settings.TextSize / 100f;
        Settings.Changed += key =>
        {
            if (key == PlayerSettings.TEXT_SIZE_KEY) world.TextScale = Settings.TextSize / 100f;
            if (key == PlayerSettings.LANGUAGE_KEY) Translations.Of(world).Use(LanguageFor(world));
        };
        // The language chosen on the settings screen, else the system's, holds from the first text.
        Translations.Of(world).Use(LanguageFor(world));
    }

    public Preferences Preferences { get; }

    /// <summary>The language the texts are in: the settings' choice, else the first of the system's the game speaks.</summary>
    private GameLanguage LanguageFor(World world) => Settings.Language ?? GameLanguages.ForSystem(world.Languages);

    public PlayerSettings Settings { get; }

    public KeyBindings Keys { get; }

    public PlayRecord Record { get; }

    /// <summary>
    /// The mode of the game on the board: the one chosen for a new game, or a kept game's own once
    /// it is laid on the board. The board and the referee read it; the menu's choice is
    /// <see cref="PlayerSettings.Mode"/>.
    /// </summary>
    public GameMode Mode { get; internal set; }

    /// <summary>The date a daily game on the board belongs to: the UTC date it started on. Unused in the other modes.</summary>
    public DateOnly DailyDate { get; internal set; }

    /// <summary>A date the host fixed for every daily game of the run (--date, a replay); null to follow the clock.</summary>
    public DateOnly? FixedDate { get; set; }

    /// <summary>Today's UTC date, as a new daily game takes it (the fixed one when set).</summary>
    public DateOnly Today => FixedDate ?? GameModes.UtcDate(DateTimeOffset.UtcNow);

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
