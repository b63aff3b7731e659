/*
 * Turns sRGB colours into CIELAB as a given kind of sight sees them, and measures how far apart
 * two such results look. Lab linearises the channels, applies a deficiency matrix if the sight has
 * one, then goes through XYZ; DeltaE2000 takes two of its tuples, so both need the same Sight for
 * the distance to mean anything. Luminance shares only the linearising step and takes no sight.
 * The methods are pure functions over constant tables.
 */
namespace Twofold.Tests;

/// <summary>
/// How colours look to players with the three common colour-vision deficiencies (the full
/// dichromat matrices of Machado, Oliveira and Fernandes, 2009, on linear RGB), and how far apart
/// two colours look (CIEDE2000 on CIELAB under D65).
/// </summary>
internal static class ColourVision
{
    public enum Sight { Normal, Protanopia, Deuteranopia, Tritanopia }

    /// <summary>
    /// Each row gives one output channel (R, G, B) and sums to 1 within rounding, so greys stay
    /// grey under all three matrices.
    /// </summary>
    private static readonly double[][] Protan = [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];
    private static readonly double[][] Deutan = [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];
    private static readonly double[][] Tritan = [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    /// <summary>The colour (sRGB channels 0 to 1) as seen with the given sight, in CIELAB.</summary>
    public static (double L, double A, double B) Lab(double r, double g, double b, Sight sight)
    {
        double[] lin = [Linear(r), Linear(g), Linear(b)];
        var m = sight switch { Sight.Protanopia => Protan, Sight.Deuteranopia => Deutan, Sight.Tritanopia => Tritan, _ => null };
        if (m is not null)
        {
            // Entries below 0 and above 1 can push saturated colours out of range: pure red under
            // Protan gets blue -0.0039, clamped to 0.
            lin = [Clamp(m[0][0] * lin[0] + m[0][1] * lin[1] + m[0][2] * lin[2]),
                   Clamp(m[1][0] * lin[0] + m[1][1] * lin[1] + m[1][2] * lin[2]),
                   Clamp(m[2][0] * lin[0] + m[2][1] * lin[1] + m[2][2] * lin[2])];
        }
        double x = 0.4124564 * lin[0] + 0.3575761 * lin[1] + 0.1804375 * lin[2];
        double y = 0.2126729 * lin[0] + 0.7151522 * lin[1] + 0.0721750 * lin[2];
        double z = 0.0193339 * lin[0] + 0.1191920 * lin[1] + 0.9503041 * lin[2];
        // Dividing by the D65 white point makes white (1, 1, 1) come out as L 100 with A and B
        // near 0.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The relative luminance of an sRGB colour (for contrast ratios).</summary>
    public static double Luminance(double r, double g, double b) => 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    /// <summary>CIEDE2000 colour difference.</summary>
    public static double DeltaE2000((double L, double A, double B) c1, (double L, double A, double B) c2)
    {
        double c1ab = Math.Sqrt(c1.A * c1.A + c1.B * c1.B), c2ab = Math.Sqrt(c2.A * c2.A + c2.B * c2.B);
        double cbar = (c1ab + c2ab) / 2, c7 = Math.Pow(cbar, 7);
        double g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * c1.A, a2 = (1 + g) * c2.A;
        double cp1 = Math.Sqrt(a1 * a1 + c1.B * c1.B), cp2 = Math.Sqrt(a2 * a2 + c2.B * c2.B);
        double h1 = Hue(c1.B, a1), h2 = Hue(c2.B, a2);
        double dl = c2.L - c1.L, dc = cp2 - cp1;
        // Takes the short way round the hue circle: from 350 to 10 the raw -340 becomes +20. A
        // grey has no hue, so its difference counts as 0.
        double dh = cp1 * cp2 == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 <= h1 ? h2 - h1 + 360 : h2 - h1 - 360;
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));
        double lbar = (c1.L + c2.L) / 2, cpbar = (cp1 + cp2) / 2;
        // The mean must wrap too: 350 and 10 average to 0, not 180. With one grey, whose hue is 0,
        // the sum is simply the other colour's hue.
        double hbar = cp1 * cp2 == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hbar - 30)) + 0.24 * Math.Cos(Rad(2 * hbar)) + 0.32 * Math.Cos(Rad(3 * hbar + 6)) - 0.20 * Math.Cos(Rad(4 * hbar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hbar - 275) / 25, 2));
        double cp7 = Math.Pow(cpbar, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lbar - 50, 2) / Math.Sqrt(20 + Math.Pow(lbar - 50, 2));
        double sc = 1 + 0.045 * cpbar, sh = 1 + 0.015 * cpbar * t;
        // Matters only for strong chroma with a mean hue near 275, where dTheta peaks at 30;
        // elsewhere it fades towards 0.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double l = dl / sl, c = dc / sc, h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);
    }

    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        // Atan2 gives -180 to 180, while the hue arithmetic above expects 0 to 360: -90 becomes
        // 270.
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Clamp(double v) => Math.Clamp(v, 0, 1);

    /// <summary>
    /// The straight segment near black avoids the cube root's steep start; F(0) is 16/116, which
    /// makes L exactly 0.
    /// </summary>
    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
}
