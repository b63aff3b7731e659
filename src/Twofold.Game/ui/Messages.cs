namespace Twofold.Game;

/// <summary>
/// The one door every newer text of the game passes through on its way to the screen, so that a
/// message catalogue can translate them later in one place. For now it hands the English back.
/// </summary>
public static class Messages
{
    /// <summary>The text to show for an English message.</summary>
    public static string Get(string english) => english;

    /// <summary>A message with values in it ("{0}"), translated first, then filled in.</summary>
    public static string Format(string english, params object[] values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(english), values);
}
