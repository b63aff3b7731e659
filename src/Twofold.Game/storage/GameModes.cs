using System.Globalization;

namespace Twofold.Game;

/// <summary>The modes' names as the command line and the files write them, and the date they use.</summary>
public static class GameModes
{
    /// <summary>Every mode, in the menu's order.</summary>
    public static readonly GameMode[] All = [GameMode.Classic, GameMode.Relaxed, GameMode.Daily];

    /// <summary>How a date is written everywhere a daily game names it: 2027-01-02.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    /// <summary>"classic", "relaxed", "daily": the word of the command line and the files.</summary>
    public static string Word(GameMode mode) => mode switch
    {
        GameMode.Relaxed => "relaxed",
        GameMode.Daily => "daily",
        _ => "classic",
    };

    /// <summary>The mode a word names (as <see cref="Word"/> writes it); false for any other text.</summary>
    public static bool TryParse(string? word, out GameMode mode)
    {
        for (int i = 0; i < All.Length; i++)
        {
            if (string.Equals(word, Word(All[i]), StringComparison.Ordinal))
            {
                mode = All[i];
                return true;
            }
        }
        mode = GameMode.Classic;
        return false;
    }

    /// <summary>A mode stored by number; a number no mode has reads as Classic.</summary>
    public static GameMode FromNumber(long number) => number is >= 0 and <= (long)GameMode.Daily ? (GameMode)number : GameMode.Classic;

    /// <summary>A date as <see cref="DateFormat"/> writes it.</summary>
    public static string DateText(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>A date written exactly as <see cref="DateFormat"/>: four, two and two digits; false for anything else.</summary>
    public static bool TryParseDate(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The UTC date of a moment: the date a daily game started on belongs to.</summary>
    public static DateOnly UtcDate(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);
}
