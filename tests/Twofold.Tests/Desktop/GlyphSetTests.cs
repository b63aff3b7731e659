using Twofold.Desktop;

namespace Twofold.Tests;

/// <summary>The font's sizes are rasterised with the letters the texts have shown, a script's block at a time.</summary>
public class GlyphSetTests
{
    private static readonly HashSet<int> Font = BundledFont.Glyphs();

    [Fact]
    public void English_needs_nothing_beyond_the_letters_it_starts_with()
    {
        var set = new GlyphSet(Font.Contains);
        int[] first = set.Codepoints;

        Assert.False(set.Cover("Play – “Best” 1,024 → ★…"));
        Assert.Same(first, set.Codepoints);
        Assert.DoesNotContain('é', first);
    }

    [Fact]
    public void A_new_script_comes_in_whole_at_its_first_letter_and_once()
    {
        var set = new GlyphSet(Font.Contains);

        Assert.True(set.Cover("Играть"));
        int[] cyrillic = set.Codepoints;
        Assert.False(set.Cover("ЁЛКА и ёлка, ЩЪЫЬЭЮЯ")); // the rest of the alphabet is in already
        Assert.Same(cyrillic, set.Codepoints);
        Assert.All("АБВГДЕЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдежзийклмнопрстуфхцчшщъыьэюяЁё", c => Assert.Contains(c, cyrillic));
        Assert.True(set.Cover("Zażółć gęślą jaźń")); // Latin-1 (ó) and Latin Extended-A
        Assert.Contains('ł', set.Codepoints);
        Assert.Contains('İ', set.Codepoints);
        Assert.Equal(set.Codepoints.Order(), set.Codepoints); // raylib looks them up in order
    }

    [Fact]
    public void A_letter_the_font_lacks_or_out_of_the_drawable_ranges_is_never_rasterised()
    {
        var set = new GlyphSet(c => c != 'ж' && Font.Contains(c));

        Assert.False(set.Cover("字"));   // CJK: not a range the font's check looked over
        Assert.False(set.Cover("😀"));  // beyond the basic plane
        Assert.True(set.Cover("жук"));
        Assert.DoesNotContain('ж', set.Codepoints);
        Assert.Contains('у', set.Codepoints);
        Assert.False(set.Cover("ж")); // asked for again: the block was looked at already
    }
}
