namespace Twofold.Engine;

/// <summary>What a renderer needs to place itself: its object's world position and scale, and the inherited alpha.</summary>
public readonly struct DrawState
{
    public readonly Vec3 Position;
    public readonly Vec3 Scale;
    public readonly float Alpha;

    public DrawState(Vec3 position, Vec3 scale, float alpha)
    {
        Position = position;
        Scale = scale;
        Alpha = alpha;
    }
}
