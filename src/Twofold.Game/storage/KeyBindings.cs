using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The keyboard keys of the four actions a player can rebind: move left, move right, drop and
/// pause. Each action has one bound key, stored under its own key by name ("Key_MoveLeft" =
/// "Left"), and keeps its second keys (A and H, D and L, Down and S) and its pad buttons. A key
/// another action uses, or one the screens need (Enter, Esc, the arrows up and down, M, F12), is
/// refused with a message saying why. Bindings found in the store obey the same rules: one that
/// breaks them (written there by hand, say) gives way to its action's default, with one warning.
/// Each world has its own (see <see cref="GameContext"/>).
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "Key_";

    private static readonly KeyAction[] Actions = Enum.GetValues<KeyAction>();

    private static readonly Key[] Defaults = { Key.Left, Key.Right, Key.Space, Key.Escape };

    // Each action's key in the store, written once: reading the keys every frame makes no strings.
    private static readonly string[] StoreKeys = Array.ConvertAll(Actions, action => KeyPrefix + action);

    // The keys each action has beside its bound one.
    private static readonly Key[][] Extras =
    {
        new[] { Key.A, Key.H, Key.PadLeft },
        new[] { Key.D, Key.L, Key.PadRight },
        new[] { Key.Down, Key.S, Key.PadDown, Key.PadA },
        new[] { Key.PadStart },
    };

    // Keys the screens themselves answer: Enter presses, the arrows up and down move the focus,
    // M is the sound and F12 the screenshot. Esc is the way back, so only pause may have it.
    private static readonly Key[] Reserved = { Key.Enter, Key.Up, Key.Down, Key.M, Key.F12 };

    // The stored names last read and the keys they gave: unchanged settings cost a look-up in the
    // store for each action and nothing else. One binding's rules depend on the others' keys, so a
    // change to any of them settles all four again.
    private readonly string?[] _cachedNames = new string?[Defaults.Length];
    private readonly Key[][] _cachedKeys = new Key[Defaults.Length][];
    private readonly Key[] _bound = new Key[Defaults.Length];
    private readonly string?[] _warnedNames = new string?[Defaults.Length];
    private bool _settled;

    // Its change event tells of every binding stored, as of every other setting.
    private readonly PlayerSettings _settings;

    private readonly Preferences _prefs;
    private readonly Log _log;

    internal KeyBindings(PlayerSettings settings, Preferences prefs, Log log)
    {
        _settings = settings;
        _prefs = prefs;
        _log = log;
    }

    /// <summary>The keys of the game on this world.</summary>
    public static KeyBindings Of(World world) => GameContext.Of(world).Keys;

    /// <summary>The default key of an action (the README's table).</summary>
    public static Key Default(KeyAction action) => Defaults[(int)action];

    /// <summary>The store's key for an action's binding.</summary>
    public static string StoreKey(KeyAction action) => StoreKeys[(int)action];

    /// <summary>The bound key of an action; a stored name that is no bindable key reads as the default.</summary>
    public Key Bound(KeyAction action)
    {
        var keys = KeysOf(action);
        return keys[0];
    }

    /// <summary>Every key and pad button that does the action: the bound key first. Allocates nothing once read.</summary>
    public Key[] KeysOf(KeyAction action)
    {
        if (!Unchanged()) Settle();
        return _cachedKeys[(int)action];
    }

    private bool Unchanged()
    {
        if (!_settled) return false;
        for (int i = 0; i < StoreKeys.Length; i++)
        {
            if (!ReferenceEquals(_prefs.GetString(StoreKeys[i], ""), _cachedNames[i])) return false;
        }
        return true;
    }

    /// <summary>Reads the four stored bindings and holds each to the rules of <see cref="TryBind"/> against the others.</summary>
    private void Settle()
    {
        Span<bool> known = stackalloc bool[Defaults.Length];
        for (int i = 0; i < Defaults.Length; i++)
        {
            string name = _prefs.GetString(StoreKeys[i], "");
            _cachedNames[i] = name;
            var parsed = Key.None;
            known[i] = name.Length == 0 || (Enum.TryParse(name, out parsed) && Enum.IsDefined(parsed));
            _bound[i] = known[i] && name.Length > 0 ? parsed : Defaults[i];
        }
        for (int i = 0; i < Defaults.Length; i++)
        {
            if (!known[i]) GiveWay(i, "it is no key the game knows.");
        }
        // A binding that gives way takes its default, which may then be the one another binding
        // meets: round again until none is refused. The defaults never clash, so it ends.
        for (bool again = true; again;)
        {
            again = false;
            for (int i = 0; i < Defaults.Length; i++)
            {
                if (_bound[i] == Defaults[i] || Refusal(Actions[i], _bound[i]) is not { } why) continue;
                _bound[i] = Defaults[i];
                GiveWay(i, why);
                again = true;
            }
        }
        for (int i = 0; i < Defaults.Length; i++)
        {
            if (_cachedKeys[i] is { } keys && keys[0] == _bound[i]) continue;
            keys = new Key[Extras[i].Length + 1];
            keys[0] = _bound[i];
            Extras[i].CopyTo(keys, 1);
            _cachedKeys[i] = keys;
        }
        _settled = true;
    }

    // Once for each stored name that cannot be used, not at every reading.
    private void GiveWay(int action, string why)
    {
        string name = _cachedNames[action]!;
        if (string.Equals(name, _warnedNames[action], StringComparison.Ordinal)) return;
        _warnedNames[action] = name;
        var title = Title(Actions[action]);
        _log.Warning($"The key stored for {title} ('{LogText.Escape(name)}') cannot be used: {why} {title} stays on {Defaults[action]}.");
    }

    /// <summary>
    /// Why the key cannot be the action's, in the player's language, with the other actions' keys
    /// as they are bound now; null when it can.
    /// </summary>
    private string? Refusal(KeyAction action, Key key)
    {
        if (Input.IsPadKey(key)) return Get("Only keyboard keys can be bound.");
        // Translators: {0} is a key's name as the keyboard shows it.
        if (!IsBindable(key)) return Format("{0} cannot be bound.", Name(key));
        if (Array.IndexOf(Reserved, key) >= 0 || (key == Key.Escape && action != KeyAction.Pause))
            // Translators: {0} is a key's name; the menus use that key themselves.
            return Format("{0} is kept for the menus.", Name(key));
        foreach (var other in Actions)
        {
            if (other == action) continue;
            if (_bound[(int)other] == key || Array.IndexOf(Extras[(int)other], key) >= 0)
                // Translators: {0} is a key's name, {1} an action ("Move left", "Drop").
                return Format("{0} is already used for {1}.", Name(key), ShownTitle(other));
        }
        // Translators: {0} is a key's name, {1} an action ("Move left", "Drop") that key does already.
        if (Array.IndexOf(Extras[(int)action], key) >= 0) return Format("{0} already does {1}.", Name(key), ShownTitle(action));
        return null;
    }

    /// <summary>Whether a key was pressed this frame that does the action.</summary>
    public bool WasPressed(Input input, KeyAction action)
    {
        // Most frames have no key at all: then the store is not even asked.
        if (!input.AnyKeyPressed) return false;
        var keys = KeysOf(action);
        for (int i = 0; i < keys.Length; i++)
            if (input.WasKeyPressed(keys[i])) return true;
        return false;
    }

    /// <summary>Whether a key that does the action is held.</summary>
    public bool IsHeld(Input input, KeyAction action)
    {
        var keys = KeysOf(action);
        for (int i = 0; i < keys.Length; i++)
            if (input.IsKeyHeld(keys[i])) return true;
        return false;
    }

    /// <summary>
    /// Binds the key to the action and stores it, or refuses: null on success, else the message
    /// to show ("D is already used for Move right."). Binding an action's own key again succeeds.
    /// </summary>
    public string? TryBind(KeyAction action, Key key)
    {
        if (!Unchanged()) Settle();
        if (Refusal(action, key) is { } why) return why;
        _prefs.SetString(StoreKey(action), key.ToString());
        _settings.Announce(StoreKey(action));
        return null;
    }

    /// <summary>Every action back to its default key.</summary>
    public void ResetToDefaults()
    {
        foreach (var action in Actions) _prefs.DeleteKey(StoreKey(action));
        _settings.Announce(KeyPrefix);
    }

    /// <summary>How the settings screen and the hints call an action, in English: the key its translation is found by (<see cref="ShownTitle"/>).</summary>
    public static string Title(KeyAction action) => action switch
    {
        KeyAction.MoveLeft => "Move left",
        KeyAction.MoveRight => "Move right",
        KeyAction.Drop => "Drop",
        _ => "Pause",
    };

    /// <summary>An action's name in the player's language.</summary>
    public static string ShownTitle(KeyAction action) => action switch
    {
        KeyAction.MoveLeft => Get("Move left"),
        KeyAction.MoveRight => Get("Move right"),
        KeyAction.Drop => Get("Drop"),
        _ => Get("Pause"),
    };

    /// <summary>
    /// How a key is written on the screen, in the player's language: arrows as arrows, the named
    /// keys as that language's keyboards name them (Space, Esc), letters and digits as themselves.
    /// </summary>
    public static string Name(Key key) => key switch
    {
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        // Translators: the names of keyboard keys, short, as keyboards in the language label them.
        Key.Escape => Get("Esc"),
        Key.Enter => Get("Enter"),
        Key.Space => Get("Space"),
        Key.Backspace => Get("Backspace"),
        Key.Tab => Get("Tab"),
        Key.LeftShift => Get("Left Shift"),
        Key.RightShift => Get("Right Shift"),
        Key.LeftControl => Get("Left Ctrl"),
        Key.RightControl => Get("Right Ctrl"),
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        >= Key.D0 and <= Key.D9 => DigitNames[key - Key.D0],
        // A letter (or F12) is the same in every language.
        _ => Same(key.ToString()),
    };

    private static readonly string[] DigitNames = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    // The player's language, as the screens' Messages gives it (that lies above this folder).
    private static string Get(string english) => World.Current is { } world ? Translations.Of(world).Get(english) : english;

    private static string Format(string english, params object[] values) => string.Format(CultureInfo.InvariantCulture, Get(english), values);

    private static string Same(string name) =>
        World.Current is { } world && Translations.Of(world).Language.IsPseudo ? PseudoText.Of(name) : name;

    // A keyboard key the window hears; not None, not a pad's button.
    private static bool IsBindable(Key key) => key != Key.None && Enum.IsDefined(key) && !Input.IsPadKey(key);
}
