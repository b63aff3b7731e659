namespace Twofold.Engine;

/// <summary>
/// A rotation as a unit quaternion. Nothing in the game turns, so every object keeps
/// <see cref="Identity"/>; pooled copies are placed with one, and the transform carries it.
/// </summary>
public readonly record struct Quat(float X, float Y, float Z, float W)
{
    public static readonly Quat Identity = new(0f, 0f, 0f, 1f);

    public bool IsIdentity => X == 0f && Y == 0f && Z == 0f && W == 1f;

    /// <summary>The opposite turn (the conjugate, which is the inverse of a unit quaternion).</summary>
    public Quat Inverse => new(-X, -Y, -Z, W);

    /// <summary>A turn of some degrees about an axis (counter-clockwise seen from the axis's tip).</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        float length = axis.Magnitude;
        if (length == 0f) return Identity;
        float half = degrees * (MathF.PI / 180f) * 0.5f;
        float s = MathF.Sin(half) / length;
        return new Quat(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
    }

    /// <summary>First b, then a: the turn of a child (b) under its parent (a).</summary>
    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Turns a point about the origin.</summary>
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v + 2w(u × v) + 2u × (u × v), with u the vector part: no full matrix needed.
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vec3(v.X + q.W * tx + (q.Y * tz - q.Z * ty),
                        v.Y + q.W * ty + (q.Z * tx - q.X * tz),
                        v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    public override string ToString() => $"({X:0.000}, {Y:0.000}, {Z:0.000}, {W:0.000})";
}
