using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The stored sound switch with its change event, and a one-shot clip player.</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const string IS_SOUND_ENABLE_KEY = "IsSoundEnable";

    /// <summary>The name of the object each one-shot clip plays on.</summary>
    public const string ClipObjectName = "Clip";

    /// <summary>Raised after the switch has changed and been stored.</summary>
    public static event Action<bool>? SoundStateChanged { add => Current.Handlers += value; remove => Current.Handlers -= value; }

    // The event's listeners are the current world's.
    private static Listeners Current => World.RequireCurrent().Part<Listeners>();

    /// <summary>
    /// The sound switch, on when nothing is stored. Writing the value it holds does nothing; a change
    /// raises <see cref="SoundStateChanged"/> and then the settings' change event of the live manager's world.
    /// </summary>
    public static bool IsSoundEnable
    {
        get => PrefManager.GetBool(IS_SOUND_ENABLE_KEY, true);
        set
        {
            if (PrefManager.GetBool(IS_SOUND_ENABLE_KEY, true) == value) return;
            PrefManager.SetBool(IS_SOUND_ENABLE_KEY, value);
            Current.Handlers?.Invoke(value);
            // The switch is one of the player's settings too: what follows them hears of it.
            if (Instance is { } manager) PlayerSettings.Of(manager.World).Announce(IS_SOUND_ENABLE_KEY);
        }
    }

    /// <summary>Plays one of the game's sounds when the sound switch is on; silent otherwise.</summary>
    public static void PlaySound(World world, AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(clip);
        if (IsSoundEnable) world.Audio.Play(clip, volume);
    }

    // Every button of the game ticks when pressed, by the pointer or by a key; the player's
    // volume holds for every sound, from the start and as it changes.
    protected override void OnInit()
    {
        base.OnInit();
        World.Pointer.ButtonClicked += _ => PlaySound(World, GameSounds.Click);
        World.Volume = PlayerSettings.Of(World).EffectsGain;
    }

    // It answers keys and clicks only: a still screen may rest under it.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnEnabled() => PlayerSettings.Of(World).Changed += FollowVolume;

    protected override void OnDisabled() => PlayerSettings.Of(World).Changed -= FollowVolume;

    private void FollowVolume(string key)
    {
        if (key == PlayerSettings.EFFECTS_VOLUME_KEY) World.Volume = PlayerSettings.Of(World).EffectsGain;
    }

    // The keyboard's sound button: M flips the stored switch the way the on-screen one does.
    protected override void OnFrameTick()
    {
        if (World.Input.WasKeyPressed(Key.M)) IsSoundEnable = !IsSoundEnable;
    }

    /// <summary>
    /// Plays a clip once at a position in the world of the live AudioManager. It does not look at
    /// the sound switch: callers decide.
    /// </summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vec3 position, float volume = 1f)
    {
        var manager = Instance ?? throw new InvalidOperationException("There is no AudioManager to play a clip in; pass the world instead.");
        return PlayClipAtPoint(manager.World, clip, position, volume);
    }

    /// <summary>
    /// Plays a clip once on a new object named "Clip" at the position; the object goes when the
    /// clip has played out (in scaled time, like every other wait of the game).
    /// </summary>
    public static AudioSource PlayClipAtPoint(World world, AudioClip clip, Vec3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(clip);
        var obj = world.CreateObject(ClipObjectName);
        obj.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        world.Destroy(obj, clip.Length);
        return source;
    }

    private sealed class Listeners
    {
        public Action<bool>? Handlers;
    }
}
