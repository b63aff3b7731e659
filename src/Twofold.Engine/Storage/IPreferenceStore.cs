namespace Twofold.Engine;

/// <summary>
/// The persistent key-value store of 32-bit integers, 32-bit floats and strings. Reads and writes
/// happen on the main thread. A write is visible to the next read at once; the store makes it
/// durable by the end of the frame (<see cref="Commit"/>).
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);

    /// <summary>
    /// Stores value, and says how the commit settles it when another copy of the game changed the
    /// same key since this copy read it. A store that no other copy can change just stores it.
    /// </summary>
    void SetInt(string key, int value, PreferenceMerge merge) => SetInt(key, value);
    float GetFloat(string key, float defaultValue);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);

    /// <summary>Stores value, and says how a commit settles it with another copy's change (see the int overload).</summary>
    void SetString(string key, string value, PreferenceMerge merge) => SetString(key, value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>
    /// Moves what key holds to toKey exactly as it is stored, byte for byte, even a value this
    /// version cannot read; toKey's old value goes, and key is then absent. Nothing when key is absent.
    /// </summary>
    void MoveKey(string key, string toKey);
    void DeleteAll();

    /// <summary>Makes every change since the last commit durable. Called once at the end of each frame.</summary>
    void Commit();
}
