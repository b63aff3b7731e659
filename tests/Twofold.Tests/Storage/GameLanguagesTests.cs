using Twofold.Game;

namespace Twofold.Tests;

/// <summary>Which language a system's wish comes to, and how each language groups a quantity's digits.</summary>
public class GameLanguagesTests
{
    [Theory]
    [InlineData("de", "de_DE.UTF-8")]
    [InlineData("de", "de_AT")] // a region the game has no catalogue for: the language's own
    [InlineData("de", "de-CH")]
    [InlineData("pt_BR", "pt_BR.UTF-8")]
    [InlineData("pt_BR", "pt_PT.UTF-8")] // the one Portuguese there is
    [InlineData("pt_BR", "pt")]
    [InlineData("ru", "ru_RU.UTF-8@cyrillic")]
    [InlineData("tr", "TR_tr")]
    [InlineData("en", "C")]
    [InlineData("en", "C.UTF-8")]
    [InlineData("en", "POSIX")]
    [InlineData("en", "en_GB.UTF-8", "de")] // English asked for first
    [InlineData("fr", "ja_JP", "fr_CA", "de")] // LANGUAGE's list, best first: the first the game speaks
    [InlineData("pl", "", "   ", "zh-Hans-CN", "sr@latin", "pl")]
    [InlineData("it", "1234", "x_y_z", "it-IT")]
    [InlineData("en", "ja_JP.UTF-8")] // a language the game does not speak
    [InlineData("en")]
    public void The_system_languages_come_to_the_first_the_game_speaks(string expected, params string[] tags) =>
        Assert.Equal(expected, GameLanguages.ForSystem(tags).Code);

    [Theory]
    [InlineData("en", 0, "0")]
    [InlineData("en", 999, "999")]
    [InlineData("en", 1234, "1,234")]
    [InlineData("en", -1234567, "-1,234,567")]
    [InlineData("en", long.MaxValue, "9,223,372,036,854,775,807")]
    [InlineData("en", long.MinValue, "-9,223,372,036,854,775,808")]
    [InlineData("de", 123456, "123.456")]
    [InlineData("de", -5, "-5")]
    [InlineData("es", 1234, "1234")] // four digits stand together in Spanish and Polish
    [InlineData("es", -1234, "-1234")]
    [InlineData("es", 12345, "12.345")]
    [InlineData("pl", 9999, "9999")]
    [InlineData("pl", 10000, "10\u00A0000")]
    [InlineData("fr", 1234, "1\u00A0234")]
    [InlineData("ru", long.MinValue, "-9\u00A0223\u00A0372\u00A0036\u00A0854\u00A0775\u00A0808")]
    [InlineData("tr", 1000000, "1.000.000")]
    public void A_quantity_is_grouped_as_its_language_groups_digits(string code, long number, string expected) =>
        Assert.Equal(expected, GameLanguages.Find(code)!.Group(number));

    [Fact]
    public void Every_language_is_found_by_its_code_and_named_in_itself()
    {
        foreach (var language in GameLanguages.All) Assert.Same(language, GameLanguages.Find(language.Code));
        Assert.Same(GameLanguages.Pseudo, GameLanguages.Find(GameLanguages.PseudoCode));
        Assert.Null(GameLanguages.Find("xx"));
        Assert.Equal(["English", "Deutsch", "Español", "Français", "Italiano", "Polski", "Português (Brasil)", "Русский", "Türkçe"],
                     GameLanguages.All.Select(l => l.OwnName));
    }
}
