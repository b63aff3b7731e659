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
        // Doubling from 2 to 131072 gives seventeen numbers, the powers of two from the 1st to the
        // 17th.
        for (int number = 2; number <= 131072; number *= 2)
        {
            // One block is reused: setting Number recolours its renderer, so the colour has to be
            // read afterwards.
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
            // Added only after the comparisons, so a colour is never measured against itself and
            // each pair is met once.
            colours.Add((number, l, a, b));
        }
    }

    /// <summary>
    /// Told apart at a glance: CIEDE2000 weighs lightness, chroma and hue as the eye does, where
    /// plain CIELAB distance overrates some pairs (two dark reds, a gold and an olive).
    /// </summary>
    [Fact]
    public void No_two_numbers_from_2_to_131072_are_closer_than_22_in_CIEDE2000()
    {
        var labs = BoardDesign.BlockColors.Select(Lab).ToArray();
        for (int i = 0; i < labs.Length; i++)
            for (int j = i + 1; j < labs.Length; j++)
            {
                double d = DeltaE2000(labs[i], labs[j]);
                // Index i is reported as the number 2 << i, so 0 is 2 and 16 is 131072; the names
                // are right only while the array keeps that order.
                Assert.True(d >= 22, $"{2 << i} and {2 << j} are only {d:0.0} apart (CIEDE2000)");
            }
    }

    [Fact]
    public void No_number_glares_in_a_full_strength_colour_or_sinks_into_the_empty_cells()
    {
        double floor = Lab(BoardDesign.EmptyCell).L + 8;
        foreach (var (c, i) in BoardDesign.BlockColors.Select((c, i) => (c, i)))
        {
            var (l, a, b) = Lab(c);
            double chroma = Math.Sqrt(a * a + b * b);
            Assert.True(chroma <= 100, $"{2 << i} is drawn at a chroma of {chroma:0}");
            Assert.True(l >= floor, $"{2 << i} has a lightness of {l:F1}, under {floor:F1}");
        }
    }

    [Theory]
    // Pairs from the published CIEDE2000 test data (Sharma, Wu and Dalal): the measure itself is right.
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, -1.3802, -84.2814, 50.0, 0.0, -82.7485, 1.0000)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void The_colour_distance_is_CIEDE2000(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);

    // CIEDE2000 colour difference of two CIELAB colours (kL = kC = kH = 1).
    private static double DeltaE2000((double L, double A, double B) x, (double L, double A, double B) y)
    {
        static double Rad(double deg) => deg * Math.PI / 180.0;
        double c1 = Math.Sqrt(x.A * x.A + x.B * x.B), c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        double cMean = (c1 + c2) / 2;
        // Stretches the a axis for greyish colours and hardly at all for strong ones: a mean
        // chroma of 0 gives 0.5, 25 gives about 0.146.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cMean, 7) / (Math.Pow(cMean, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double c1p = Math.Sqrt(a1 * a1 + x.B * x.B), c2p = Math.Sqrt(a2 * a2 + y.B * y.B);
        // Atan2 gives -180 to 180 degrees; the shift brings that into 0 to 360, so -90 becomes
        // 270. A grey has no hue and takes 0.
        double h1 = c1p == 0 ? 0 : (Math.Atan2(x.B, a1) * 180 / Math.PI + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Math.Atan2(y.B, a2) * 180 / Math.PI + 360) % 360;
        double dL = y.L - x.L, dC = c2p - c1p;
        // Takes the shorter way round the hue circle: from 350 to 10 the plain difference is -340,
        // which becomes 20.
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lMean = (x.L + y.L) / 2, cpMean = (c1p + c2p) / 2;
        // The mean must lie on the short arc too: 350 and 10 give 0, not 180. If one colour is
        // grey its hue is 0, so the sum is simply the other's hue.
        double hMean = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        // Peaks at 30 for a mean hue of 275 and dies away quickly, to about 0.5 at 225, so the
        // rotation term below matters only among blues.
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cpMean, 7) / (Math.Pow(cpMean, 7) + Math.Pow(25, 7)));
        // Lightness counts in full at a mean of 50 and less towards either end; at 100 the divisor
        // is about 1.75.
        double sl = 1 + 0.015 * (lMean - 50) * (lMean - 50) / Math.Sqrt(20 + (lMean - 50) * (lMean - 50));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    // CIELAB of an sRGB colour, under daylight (D65).
    private static (double L, double A, double B) Lab(Color c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // Dividing by the white point brings white to about 1 on all three axes, hence L near 100
        // with a and b near 0.
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // The straight piece replaces the cube root near black, and F(0) = 16/116 makes the L of
        // black exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    // The usual contrast ratio of two colours from their relative luminance (sRGB).
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // Lighter over darker, so the order of the arguments does not matter; white on black gives
        // 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Takes a channel from 0 to 1 and returns linear light: 0.5 becomes about 0.214.
    /// </summary>
    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
