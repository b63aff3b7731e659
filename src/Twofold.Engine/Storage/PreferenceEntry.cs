namespace Twofold.Engine;

/// <summary>
/// One typed preference value. A struct, so the per-frame reads look it up without boxing.
/// A float is kept as its bit pattern, which makes it round-trip exactly (NaN payloads and -0 included).
/// </summary>
internal readonly struct PreferenceEntry
{
    private PreferenceEntry(PreferenceKind kind, int bits, string? text, object? storedKind = null, object? stored = null, bool storedAsText = false)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
        StoredKind = storedKind;
        Stored = stored;
        StoredAsText = storedAsText;
    }

    public PreferenceKind Kind { get; }

    /// <summary>The int itself, or the float's bits.</summary>
    public int Bits { get; }

    public string? Text { get; }

    /// <summary>An unreadable entry's tag and value as the file has them: a long, a double or the bytes.</summary>
    public object? StoredKind { get; }
    public object? Stored { get; }

    /// <summary>The unreadable entry's bytes are text (not valid UTF-8), not a blob.</summary>
    public bool StoredAsText { get; }

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    /// <summary>The value as an object of its own type (boxed): for snapshots, not for play.</summary>
    public object Value => Kind switch
    {
        PreferenceKind.Int => Bits,
        PreferenceKind.Float => Float,
        _ => Text ?? "",
    };

    public static PreferenceEntry FromInt(int value) => new(PreferenceKind.Int, value, null);

    public static PreferenceEntry FromFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PreferenceEntry FromFloatBits(int bits) => new(PreferenceKind.Float, bits, null);

    public static PreferenceEntry FromString(string value) => new(PreferenceKind.String, 0, value);

    public static PreferenceEntry FromStored(object kind, object value, bool asText) => new(PreferenceKind.Unreadable, 0, null, kind, value, asText);

    public bool SameAs(in PreferenceEntry other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal)
        && StoredAsText == other.StoredAsText && SameStored(StoredKind, other.StoredKind) && SameStored(Stored, other.Stored);

    private static bool SameStored(object? a, object? b) =>
        a is byte[] x && b is byte[] y ? x.AsSpan().SequenceEqual(y) : Equals(a, b);
}
