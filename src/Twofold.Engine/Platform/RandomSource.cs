namespace Twofold.Engine;

/// <summary>The platform's uniform integer choice. Seeded by the host for repeatable runs; otherwise unseeded.</summary>
public sealed class RandomSource
{
    private readonly Random _random;

    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>An integer from min to max − 1, each with equal chance; min itself when max ≤ min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
