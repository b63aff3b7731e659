using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The one typed gateway to the preference store. It keeps nothing of its own: every call goes
/// straight to <see cref="Store"/>. It adds the two encodings the store lacks: a bool is the
/// integer 1 or 0, a long is its decimal text.
/// </summary>
public static class PrefManager
{
    // Long text is written and read the same way everywhere: plain digits, optional sign, no separators.
    private const NumberStyles LongStyle = NumberStyles.Integer;

    private static IPreferenceStore _store = new MemoryPreferenceStore();

    // A new world starts on a throwaway store, so nothing leaks from the last world; the game binds
    // the world's own store when it starts (see Store).
    static PrefManager() => StaticState.Register(() => _store = new MemoryPreferenceStore());

    /// <summary>
    /// The store every call goes to. The game sets it to the world's preferences when the world
    /// starts; until then (tests, tools) it is an in-memory store that lives as long as the world.
    /// </summary>
    public static IPreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defVal) => _store.GetInt(key, defVal);

    public static void SetInt(string key, int val) => _store.SetInt(key, val);

    /// <summary>Stores val; when another copy of the game changed key meanwhile, merge says which value stays.</summary>
    public static void SetInt(string key, int val, PreferenceMerge merge) => _store.SetInt(key, val, merge);

    public static float GetFloat(string key, float defVal) => _store.GetFloat(key, defVal);

    public static void SetFloat(string key, float val) => _store.SetFloat(key, val);

    public static string GetString(string key, string def) => _store.GetString(key, def);

    public static void SetString(string key, string val) => _store.SetString(key, val);

    /// <summary>Stores val; when another copy of the game changed key meanwhile, merge says which value stays.</summary>
    public static void SetString(string key, string val, PreferenceMerge merge) => _store.SetString(key, val, merge);

    /// <summary>Only a stored 1 reads as true; 0, 2, -1 and the like all read as false.</summary>
    public static bool GetBool(string key, bool def) => _store.GetInt(key, def ? 1 : 0) == 1;

    public static void SetBool(string key, bool val) => _store.SetInt(key, val ? 1 : 0);

    /// <summary>
    /// The long stored as text under key; an absent key gives the default. Text that is not a
    /// 64-bit decimal number gives 0, not the default, so a damaged value never passes for the default.
    /// </summary>
    public static long GetLong(string key, long val)
    {
        string text = _store.GetString(key, val.ToString(CultureInfo.InvariantCulture));
        return long.TryParse(text, LongStyle, CultureInfo.InvariantCulture, out long parsed) ? parsed : 0L;
    }

    public static void SetLong(string key, long val) => _store.SetString(key, val.ToString(CultureInfo.InvariantCulture));

    public static bool HasKey(string key) => _store.HasKey(key);

    public static void DeleteKey(string key) => _store.DeleteKey(key);

    /// <summary>Moves what key holds to toKey byte for byte, whatever it is; key is then absent.</summary>
    public static void MoveKey(string key, string toKey) => _store.MoveKey(key, toKey);

    /// <summary>Deletes every key of every owner.</summary>
    public static void Clear() => _store.DeleteAll();
}
