using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class BlockPaletteTests
{
    /// <summary>Every number a long game reaches has a colour of its own, with its digits readable on it.</summary>
    [Fact]
    public void Every_number_from_2_to_131072_has_its_own_colour_and_digits_at_3_to_1_or_more()
    {
        var block = new BlockTemplate(null).Instantiate(new HeadlessHost().World, Vec3.Zero).GetComponent<Block>()!;
        var seen = new Dictionary<Color, int>();
        for (int number = 2; number <= 131072; number *= 2)
        {
            block.Number = number;
            var body = block.Renderer.Color;
            Assert.False(seen.TryGetValue(body, out int earlier), $"{number} has the colour of {earlier}");
            seen[body] = number;
            double contrast = Contrast(body, BoardDesign.BlockText);
            Assert.True(contrast >= 3.0, $"the digits of {number} stand out at only {contrast:0.00}:1");
        }
    }

    /// <summary>Distinct to the eye, not merely to the byte: no two numbers' colours are near neighbours.</summary>
    [Fact]
    public void The_colours_of_the_numbers_from_2_to_131072_lie_far_apart_to_the_eye()
    {
        var block = new BlockTemplate(null).Instantiate(new HeadlessHost().World, Vec3.Zero).GetComponent<Block>()!;
        var colours = new List<(int Number, double L, double A, double B)>();
        for (int number = 2; number <= 131072; number *= 2)
        {
            block.Number = number;
            var (l, a, b) = Lab(block.Renderer.Color);
            foreach (var other in colours)
            {
                double distance = Math.Sqrt((l - other.L) * (l - other.L) + (a - other.A) * (a - other.A) + (b - other.B) * (b - other.B));
                Assert.True(distance >= 15, $"{number} and {other.Number} are only {distance:0.0} apart (CIELAB)");
            }
            colours.Add((number, l, a, b));
        }
    }

    // CIELAB of an sRGB colour, under daylight (D65).
    private static (double L, double A, double B) Lab(Color c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    // The usual contrast ratio of two colours from their relative luminance (sRGB).
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
