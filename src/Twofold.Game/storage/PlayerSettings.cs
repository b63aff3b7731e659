using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// What a player sets on the settings screen, each under its own key in the preference store and
/// read afresh on every access, so a change holds at once and is there at the next launch. The
/// sound switch itself stays <see cref="AudioManager.IsSoundEnable"/>; the keys are
/// <see cref="KeyBindings"/>. <see cref="Changed"/> is raised after every stored change. Each
/// world has its own (see <see cref="GameContext"/>), so its listeners go with it.
/// </summary>
public sealed class PlayerSettings
{
    public const string EFFECTS_VOLUME_KEY = "EffectsVolume";
    public const string PALETTE_KEY = "Palette";
    public const string REDUCED_MOTION_KEY = "ReducedMotion";
    public const string MORE_TIME_KEY = "MoreTime";
    public const string FULLSCREEN_KEY = "Fullscreen";
    public const string PAUSE_ON_FOCUS_LOSS_KEY = "PauseOnFocusLoss";
    public const string MODE_KEY = "GameMode";
    public const string RECORD_RUNS_KEY = "RecordRuns";
    public const string GUIDE_KEY = "Guide";

    // The guided first game's stored state: not yet seen, finished or skipped, or asked for again.
    private const int GuideNotSeen = 0, GuideFinished = 1, GuideAsked = 2;
    public const string TEXT_SIZE_KEY = "TextSize";

    /// <summary>The language chosen on the settings screen, by its catalogue's code; none follows the system's.</summary>
    public const string LANGUAGE_KEY = "Language";

    /// <summary>The text sizes a player can choose, in percent of the game's own.</summary>
    public static ReadOnlySpan<int> TextSizes => [100, 125, 150];

    /// <summary>The volume goes up and down in these steps, in percent.</summary>
    public const int VolumeStep = 10;

    /// <summary>How much longer the continue offer waits with more time on.</summary>
    public const float MoreTimeFactor = 3f;

    private readonly Preferences _prefs;

    internal PlayerSettings(Preferences prefs) => _prefs = prefs;

    /// <summary>The settings of the game on this world.</summary>
    public static PlayerSettings Of(World world) => GameContext.Of(world).Settings;

    /// <summary>Raised with the key of a setting after its new value is stored.</summary>
    public event Action<string>? Changed;

    /// <summary>The sound effects' volume in percent, 0 to 100 (100 when nothing is stored; a stored value out of range is held to it).</summary>
    public int EffectsVolume
    {
        get => Math.Clamp(_prefs.GetInt(EFFECTS_VOLUME_KEY, 100), 0, 100);
        set => Store(EFFECTS_VOLUME_KEY, Math.Clamp(value, 0, 100));
    }

    /// <summary>The volume as a factor of a clip's own, 0 to 1.</summary>
    public float EffectsGain => EffectsVolume / 100f;

    /// <summary>The block colours in use; an unknown stored value reads as the standard ones.</summary>
    public BlockPalette Palette
    {
        get => _prefs.GetInt(PALETTE_KEY, 0) == (int)BlockPalette.ColourSafe ? BlockPalette.ColourSafe : BlockPalette.Standard;
        set => Store(PALETTE_KEY, (int)value);
    }

    /// <summary>The block colours of the palette in use.</summary>
    public Color[] BlockColors => BoardDesign.ColorsOf(Palette);

    /// <summary>No particles, no pulse, and panels that fade without growing. The rules' timings stay.</summary>
    public bool ReducedMotion
    {
        get => _prefs.GetBool(REDUCED_MOTION_KEY, false);
        set => Store(REDUCED_MOTION_KEY, value ? 1 : 0);
    }

    /// <summary>The continue offer's countdown and its skip button's delay three times as long. Off unless set.</summary>
    public bool MoreTime
    {
        get => _prefs.GetBool(MORE_TIME_KEY, false);
        set => Store(MORE_TIME_KEY, value ? 1 : 0);
    }

    /// <summary>The factor on the continue offer's waits: 1, or 3 with more time on.</summary>
    public float OfferTimeFactor => MoreTime ? MoreTimeFactor : 1f;

