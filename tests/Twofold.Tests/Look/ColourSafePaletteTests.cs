using Twofold.Engine;
using Twofold.Game;
using Xunit.Abstractions;

namespace Twofold.Tests;

/// <summary>The colour-blind safe block colours, as players with each common deficiency see them.</summary>
public class ColourSafePaletteTests(ITestOutputHelper output)
{
    // CIEDE2000; about 2 is a difference seen side by side, 9 one seen across a board.
    private const double MinimumDistance = 9.0;

    [Theory]
    [InlineData("Normal")]
    [InlineData("Protanopia")]
    [InlineData("Deuteranopia")]
    [InlineData("Tritanopia")]
    public void No_two_numbers_look_alike_to_a_player_with_the_deficiency_and_none_like_the_empty_board(string sightName)
    {
        var sight = Enum.Parse<ColourVision.Sight>(sightName);
        var colors = BoardDesign.ColourSafeBlockColors;
        Assert.Equal(BoardDesign.BlockColors.Length, colors.Length); // one per number, as the standard set
        var labs = colors.Select(c => ColourVision.Lab(c.R, c.G, c.B, sight)).ToArray();
        double closest = double.MaxValue;
        string pair = "";
        for (int i = 0; i < labs.Length; i++)
        {
            for (int j = i + 1; j < labs.Length; j++)
            {
                double d = ColourVision.DeltaE2000(labs[i], labs[j]);
                if (d < closest) (closest, pair) = (d, $"{2 << i} and {2 << j}");
            }
        }
        double ground = double.MaxValue;
        foreach (var g in new[] { BoardDesign.Background, BoardDesign.BoardPanel, BoardDesign.EmptyCell })
            foreach (var lab in labs) ground = Math.Min(ground, ColourVision.DeltaE2000(lab, ColourVision.Lab(g.R, g.G, g.B, sight)));
        output.WriteLine($"{sight}: closest numbers {pair} at {closest:F2}; closest to the board {ground:F2}");
        Assert.True(closest >= MinimumDistance, $"{pair} are only {closest:F2} apart with {sight}");
        Assert.True(ground >= 2 * MinimumDistance, $"a block is only {ground:F2} from the board with {sight}");
    }

    [Fact]
    public void With_normal_sight_too_the_colour_safe_tiles_are_told_apart_at_a_glance()
    {
        // Far more than the deficiencies allow: a player who sees every colour finds no two greys or browns alike.
        var labs = BoardDesign.ColourSafeBlockColors.Select(c => ColourVision.Lab(c.R, c.G, c.B, ColourVision.Sight.Normal)).ToArray();
        for (int i = 0; i < labs.Length; i++)
            for (int j = i + 1; j < labs.Length; j++)
            {
                double d = ColourVision.DeltaE2000(labs[i], labs[j]);
                Assert.True(d >= 16, $"{2 << i} and {2 << j} are only {d:F1} apart with normal sight");
            }
    }

    [Fact]
    public void White_numbers_stand_out_on_every_colour_safe_tile()
    {
        foreach (var c in BoardDesign.ColourSafeBlockColors)
        {
            double contrast = 1.05 / (ColourVision.Luminance(c.R, c.G, c.B) + 0.05);
            Assert.True(contrast >= 3.0, $"{c} gives white digits a contrast of {contrast:F2}");
        }
        Assert.Equal(BoardDesign.BlockText, Color.White);
    }

    [Fact]
    public void Every_colour_safe_tile_is_clearly_lighter_than_an_empty_cell()
    {
        // A tile no lighter than the cells around it loses its edge, whatever its hue.
        var cell = BoardDesign.EmptyCell;
        double floor = ColourVision.Lab(cell.R, cell.G, cell.B, ColourVision.Sight.Normal).L + 8;
        foreach (var c in BoardDesign.ColourSafeBlockColors)
        {
            double lightness = ColourVision.Lab(c.R, c.G, c.B, ColourVision.Sight.Normal).L;
            Assert.True(lightness >= floor, $"{c} has a lightness of {lightness:F1}, under {floor:F1}");
        }
    }
}
