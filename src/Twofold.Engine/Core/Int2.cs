namespace Twofold.Engine;

/// <summary>Two 32-bit integers: grid sizes, cell coordinates and integer ranges.</summary>
public readonly record struct Int2(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}
