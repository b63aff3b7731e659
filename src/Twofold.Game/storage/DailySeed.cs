using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The daily game's draws come from its date alone, the same on every machine and in every run:
/// the date written "yyyy-MM-dd" (ten ASCII characters) is hashed with 32-bit FNV-1a (offset
/// basis 2166136261, prime 16777619), and that number seeds the board's random source (SplitMix64
/// spreading it over xoshiro128**'s four words). Only integer arithmetic on fixed widths, so no
/// platform, runtime or culture changes it; and never the runtime's string hash, which differs
/// from run to run. Changing this rule changes every past day's game.
/// </summary>
public static class DailySeed
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>The seed of a date's game.</summary>
    public static int Of(DateOnly date)
    {
        Span<char> text = stackalloc char[10];
        date.TryFormat(text, out _, GameModes.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
        uint hash = OffsetBasis;
        foreach (char c in text)
        {
            hash ^= (byte)c;
            hash *= Prime;
        }
        return unchecked((int)hash);
    }

    /// <summary>A fresh random source for a date's game.</summary>
    public static RandomSource SourceOf(DateOnly date) => new(Of(date));
}
