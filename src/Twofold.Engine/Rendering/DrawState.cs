namespace Twofold.Engine;

/// <summary>What a renderer needs to place itself: its object's world position and scale, and the inherited alpha.</summary>
public readonly struct DrawState
{
    public readonly Vec3 Position;
    public readonly Vec3 Scale;
    public readonly float Alpha;

    /// <summary>What a text's size is multiplied by beyond the object's scale: the player's text size, less any zoom of a group it is in.</summary>
    public readonly float TextScale;

    public DrawState(Vec3 position, Vec3 scale, float alpha, float textScale = 1f)
    {
        Position = position;
        Scale = scale;
        Alpha = alpha;
        TextScale = textScale;
    }
}
