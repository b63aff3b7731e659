using System.Numerics;
using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>
/// The game's icons, drawn as shapes so they stay sharp at any size. Each fills the largest
/// square that fits its box. Back faces are not culled, so vertex order does not matter here.
/// </summary>
internal static unsafe class IconPainter
{
    private const int Segments = 24;

    /// <summary>Draws the named icon; false for a name it does not know.</summary>
    public static bool TryDraw(string name, Vector2 centre, float side, Color color)
    {
        float s = side;
        var c = centre;
        switch (name)
        {
            case "pause":
                Bar(c.X - 0.17f * s, c.Y, 0.22f * s, 0.7f * s, 0.35f, color);
                Bar(c.X + 0.17f * s, c.Y, 0.22f * s, 0.7f * s, 0.35f, color);
                return true;
            case "play":
                Raylib.DrawTriangle(new Vector2(c.X - 0.25f * s, c.Y - 0.34f * s), new Vector2(c.X - 0.25f * s, c.Y + 0.34f * s),
                                    new Vector2(c.X + 0.34f * s, c.Y), color);
                return true;
            case "restart":
                Restart(c, s, color);
                return true;
            case "sound-on":
                Speaker(c, s, color);
                var waves = new Vector2(c.X + 0.02f * s, c.Y);
                Raylib.DrawRing(waves, 0.15f * s, 0.22f * s, -50f, 50f, Segments, color);
                Raylib.DrawRing(waves, 0.30f * s, 0.37f * s, -50f, 50f, Segments, color);
                return true;
            case "sound-off":
                Speaker(c, s, color);
                Cross(new Vector2(c.X + 0.27f * s, c.Y), 0.14f * s, 0.07f * s, color);
                return true;
            case "menu":
                for (int i = -1; i <= 1; i++) Bar(c.X, c.Y + i * 0.25f * s, 0.72f * s, 0.12f * s, 1f, color);
                return true;
            case "chart":
                // Three bars rising to the right, standing on one line.
                for (int i = 0; i < 3; i++)
                {
                    float h = (0.34f + 0.25f * i) * s;
                    Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.38f * s + i * 0.27f * s, c.Y + 0.36f * s - h, 0.22f * s, h), 0.3f, 8, color);
                }
                return true;
            case "close":
                Cross(c, 0.3f * s, 0.13f * s, color);
                return true;
            case "star":
                Star(c, 0.5f * s, color);
                return true;
            case "home":
                Home(c, s, color);
                return true;
            case "back":
                // An arrow pointing left: a head and a shaft.
                Raylib.DrawTriangle(new Vector2(c.X - 0.40f * s, c.Y), new Vector2(c.X - 0.02f * s, c.Y + 0.34f * s),
                                    new Vector2(c.X - 0.02f * s, c.Y - 0.34f * s), color);
                Bar(c.X + 0.12f * s, c.Y, 0.52f * s, 0.2f * s, 0.5f, color);
                return true;
            case "video":
                VideoCamera(c, s, color);
                return true;
            case "gear":
                Gear(c, s, color);
                return true;
            case "dpad":
                Bar(c.X, c.Y, 0.32f * s, 0.92f * s, 0.3f, color);
                Bar(c.X, c.Y, 0.92f * s, 0.32f * s, 0.3f, color);
                return true;
            default:
                return false;
        }
    }

    private static void Bar(float x, float y, float w, float h, float roundness, Color color) =>
        Raylib.DrawRectangleRounded(new Rectangle(x - w * 0.5f, y - h * 0.5f, w, h), roundness, 8, color);

    private static void Cross(Vector2 c, float half, float thickness, Color color)
    {
        Raylib.DrawLineEx(new Vector2(c.X - half, c.Y - half), new Vector2(c.X + half, c.Y + half), thickness, color);
        Raylib.DrawLineEx(new Vector2(c.X - half, c.Y + half), new Vector2(c.X + half, c.Y - half), thickness, color);
    }

    private static void Speaker(Vector2 c, float s, Color color)
    {
        float bodyLeft = c.X - 0.40f * s, bodyRight = c.X - 0.20f * s, coneRight = c.X + 0.02f * s;
        Raylib.DrawRectangleRec(new Rectangle(bodyLeft, c.Y - 0.14f * s, bodyRight - bodyLeft, 0.28f * s), color);
        var topInner = new Vector2(bodyRight, c.Y - 0.14f * s);
        var bottomInner = new Vector2(bodyRight, c.Y + 0.14f * s);
        var topOuter = new Vector2(coneRight, c.Y - 0.36f * s);
        var bottomOuter = new Vector2(coneRight, c.Y + 0.36f * s);
        Raylib.DrawTriangle(topInner, bottomInner, bottomOuter, color);
        Raylib.DrawTriangle(topInner, bottomOuter, topOuter, color);
    }

    private static void Restart(Vector2 c, float s, Color color)
    {
        // An arc with a gap at the upper right, and an arrowhead where it ends.
        const float endDegrees = 300f;
        float inner = 0.24f * s, outer = 0.36f * s, middle = (inner + outer) * 0.5f;
        Raylib.DrawRing(c, inner, outer, 0f, endDegrees, Segments, color);
        float a = endDegrees * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var along = new Vector2(-radial.Y, radial.X);
        var end = c + radial * middle;
        Raylib.DrawTriangle(end + radial * 0.2f * s, end - radial * 0.2f * s, end + along * 0.2f * s, color);
    }

    private static void Home(Vector2 c, float s, Color color)
    {
        // A roof over a body with a door left open in it, so the icon reads on any button colour.
        Raylib.DrawTriangle(new Vector2(c.X, c.Y - 0.40f * s), new Vector2(c.X - 0.42f * s, c.Y - 0.02f * s),
                            new Vector2(c.X + 0.42f * s, c.Y - 0.02f * s), color);
        float top = c.Y - 0.06f * s, bottom = c.Y + 0.36f * s, doorTop = c.Y + 0.10f * s;
        float left = c.X - 0.28f * s, right = c.X + 0.28f * s, doorHalf = 0.08f * s;
        Raylib.DrawRectangleRec(new Rectangle(left, top, c.X - doorHalf - left, bottom - top), color);
        Raylib.DrawRectangleRec(new Rectangle(c.X + doorHalf, top, right - c.X - doorHalf, bottom - top), color);
        Raylib.DrawRectangleRec(new Rectangle(c.X - doorHalf, top, 2f * doorHalf, doorTop - top), color);
    }

    private static void VideoCamera(Vector2 c, float s, Color color)
    {
        // A camera body and the lens hood opening to the right.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.42f * s, c.Y - 0.24f * s, 0.56f * s, 0.48f * s), 0.3f, 8, color);
        Raylib.DrawTriangle(new Vector2(c.X + 0.10f * s, c.Y), new Vector2(c.X + 0.42f * s, c.Y - 0.24f * s),
                            new Vector2(c.X + 0.42f * s, c.Y + 0.24f * s), color);
    }

    private static void Gear(Vector2 c, float s, Color color)
    {
        // A ring with eight square teeth and an open middle, so it reads on any button colour.
        Raylib.DrawRing(c, 0.13f * s, 0.33f * s, 0f, 360f, Segments, color);
        float tooth = 0.17f * s;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var at = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.36f * s;
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, tooth, tooth), new Vector2(tooth * 0.5f, tooth * 0.5f), i * 45f, color);
        }
    }

    private static void Star(Vector2 c, float outer, Color color)
    {
        float inner = outer * 0.42f;
        // The lower points reach only cos 36° as far as the top one; lower the star to balance it.
        c.Y += outer * (1f - MathF.Cos(MathF.PI / 5f)) * 0.5f;
        var points = stackalloc Vector2[12];
        points[0] = c;
        for (int i = 0; i <= 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2f - i * MathF.PI / 5f;
            points[i + 1] = new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
        Raylib.DrawTriangleFan(points, 12, color);
    }
}
