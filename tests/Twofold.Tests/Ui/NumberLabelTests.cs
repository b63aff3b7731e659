/*
 * Checks that a label given a number behaves just as if it had been given that number's text, both
 * in what it reads and in how wide it is taken to be. The text made with the invariant culture is
 * the reference for the number paths, and the last test checks the text fitting itself.
 */
using System.Globalization;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class NumberLabelTests
{
    /// <summary>
    /// long.MinValue matters because it has no positive counterpart: code that simply negated it to
    /// get its digits would overflow.
    /// </summary>
    public static TheoryData<long> Numbers => new() { 0L, 7L, 4096L, 1234567L, -42L, long.MaxValue, long.MinValue };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_label_set_to_a_number_reads_as_its_plain_decimal_text_until_set_again(long number)
    {
        var label = new Label { Text = "before" };
        label.SetNumber(number);
        Assert.Equal(number.ToString(CultureInfo.InvariantCulture), label.Text);

        // Halving before adding keeps long.MaxValue in range, and the result differs from each
        // listed number (0 gives 1, 7 gives 4), so a stale text would show.
        label.SetNumber(number / 2 + 1);
        label.Text = "words";
        Assert.Equal("words", label.Text); // a text set after a number replaces it, and the other way round
        label.SetNumber(number);
        Assert.Equal(number.ToString(CultureInfo.InvariantCulture), label.Text);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_number_is_fitted_to_its_box_exactly_as_its_text_would_be(long number)
    {
        string text = number.ToString(CultureInfo.InvariantCulture);
        // Compared without a tolerance: both estimates must come to the very same float.
        Assert.Equal(UiKit.EstimateTextWidth(text, 84f), UiKit.EstimateNumberWidth(number, 84f));
        foreach (float width in new[] { 300f, 120f, 30f })
            Assert.Equal(UiKit.FitFontSize(text, 84f, width), UiKit.FitFontSize(number, 84f, width));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("4", true)]
    [InlineData("4096", true)]
    [InlineData("131072", false)]
    [InlineData("9223372036854775807", false)]
    public void A_text_keeps_its_size_when_it_fits_and_is_set_just_small_enough_when_it_does_not(string text, bool fits)
    {
        const float size = 84f, width = 300f; // the in-game score box
        float fitted = UiKit.FitFontSize(text, size, width);
        if (fits) Assert.Equal(size, fitted);
        else
        {
            // The size must shrink, but only until the text fills the box to within 0.01, so
            // shrinking too far fails as well.
            Assert.True(fitted < size);
            Assert.Equal(width, UiKit.EstimateTextWidth(text, fitted), 0.01f);
        }
    }
}
