using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The door every text the player reads passes through on its way to the screen: the English is
/// the key, and the current world's <see cref="Translations"/> give the player's language.
/// Without a world (a tool, a test of a text alone) the English comes back.
/// </summary>
public static class Messages
{
    /// <summary>The text to show for an English message.</summary>
    public static string Get(string english) => World.Current is { } world ? Translations.Of(world).Get(english) : english;

    /// <summary>A message with values in it ("{0}"), translated first, then filled in. A quantity goes in as <see cref="Number"/>'s text.</summary>
    public static string Format(string english, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, Get(english), values);

    /// <summary>
    /// The form of a message for a count, by the language's plural rule, with the count's grouped
    /// digits for "{0}" and the further values for "{1}" on: Plural("{0} game", "{0} games", n).
    /// </summary>
    public static string Plural(string singular, string plural, long count, params object[] more)
    {
        string form = World.Current is { } world ? Translations.Of(world).Plural(singular, plural, count) : count == 1 ? singular : plural;
        var values = new object[more.Length + 1];
        values[0] = Number(count);
        more.CopyTo(values, 1);
        return string.Format(CultureInfo.InvariantCulture, form, values);
    }

    /// <summary>A quantity's digits, grouped as the player's language groups them ("12,345", "12.345", "12 345").</summary>
    public static string Number(long value) =>
        World.Current is { } world ? Translations.Of(world).Number(value) : GameLanguages.English.Group(value);

    /// <summary>
    /// A name that reads the same in every language (a letter key, the game's own name): shown as
    /// it is, marked only in the made-up language, so the check for untranslated texts passes it.
    /// </summary>
    public static string Same(string text) =>
        World.Current is { } world && Translations.Of(world).Language.IsPseudo ? PseudoText.Of(text) : text;
}
