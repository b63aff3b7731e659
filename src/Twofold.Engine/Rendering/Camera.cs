namespace Twofold.Engine;

/// <summary>
/// An orthographic camera. <see cref="OrthographicSize"/> is half the visible height in world
/// units; the width follows from the virtual screen's shape. Screen points are virtual-screen
/// pixels with y downward; world points have y upward.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = Color.Black;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => World.Screen.Height / (2f * OrthographicSize);

    /// <summary>The world point under a screen point, on the game's plane (z = 0).</summary>
    public Vec3 ScreenToWorld(Vec2 screen)
    {
        var centre = SceneObject.Position;
        float unitsPerPixel = 1f / PixelsPerUnit;
        return new Vec3(centre.X + (screen.X - World.Screen.Width * 0.5f) * unitsPerPixel,
                        centre.Y + (World.Screen.Height * 0.5f - screen.Y) * unitsPerPixel,
                        0f);
    }

    /// <summary>
    /// The world point under a screen point (x, y) at a depth of z world units in front of the
    /// camera, which looks along +z: the point's z is the camera's z plus the depth.
    /// </summary>
    public Vec3 ScreenToWorld(Vec3 screen)
    {
        var onPlane = ScreenToWorld(new Vec2(screen.X, screen.Y));
        return onPlane with { Z = SceneObject.Position.Z + screen.Z };
    }

    public Vec2 WorldToScreen(Vec3 world)
    {
        var centre = SceneObject.Position;
        float ppu = PixelsPerUnit;
        return new Vec2(World.Screen.Width * 0.5f + (world.X - centre.X) * ppu,
                        World.Screen.Height * 0.5f - (world.Y - centre.Y) * ppu);
    }

    internal override void BecameActive() => World.Cameras.Add(this);

    internal override void BecameInactive() => World.Cameras.Remove(this);
}