    /// <summary>The window fills the screen. The window follows this as it changes; the program reads it at start.</summary>
    public bool Fullscreen
    {
        get => _prefs.GetBool(FULLSCREEN_KEY, false);
        set => Store(FULLSCREEN_KEY, value ? 1 : 0);
    }

    /// <summary>Whether the stored full-screen choice was ever made (else the window keeps its own memory of it).</summary>
    public bool FullscreenChosen => _prefs.HasKey(FULLSCREEN_KEY);

    /// <summary>A game in play pauses when the window loses the focus; on unless set off.</summary>
    public bool PauseOnFocusLoss
    {
        get => _prefs.GetBool(PAUSE_ON_FOCUS_LOSS_KEY, true);
        set => Store(PAUSE_ON_FOCUS_LOSS_KEY, value ? 1 : 0);
    }

    /// <summary>The mode a new game is played in: the last one chosen on the menu or the command line; Classic unless set.</summary>
    public GameMode Mode
    {
        get => GameModes.FromNumber(_prefs.GetInt(MODE_KEY, 0));
        set => Store(MODE_KEY, (int)value);
    }

    /// <summary>Every text's size in percent: one of <see cref="TextSizes"/>, 100 when nothing or something else is stored.</summary>
    public int TextSize
    {
        get => TextSizes.Contains(_prefs.GetInt(TEXT_SIZE_KEY, 100)) ? _prefs.GetInt(TEXT_SIZE_KEY, 100) : 100;
        set => Store(TEXT_SIZE_KEY, TextSizes.Contains(value) ? value : 100);
    }

    /// <summary>The next text size after the one in use, round to the first after the last.</summary>
    public int NextTextSize => TextSizes[(TextSizes.IndexOf(TextSize) + 1) % TextSizes.Length];

    /// <summary>The language chosen on the settings screen; null to follow the system's (also when what is stored is no language the game speaks).</summary>
    public GameLanguage? Language
    {
        get => GameLanguages.Find(_prefs.GetString(LANGUAGE_KEY, ""));
        set
        {
            string code = value?.Code ?? "";
            if (_prefs.HasKey(LANGUAGE_KEY) && _prefs.GetString(LANGUAGE_KEY, "") == code) return;
            _prefs.SetString(LANGUAGE_KEY, code);
            Changed?.Invoke(LANGUAGE_KEY);
        }
    }

    /// <summary>
    /// Each run keeps a recording of itself in the data directory, for the report of a run that
    /// closes unexpectedly; on unless set off, and off keeps none.
    /// </summary>
    public bool RecordRuns
    {
        get => _prefs.GetBool(RECORD_RUNS_KEY, true);
        set => Store(RECORD_RUNS_KEY, value ? 1 : 0);
    }

    /// <summary>
    /// The guided first game waits for the next Play: never once it was finished or skipped, unless
    /// the player asked for it again; before that, only for a player with no finished game.
    /// </summary>
    public bool GuideDue(bool anyFinishedGame) => _prefs.GetInt(GUIDE_KEY, GuideNotSeen) switch
    {
        GuideAsked => true,
        GuideFinished => false,
        _ => !anyFinishedGame,
    };

    /// <summary>True once the guide was finished or skipped (and not asked for again since).</summary>
    public bool GuideDone => _prefs.GetInt(GUIDE_KEY, GuideNotSeen) == GuideFinished;

    /// <summary>The guide was finished or skipped: it does not come again on its own.</summary>
    public void EndGuide() => Store(GUIDE_KEY, GuideFinished);

    /// <summary>"Show the guide again": the next Play starts the guide.</summary>
    public void AskForGuide() => Store(GUIDE_KEY, GuideAsked);

    /// <summary>Raises <see cref="Changed"/> for a key stored by another owner (the keys, the sound switch).</summary>
    internal void Announce(string key) => Changed?.Invoke(key);

    private void Store(string key, int value)
    {
        if (_prefs.HasKey(key) && _prefs.GetInt(key, value) == value) return;
        _prefs.SetInt(key, value);
        Changed?.Invoke(key);
    }
}
