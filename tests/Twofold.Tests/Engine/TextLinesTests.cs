using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// A label that may take more lines breaks a text too long for its box at its spaces, into lines
/// as even as they can be, only when one line would have to be drawn too small; the painter, the
/// layout and the checks measure such a text by its longest line.
/// </summary>
public class TextLinesTests
{
    // Every letter one unit wide at size 1, so that the widths are easy to follow.
    private static float Letters(string text, float size)
    {
        int longest = 0;
        foreach (string line in text.Split('\n')) longest = Math.Max(longest, line.Length);
        return longest * size;
    }

    [Theory]
    // Fits on one line: left alone.
    [InlineData("one two three", 20, 2, 1f, "one two three")]
    // Too wide: two even lines, not a long one and a short one.
    [InlineData("aa bb cc dd ee ff", 10, 2, 1f, "aa bb cc\ndd ee ff")]
    [InlineData("a bbbbbbbb cc", 10, 2, 1f, "a bbbbbbbb\ncc")]
    // Drawn a little smaller on one line where that is allowed; broken where it would be smaller still.
    [InlineData("aaaa bbbb cc", 11, 2, 0.9f, "aaaa bbbb cc")]
    [InlineData("aaaa bbbb cccc", 11, 2, 0.9f, "aaaa\nbbbb cccc")]
    // The fewest lines that fit, up to as many as allowed; all of them when none fit.
    [InlineData("aaa bbb ccc ddd", 8, 3, 1f, "aaa bbb\nccc ddd")]
    [InlineData("aaaa bb cc dd ee", 4, 3, 1f, "aaaa\nbb cc\ndd ee")]
    // A path breaks after a slash, which stays; several spaces between halves stay where no break falls.
    [InlineData("crash-reports/run-42", 14, 2, 1f, "crash-reports/\nrun-42")]
    // A long name breaks after a hyphen before a digit, only where its slashes are not enough.
    [InlineData("crash-reports/run-2027-0102-42", 20, 2, 1f, "crash-reports/\nrun-2027-0102-42")]
    [InlineData("crash-reports/run-2027-0102-42", 15, 2, 1f, "crash-reports/\nrun-2027-0102-42")]
    [InlineData("reports/run-2027-0102-42", 15, 2, 1f, "reports/run-\n2027-0102-42")]
    [InlineData("Colour-blind safe", 12, 2, 1f, "Colour-blind\nsafe")]
    [InlineData("Move: ab  Drop: cd", 12, 2, 1f, "Move: ab\nDrop: cd")]
    // A dash between words ends a line rather than begins one.
    [InlineData("aaaaaaaa - bb", 10, 2, 1f, "aaaaaaaa -\nbb")]
    [InlineData("aaaaaaaa \u2014 bb", 10, 2, 1f, "aaaaaaaa \u2014\nbb")]
    // One word cannot break; a label of one line never does; a text its writer broke stays so.
    [InlineData("abcdefghijkl", 5, 2, 1f, "abcdefghijkl")]
    [InlineData("aa bb cc dd", 5, 1, 1f, "aa bb cc dd")]
    [InlineData("aa bb cc\ndd", 5, 3, 1f, "aa bb cc\ndd")]
    public void A_text_too_wide_for_its_box_breaks_into_even_lines_at_its_spaces(string text, float width, int lines, float minFit, string drawn)
    {
        Assert.Equal(drawn, TextLines.Break(text, 1f, width, lines, minFit, Letters));
    }

    [Fact]
    public void A_label_of_two_lines_draws_a_long_text_on_two_at_its_size_and_keeps_them_while_its_panel_scales_in()
    {
        var host = new TestHost();
        host.World.MeasureText = Letters;
        var obj = host.World.CreateObject("Label");
        obj.Position = new Vec3(500f, 500f, 0f);
        var label = obj.AddComponent<Label>();
        label.Text = "aaaa bbbb cccc dddd";
        label.FontSize = 10f;
        label.Size = new Vec2(100f, 30f);
        label.MaxLines = 2;
        host.Step();

        var cmd = Assert.Single(host.World.DrawList.AsSpan().ToArray(), c => c.Source == label);
        Assert.Equal("aaaa bbbb\ncccc dddd", cmd.Text);
        Assert.Equal(10f, cmd.FontSize);

        // Scaled down (as a panel shows), the same lines at the smaller size: broken once, not again.
        obj.LocalScale = new Vec3(0.8f, 0.8f, 1f);
        host.Step();
        var scaled = Assert.Single(host.World.DrawList.AsSpan().ToArray(), c => c.Source == label);
        Assert.Same(cmd.Text, scaled.Text);

        label.MaxLines = 1;
        host.Step();
        Assert.Equal("aaaa bbbb cccc dddd", Assert.Single(host.World.DrawList.AsSpan().ToArray(), c => c.Source == label).Text);
    }

    [Theory]
    [InlineData("Copy folder path", "Copy folder path")]
    [InlineData("Copy\nfolder path", "folder path")]
    [InlineData("a much longer first line\nshort", "a much longer first line")]
    public void A_text_of_more_lines_is_as_wide_as_its_longest(string text, string longest)
    {
        Assert.Equal(UiKit.EstimateTextWidth(longest, 50f), UiKit.EstimateTextWidth(text, 50f));
        Assert.Equal(50f, UiKit.FitFontSize(text, 50f, UiKit.EstimateTextWidth(longest, 50f)));
    }
}
