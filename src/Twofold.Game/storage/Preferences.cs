using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// One world's typed gateway to its preference store. It keeps nothing of its own: every call goes
/// straight to <see cref="Store"/>. It adds the two encodings the store lacks: a bool is the
/// integer 1 or 0, a long is its decimal text. The game's own pieces reach it through their
/// world (<see cref="Of"/>); the static <see cref="PrefManager"/> forwards to the current world's.
/// </summary>
public sealed class Preferences
{
    // Long text is written and read the same way everywhere: plain digits, optional sign, no separators.
    private const NumberStyles LongStyle = NumberStyles.Integer;

    /// <summary>The key of the game count, which <see cref="GameManager.TOTAL_GAME_COUNT"/> names for the game.</summary>
    public const string TotalGameCountKey = "TOTAL_GAME_COUNT";

    private IPreferenceStore _store;

    internal Preferences(IPreferenceStore store) => _store = store;

    /// <summary>The preferences of the game on this world.</summary>
    public static Preferences Of(World world) => GameContext.Of(world).Preferences;

    /// <summary>The store every call goes to: the world's own, unless one is put in its place.</summary>
    public IPreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int GetInt(string key, int defVal) => _store.GetInt(key, defVal);

    public void SetInt(string key, int val) => _store.SetInt(key, val);

    /// <summary>Stores val; when another copy of the game changed key meanwhile, merge says which value stays.</summary>
    public void SetInt(string key, int val, PreferenceMerge merge) => _store.SetInt(key, val, merge);

    public float GetFloat(string key, float defVal) => _store.GetFloat(key, defVal);

    public void SetFloat(string key, float val) => _store.SetFloat(key, val);

    public string GetString(string key, string def) => _store.GetString(key, def);

    public void SetString(string key, string val) => _store.SetString(key, val);

    /// <summary>Stores val; when another copy of the game changed key meanwhile, merge says which value stays.</summary>
    public void SetString(string key, string val, PreferenceMerge merge) => _store.SetString(key, val, merge);

    /// <summary>Only a stored 1 reads as true; 0, 2, -1 and the like all read as false.</summary>
    public bool GetBool(string key, bool def) => _store.GetInt(key, def ? 1 : 0) == 1;

    public void SetBool(string key, bool val) => _store.SetInt(key, val ? 1 : 0);

    /// <summary>
    /// The long stored as text under key; an absent key gives the default. Text that is not a
    /// 64-bit decimal number gives 0, not the default, so a damaged value never passes for the default.
    /// </summary>
    public long GetLong(string key, long val)
    {
        string text = _store.GetString(key, val.ToString(CultureInfo.InvariantCulture));
        return long.TryParse(text, LongStyle, CultureInfo.InvariantCulture, out long parsed) ? parsed : 0L;
    }

    public void SetLong(string key, long val) => _store.SetString(key, val.ToString(CultureInfo.InvariantCulture));

    public bool HasKey(string key) => _store.HasKey(key);

    public void DeleteKey(string key) => _store.DeleteKey(key);

    /// <summary>Moves what key holds to toKey byte for byte, whatever it is; key is then absent.</summary>
    public void MoveKey(string key, string toKey) => _store.MoveKey(key, toKey);

    /// <summary>Deletes every key of every owner.</summary>
    public void Clear() => _store.DeleteAll();

    /// <summary>The stored number of games counted; the rating prompt waits for enough of them.</summary>
    public int TotalGameCount
    {
        get => GetInt(TotalGameCountKey, 0);
        // A copy of the game playing alongside counts its own games: the two counts add up.
        set => SetInt(TotalGameCountKey, value, PreferenceMerge.AddDifference);
    }
}
