using System.Text;

namespace Twofold.Game;

/// <summary>
/// The made-up language: every line in brackets, every letter accented and about 40 % longer, brackets included, so
/// a layout check sees where a longer real language would not fit and a text that missed its
/// translation still shows plain letters. Placeholders ("{0}") and line breaks stay as they are.
/// </summary>
public static class PseudoText
{
    private const string Plain = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Accented = "áƀçďéƒĝĥíĵķĺɱñóƥʠŕšţúṽŵẋýžÁƁÇĎÉƑĜĤÍĴĶĹṀÑÓƤǪŔŠŢÚṼŴẌÝŽ";

    /// <summary>The text in the made-up language; a text with no plain letter (a number, or one already made up) comes back as it is.</summary>
    public static string Of(string text)
    {
        if (!HasPlainLetter(text)) return text;
        var made = new StringBuilder(text.Length * 2);
        foreach (string line in text.Split('\n'))
        {
            if (made.Length > 0) made.Append('\n');
            if (line.Length == 0) continue;
            made.Append('[');
            for (int i = 0; i < line.Length; i++)
            {
                char c = line[i];
                if (c == '{' && line.IndexOf('}', i) is var end and > 0)
                {
                    made.Append(line, i, end - i + 1);
                    i = end;
                    continue;
                }
                int at = Plain.IndexOf(c);
                made.Append(at >= 0 ? Accented[at] : c);
            }
            // Real languages run up to about 40 % longer than English: the brackets count towards it,
            // so a short word is not made longer than any language would make it.
            for (int i = 0, pad = Math.Max(0, (line.Length * 2 + 4) / 5 - 2); i < pad; i++) made.Append(i % 2 == 0 ? 'ẋ' : 'ý');
            made.Append(']');
        }
        return made.ToString();
    }

    /// <summary>True when the text has a letter of plain English: drawn in the made-up language, it missed its translation.</summary>
    public static bool HasPlainLetter(string text)
    {
        foreach (char c in text)
            if (char.IsAsciiLetter(c)) return true;
        return false;
    }
}
