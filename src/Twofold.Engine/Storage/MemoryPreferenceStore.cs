namespace Twofold.Engine;

/// <summary>A store that lives as long as the process: for tests and for runs that must leave nothing behind.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore, IPreferenceSnapshot
{
    // Typed entries rather than boxed values, so a write in play (a new best score) allocates nothing.
    private readonly Dictionary<string, PreferenceEntry> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) => PreferenceEntries.GetInt(_values, key, defaultValue);
    public void SetInt(string key, int value) => _values[key] = PreferenceEntry.FromInt(value);
    public float GetFloat(string key, float defaultValue) => PreferenceEntries.GetFloat(_values, key, defaultValue);
    public void SetFloat(string key, float value) => _values[key] = PreferenceEntry.FromFloat(value);
    public string GetString(string key, string defaultValue) => PreferenceEntries.GetString(_values, key, defaultValue);
    public void SetString(string key, string value) => _values[key] = PreferenceEntry.FromString(value);
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);

    public void MoveKey(string key, string toKey)
    {
        if (key == toKey || !_values.Remove(key, out var entry)) return;
        _values[toKey] = entry;
    }
    public void DeleteAll() => _values.Clear();
    public void Commit() { }

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() => PreferenceEntries.Snapshot(_values);
}
