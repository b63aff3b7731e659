namespace Twofold.Engine;

/// <summary>One finger on a touch screen, in virtual-screen pixels (y downward).</summary>
public readonly record struct Touch(int FingerId, Vec2 Position);
