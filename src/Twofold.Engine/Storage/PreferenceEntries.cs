using System.Text;

namespace Twofold.Engine;

/// <summary>
/// The reads every preference store serves from its typed entries in memory: a key of another
/// type, or one this version cannot read, reads as its default.
/// </summary>
internal static class PreferenceEntries
{
    public static int GetInt(Dictionary<string, PreferenceEntry> values, string key, int defaultValue) =>
        values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? e.Bits : defaultValue;

    public static float GetFloat(Dictionary<string, PreferenceEntry> values, string key, float defaultValue) =>
        values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;

    public static string GetString(Dictionary<string, PreferenceEntry> values, string key, string defaultValue) =>
        values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String && e.Text is { } s ? s : defaultValue;

    /// <summary>Every readable entry as a boxed value, in key order: for snapshots, not for play.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> Snapshot(Dictionary<string, PreferenceEntry> values)
    {
        var list = new List<KeyValuePair<string, object>>(values.Count);
        foreach (var (key, entry) in values)
        {
            if (entry.Kind != PreferenceKind.Unreadable) list.Add(new KeyValuePair<string, object>(key, entry.Value));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>What is written must read back: the file never takes what the next start would refuse.</summary>
    public static void ThrowIfTooLong(string key, in PreferenceEntry entry)
    {
        if (Encoding.UTF8.GetByteCount(key) > PreferenceFile.LongestKey || (entry.Text is { } text && Encoding.UTF8.GetByteCount(text) > PreferenceFile.LongestValue))
            throw new ArgumentException($"A preference key is at most {PreferenceFile.LongestKey} bytes long, and its value at most {PreferenceFile.LongestValue}.", nameof(key));
    }
}
