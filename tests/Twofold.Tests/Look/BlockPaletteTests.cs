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

    // The usual contrast ratio of two colours from their relative luminance (sRGB).
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
