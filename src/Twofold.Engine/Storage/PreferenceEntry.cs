namespace Twofold.Engine;

/// <summary>
/// One typed preference value. A struct, so the per-frame reads look it up without boxing.
/// A float is kept as its bit pattern, which makes it round-trip exactly (NaN payloads and -0 included).
/// </summary>
internal readonly struct PreferenceEntry
{
    private PreferenceEntry(PreferenceKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public PreferenceKind Kind { get; }

    /// <summary>The int itself, or the float's bits.</summary>
    public int Bits { get; }

    public string? Text { get; }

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

    public bool SameAs(in PreferenceEntry other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);
}
