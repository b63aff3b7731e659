namespace Twofold.Game;

/// <summary>
/// A language the game speaks: its catalogue's name (a gettext language code such as "de" or
/// "pt_BR"), its name in itself as the settings list it, and how it groups the digits of a
/// quantity ("12.345" in German).
/// </summary>
public sealed record GameLanguage(string Code, string OwnName, string GroupSeparator, int GroupFromDigits = 4)
{
    /// <summary>The language's own tag as the player's system writes it ("pt-BR").</summary>
    public string Tag => Code.Replace('_', '-');

    /// <summary>The mark before a number's decimals: a point where the digits are grouped by commas, else a comma ("54,3").</summary>
    public string DecimalSeparator => GroupSeparator == "," ? "." : ",";

    /// <summary>True for the made-up language that shows every text longer and accented, for checking layouts.</summary>
    public bool IsPseudo => Code == GameLanguages.PseudoCode;

    /// <summary>The number's digits, grouped in threes by the separator once it has enough of them.</summary>
    public string Group(long number)
    {
        // The sign cut off the written number, not the number made positive: long.MinValue has no positive.
        string digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture).TrimStart('-');
        if (digits.Length < GroupFromDigits || GroupSeparator.Length == 0) return number < 0 ? "-" + digits : digits;
        var text = new System.Text.StringBuilder(digits.Length + digits.Length / 3 * GroupSeparator.Length + 1);
        if (number < 0) text.Append('-');
        int first = digits.Length % 3 == 0 ? 3 : digits.Length % 3;
        text.Append(digits, 0, first);
        for (int i = first; i < digits.Length; i += 3) text.Append(GroupSeparator).Append(digits, i, 3);
        return text.ToString();
    }
}
