using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// The game's icon, drawn in code at any size: a block of the game's first colour with a white
/// 2 on the board's dark ground. Shapes are measured by their distance to each pixel, so the
/// edges are smooth at 16 pixels and at 512 alike, and no window is needed to draw it.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes the icon is saved in, in pixels.</summary>
    public static readonly int[] Sizes = { 16, 32, 64, 128, 256, 512 };

    /// <summary>The icon as rows of RGBA bytes, top row first.</summary>
    public static byte[] Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        var ground = BoardDesign.Background;
        var block = BoardDesign.BlockColors[0];
        float pixel = 1f / size; // one pixel in icon units (the icon spans 0 to 1)
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) * pixel, y = (py + 0.5f) * pixel;
                float groundCover = Cover(RoundedBox(x, y, 0.5f, 0.5f, 0.5f, 0.5f, 0.2f), pixel);
                float blockCover = Cover(RoundedBox(x, y, 0.5f, 0.5f, 0.36f, 0.36f, 0.1f), pixel);
                float digitCover = Cover(Two(x, y) - 0.055f, pixel);
                // Paint from the back: ground, block, digit; alpha from the ground's shape.
                float r = ground.R, g = ground.G, b = ground.B;
                r += (block.R - r) * blockCover; g += (block.G - g) * blockCover; b += (block.B - b) * blockCover;
                r += (1f - r) * digitCover; g += (1f - g) * digitCover; b += (1f - b) * digitCover;
                int i = (py * size + px) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = ToByte(groundCover);
            }
        }
        return pixels;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>How much of a pixel a shape covers, from the signed distance to its edge.</summary>
    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static float RoundedBox(float x, float y, float cx, float cy, float halfW, float halfH, float radius)
    {
        float qx = MathF.Abs(x - cx) - halfW + radius, qy = MathF.Abs(y - cy) - halfH + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>Distance to the middle line of a 2: an arc over the top, a stroke down to the left, a foot.</summary>
    private static float Two(float x, float y)
    {
        const float cx = 0.5f, cy = 0.42f, radius = 0.105f;
        // The arc runs from the left (180°) over the top to the lower right (about 35° below).
        float angle = MathF.Atan2(y - cy, x - cx); // y grows downward: the top is -90°
        const float end = 0.6f;
        float arc;
        if (angle <= end) // the whole upper half and the start of the lower right
        {
            arc = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius);
        }
        else
        {
            float ax = cx + radius * MathF.Cos(end), ay = cy + radius * MathF.Sin(end);
            float bx = cx - radius, by = cy;
            arc = MathF.Min(Distance(x, y, ax, ay), Distance(x, y, bx, by));
        }
        float ex = cx + radius * MathF.Cos(end), ey = cy + radius * MathF.Sin(end);
        const float footLeft = 0.39f, footRight = 0.615f, footY = 0.64f;
        float down = Segment(x, y, ex, ey, footLeft, footY);
        float foot = Segment(x, y, footLeft, footY, footRight, footY);
        return MathF.Min(arc, MathF.Min(down, foot));
    }

    private static float Distance(float x, float y, float px, float py) => MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Distance(x, y, ax + t * dx, ay + t * dy);
    }
}
