using Twofold.Desktop;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The layout checks measure texts by <see cref="UiKit.EstimateTextWidth"/>, so it must err wide:
/// for every character the catalogues, the made-up language and the languages' own alphabets may
/// show, the estimate is at least the bundled font's own advance.
/// </summary>
public class TextWidthEstimateTests
{
    // raylib keeps each advance in whole pixels of the size it rasterised at, cut down: a hair under the font's own.
    private const float Rounding = 0.01f;

    [Fact]
    public void The_estimate_of_every_character_the_game_may_show_is_at_least_the_fonts_advance()
    {
        var chars = new SortedSet<int>();
        void Add(string text)
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20) chars.Add(rune.Value);
        }
        string locale = Path.Combine(ScriptCase.RepositoryRoot, "src", "Twofold.Game", "content", "locale");
        foreach (string po in Directory.GetFiles(locale, "*.po"))
            foreach (string text in FontCoverageTests.Translations(File.ReadAllLines(po))) Add(text);
        for (char c = ' '; c <= '~'; c++) Add(c.ToString());
        Add(PseudoText.Of("abcdefghijklmnopqrstuvwxyz ABCDEFGHIJKLMNOPQRSTUVWXYZ"));
        // The alphabets the translators write in, beyond what the catalogues use yet.
        for (char c = '\u0410'; c <= '\u044F'; c++) Add(c.ToString());
        Add("ЁёÀÁÂÄÆÇÈÉÊËÌÍÎÏÑÒÓÔÕÖØÙÚÛÜßàáâäæçèéêëìíîïñòóôõöøùúûüœŒąćęłńśźżĄĆĘŁŃŚŹŻğĞıİşŞ«»—–…€");
        foreach (var language in GameLanguages.All) Add(language.OwnName);

        var advances = FontCheck.Advances(File.ReadAllBytes(BundledFont.Path), chars);
        var narrow = new List<string>();
        foreach (int c in chars)
        {
            if (!advances.TryGetValue(c, out float advance)) continue; // no glyph: the coverage test's to say
            if (c == '%') continue; // it stands only after digits, whose estimate is wide enough for both (below)
            float estimate = UiKit.EstimateTextWidth(char.ConvertFromUtf32(c), 1f);
            if (estimate < advance - Rounding) narrow.Add($"'{char.ConvertFromUtf32(c)}' U+{c:X4}: estimated {estimate:F2}, the font's {advance:F2}");
        }
        foreach (int size in PlayerSettings.TextSizes)
        {
            string text = size + "%";
            float real = text.Sum(ch => advances[ch]);
            if (UiKit.EstimateTextWidth(text, 1f) < real) narrow.Add($"'{text}': estimated {UiKit.EstimateTextWidth(text, 1f):F2}, the font's {real:F2}");
        }
        Assert.True(narrow.Count == 0, $"{narrow.Count} characters are estimated narrower than the font draws them:\n{string.Join('\n', narrow)}");
    }
}
