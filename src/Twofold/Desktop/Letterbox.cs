using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Where the virtual screen sits in the window: scaled to fit whole, keeping its shape, centred,
/// with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float Left, float Top, float Width, float Height)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, ScreenSize screen)
    {
        if (!(windowWidth > 0f) || !(windowHeight > 0f) || screen.Width <= 0 || screen.Height <= 0)
            return new Letterbox(0f, 0f, 0f, 0f, 0f); // a minimised window shows nothing
        float scale = MathF.Min(windowWidth / screen.Width, windowHeight / screen.Height);
        float width = screen.Width * scale;
        float height = screen.Height * scale;
        return new Letterbox(scale, (windowWidth - width) * 0.5f, (windowHeight - height) * 0.5f, width, height);
    }

    /// <summary>
    /// The virtual-screen point under a window point. Points on a bar land outside the virtual
    /// screen, where no control is; they are not clamped, so a drag that leaves the picture keeps its direction.
    /// </summary>
    public Vec2 WindowToVirtual(float x, float y) =>
        Scale > 0f ? new Vec2((x - Left) / Scale, (y - Top) / Scale) : new Vec2(-1f, -1f);

    public Vec2 VirtualToWindow(Vec2 point) => new(Left + point.X * Scale, Top + point.Y * Scale);
}
