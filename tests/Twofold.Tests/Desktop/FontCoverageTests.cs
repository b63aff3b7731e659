/*
 * Checks that the game can draw its own texts by collecting them from the .po files in the source
 * tree, the made-up language and the language names, then looking up each character twice: in the
 * bundled font's glyphs and in a GlyphSet fed with the same texts. Translations and Unquote form a
 * small .po reader for this. The last test pins that reader on a hand-written catalogue, because a
 * reader that dropped entries would let the coverage test pass unnoticed.
 */
using System.Text;
using Twofold.Desktop;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The font every build carries draws every letter of every catalogue: the font's own character map
/// is read for each character of each translation, of the made-up language and of the languages'
/// names, and the window's set of rasterised letters takes each of them in.
/// </summary>
public class FontCoverageTests
{
    [Fact]
    public void The_bundled_font_has_a_glyph_for_every_character_of_every_catalogue()
    {
        // Holds only code points inside GlyphSet.Drawable, so a character outside those ranges
        // counts as missing even if the font has it.
        var font = BundledFont.Glyphs();
        var texts = new List<(string Source, string Text)>();
        string locale = Path.Combine(ScriptCase.RepositoryRoot, "src", "Twofold.Game", "content", "locale");
        var catalogues = Directory.GetFiles(locale, "*.po");
        Assert.NotEmpty(catalogues);
        foreach (string po in catalogues)
            foreach (string text in Translations(File.ReadAllLines(po)))
                texts.Add((Path.GetFileName(po), text));
        texts.Add(("the made-up language", PseudoText.Of("abcdefghijklmnopqrstuvwxyz ABCDEFGHIJKLMNOPQRSTUVWXYZ")));
        foreach (var language in GameLanguages.All.Append(GameLanguages.Pseudo))
            texts.Add(("the languages' names", language.OwnName + language.GroupSeparator));

        // All texts go in before any is checked, so the lookup below sees the finished set.
        var set = new GlyphSet(font.Contains);
        foreach (var (_, text) in texts) set.Cover(text);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (source, text) in texts)
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value < 0x20) continue; // line breaks and tabs are not drawn
                // The binary search relies on Codepoints being in ascending order.
                if (!font.Contains(rune.Value)) missing.Add($"{source}: '{rune}' U+{rune.Value:X4} has no glyph the game may draw");
                else if (Array.BinarySearch(set.Codepoints, rune.Value) < 0) missing.Add($"{source}: '{rune}' U+{rune.Value:X4} is never rasterised");
            }

        Assert.True(missing.Count == 0, string.Join('\n', missing));
    }

    /// <summary>The translated texts of a .po file: every msgstr (each plural form), without the header.</summary>
    internal static IEnumerable<string> Translations(string[] lines)
    {
        var text = new StringBuilder();
        bool inTranslation = false, header = false;
        // An entry is handed out when the first line that does not continue it arrives; the added
        // empty line does this for the last one.
        foreach (string raw in lines.Append(""))
        {
            string line = raw.Trim();
            if (line.StartsWith('"') && inTranslation)
            {
                text.Append(Unquote(line));
                continue;
            }
            // An untranslated entry has an empty text and is left out.
            if (inTranslation && !header && text.Length > 0) yield return text.ToString();
            inTranslation = false;
            text.Clear();
            // The space after msgid keeps msgid_plural from matching, so the flag set by the
            // entry's msgid stays.
            if (line.StartsWith("msgid ", StringComparison.Ordinal)) header = line == "msgid \"\"";
            else if (line.StartsWith("msgstr", StringComparison.Ordinal))
            {
                inTranslation = true;
                // Starting at the first quote serves both msgstr and numbered forms such as
                // msgstr[1].
                text.Append(Unquote(line[line.IndexOf('"')..]));
            }
        }
    }

    private static string Unquote(string quoted)
    {
        var text = new StringBuilder();
        for (int i = 1; i < quoted.Length - 1; i++)
        {
            char c = quoted[i];
            // The closing quote is never taken as the escaped character. Escapes other than n and
            // t give the character itself, so \" becomes a plain quote.
            if (c == '\\' && i + 1 < quoted.Length - 1)
            {
                char e = quoted[++i];
                text.Append(e switch { 'n' => '\n', 't' => '\t', _ => e });
            }
            else text.Append(c);
        }
        return text.ToString();
    }

    [Fact]
    public void The_catalogue_reader_takes_every_form_of_every_translation_and_skips_the_header()
    {
        // Covers a text split over two lines ("Игр" and "ать" give "Играть"), escaped quotes, an
        // empty plural form that yields nothing, and a last entry with no blank line after it.
        string[] po =
        [
            "msgid \"\"", "msgstr \"\"", "\"Language: ru\\n\"", "",
            "#. Translators: a note", "msgid \"Play\"", "msgstr \"Игр\"", "\"ать\"", "",
            "msgid \"{0} game\"", "msgid_plural \"{0} games\"", "msgstr[0] \"{0} игра\"", "msgstr[1] \"{0} \\\"игры\\\"\"", "msgstr[2] \"\"",
        ];

        Assert.Equal(["Играть", "{0} игра", "{0} \"игры\""], Translations(po));
    }
}
