using System.Text.RegularExpressions;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The made-up language the layout checks draw every screen in.</summary>
public partial class PseudoTextTests
{
    [Theory]
    [InlineData("Play")]
    [InlineData("Step {0} of {1}")]
    [InlineData("{0} games")]
    [InlineData("A new number can merge again:\na chain. Hanging blocks fall.")]
    [InlineData("Best: {0}\n\nRows cleared: {1}")]
    [InlineData("Press Z, then Q")]
    public void Every_line_is_bracketed_accented_and_longer_with_its_placeholders_kept(string english)
    {
        string made = PseudoText.Of(english);
        Assert.False(PseudoText.HasPlainLetter(made), made);
        // Compared as sequences, so the order and number of placeholders count, not just their
        // presence.
        Assert.Equal(Placeholder().Matches(english).Select(m => m.Value), Placeholder().Matches(made).Select(m => m.Value));
        string[] lines = english.Split('\n'), madeLines = made.Split('\n');
        Assert.Equal(lines.Length, madeLines.Length);
        // Each line is judged alone. "Play" has 4 letters, so its result may have 6 to 10
        // characters, the brackets included; an empty line stays empty and gets no brackets.
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                Assert.Empty(madeLines[i]);
                continue;
            }
            Assert.StartsWith("[", madeLines[i], StringComparison.Ordinal);
            Assert.EndsWith("]", madeLines[i], StringComparison.Ordinal);
            // Real languages run up to about 40 % longer.
            Assert.InRange(madeLines[i].Length, lines[i].Length * 1.3, lines[i].Length * 2.0 + 2);
        }
        // Running made text through again must not add brackets or length.
        Assert.Equal(made, PseudoText.Of(made)); // made up once is made up
    }

    [Theory]
    [InlineData("")]
    [InlineData("2048")]
    [InlineData("{0} / {1}")]
    [InlineData("+12,345")]
    public void A_text_with_no_letter_stays_as_it_is(string text) => Assert.Equal(text, PseudoText.Of(text));

    /// <summary>
    /// Cyrillic counts as not plain, like accented Latin; digits and spaces do not count as
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("Play", true)]
    [InlineData("Ƥĺáý", false)]
    [InlineData("Играть", false)]
    [InlineData("12 345", false)]
    [InlineData("Spiel: 12", true)]
    public void A_plain_letter_is_told_from_an_accented_one(string text, bool plain) => Assert.Equal(plain, PseudoText.HasPlainLetter(text));

    /// <summary>
    /// Matches numbered placeholders such as {0}, braces included.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();
}
