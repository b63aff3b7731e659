using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The typed gateway to the preference store under its static name: every call goes to the
/// <see cref="Preferences"/> of the current world (<see cref="World.Current"/>). The game's own
/// pieces use their world's <see cref="Preferences"/> directly.
/// </summary>
public static class PrefManager
{
    /// <summary>The current world's preferences; fails with a clear message when no world runs.</summary>
    public static Preferences Current => Preferences.Of(World.RequireCurrent());

    /// <summary>The store the current world's preferences go to; a test may put another in its place.</summary>
    public static IPreferenceStore Store
    {
        get => Current.Store;
        set => Current.Store = value;
    }

    public static int GetInt(string key, int defVal) => Current.GetInt(key, defVal);

    public static void SetInt(string key, int val) => Current.SetInt(key, val);

    /// <summary>Stores val; when another copy of the game changed key meanwhile, merge says which value stays.</summary>
    public static void SetInt(string key, int val, PreferenceMerge merge) => Current.SetInt(key, val, merge);

    public static float GetFloat(string key, float defVal) => Current.GetFloat(key, defVal);

    public static void SetFloat(string key, float val) => Current.SetFloat(key, val);

    public static string GetString(string key, string def) => Current.GetString(key, def);

    public static void SetString(string key, string val) => Current.SetString(key, val);

    /// <summary>Stores val; when another copy of the game changed key meanwhile, merge says which value stays.</summary>
    public static void SetString(string key, string val, PreferenceMerge merge) => Current.SetString(key, val, merge);

    /// <summary>Only a stored 1 reads as true; 0, 2, -1 and the like all read as false.</summary>
    public static bool GetBool(string key, bool def) => Current.GetBool(key, def);

    public static void SetBool(string key, bool val) => Current.SetBool(key, val);

    /// <summary>
    /// The long stored as text under key; an absent key gives the default. Text that is not a
    /// 64-bit decimal number gives 0, not the default, so a damaged value never passes for the default.
    /// </summary>
    public static long GetLong(string key, long val) => Current.GetLong(key, val);

    public static void SetLong(string key, long val) => Current.SetLong(key, val);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    /// <summary>Moves what key holds to toKey byte for byte, whatever it is; key is then absent.</summary>
    public static void MoveKey(string key, string toKey) => Current.MoveKey(key, toKey);

    /// <summary>Deletes every key of every owner.</summary>
    public static void Clear() => Current.Clear();
}
