namespace Twofold.Engine;

/// <summary>
/// Everything a <see cref="RandomSource"/> will draw from here on, as four words: kept with a
/// saved game, it lets the game go on with exactly the numbers it would have drawn.
/// </summary>
public readonly record struct RandomState(uint A, uint B, uint C, uint D)
{
    /// <summary>The generator is stuck on all-zero words; no seed leads there, so such a state is damage.</summary>
    public bool IsValid => (A | B | C | D) != 0;
}
