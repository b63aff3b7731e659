using System.Runtime.CompilerServices;

namespace Twofold.Engine;

/// <summary>Three float coordinates in world units; z takes no part in the 2D rules.</summary>
public readonly record struct Vec3(float X, float Y, float Z)
{
    public static readonly Vec3 Zero = new(0f, 0f, 0f);
    public static readonly Vec3 One = new(1f, 1f, 1f);

    public float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);

    // Small enough to inline everywhere; a build compiled ahead, with no run-time profile to tell it so, would call them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Vec2(Vec3 v) => new(v.X, v.Y);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;

    /// <summary>a + (b − a) × t with t clamped to 0..1, per coordinate.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Vec3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    }

    public override string ToString() => $"({X:0.0}, {Y:0.0}, {Z:0.0})";
}
