namespace Twofold.Engine;

/// <summary>
/// The platform's uniform integer choice. Seeded by the host for repeatable runs; otherwise
/// unseeded. Its whole state can be read and put back (<see cref="State"/>), which the runtime's
/// own generator does not allow: the generator is xoshiro128**, small, fast and well tested.
/// </summary>
public sealed class RandomSource
{
    private uint _a, _b, _c, _d;

    public RandomSource(int? seed = null)
    {
        ulong s = seed is { } given ? (ulong)(uint)given : (ulong)Random.Shared.NextInt64();
        // SplitMix64 spreads any seed, 0 included, over the four words.
        _a = (uint)SplitMix(ref s);
        _b = (uint)SplitMix(ref s);
        _c = (uint)SplitMix(ref s);
        _d = (uint)SplitMix(ref s);
        if ((_a | _b | _c | _d) == 0) _d = 1;
    }

    public RandomSource(RandomState state) => State = state;

    /// <summary>What the source will draw from here on.</summary>
    public RandomState State
    {
        get => new(_a, _b, _c, _d);
        set
        {
            if (!value.IsValid) throw new ArgumentException("A random state of four zero words draws only zeros.", nameof(value));
            (_a, _b, _c, _d) = (value.A, value.B, value.C, value.D);
        }
    }

    /// <summary>An integer from min to max − 1, each with equal chance; min itself when max ≤ min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint range = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: no bias, and almost always a single draw.
        ulong m = (ulong)NextUInt() * range;
        if ((uint)m < range)
        {
            uint threshold = (0u - range) % range;
            while ((uint)m < threshold) m = (ulong)NextUInt() * range;
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    private uint NextUInt()
    {
        uint result = BitRotate(_b * 5, 7) * 9;
        uint t = _b << 9;
        _c ^= _a;
        _d ^= _b;
        _b ^= _c;
        _a ^= _d;
        _c ^= t;
        _d = BitRotate(_d, 11);
        return result;
    }

    private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong s)
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
