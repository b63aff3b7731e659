using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// Each language's plural rule, read from its own catalogue by the game's loader, gives the form
/// its grammar asks for: the forms written out here by hand from the language's rule as gettext
/// and CLDR give it (Russian and Polish have three; French and Brazilian Portuguese say 0 in the
/// singular).
/// </summary>
public class PluralRuleTests
{
    private static readonly long[] Counts = [0, 1, 2, 5, 11, 21, 22, 101];

    [Theory]
    //                      0  1  2  5 11 21 22 101
    [InlineData("en", 2, "1 0 1 1 1 1 1 1")]
    [InlineData("de", 2, "1 0 1 1 1 1 1 1")]
    [InlineData("es", 2, "1 0 1 1 1 1 1 1")]
    [InlineData("it", 2, "1 0 1 1 1 1 1 1")]
    [InlineData("tr", 2, "1 0 1 1 1 1 1 1")]
    [InlineData("fr", 2, "0 0 1 1 1 1 1 1")]
    [InlineData("pt_BR", 2, "0 0 1 1 1 1 1 1")]
    [InlineData("ru", 3, "2 0 1 2 2 0 1 0")]
    [InlineData("pl", 3, "2 0 1 2 2 2 1 2")]
    public void Each_language_gives_a_count_the_form_its_grammar_asks_for(string code, int forms, string expected)
    {
        var host = new TestHost();
        var texts = Translations.Of(host.World);
        var language = GameLanguages.Find(code)!;
        texts.Use(language);
        Assert.Equal(language, texts.Language); // its catalogue was read
        Assert.Equal(forms, texts.PluralForms);
        Assert.Equal(expected, string.Join(' ', Counts.Select(texts.PluralForm)));
    }

    [Fact]
    public void Every_language_the_game_speaks_is_in_the_table()
    {
        var codes = typeof(PluralRuleTests).GetMethod(nameof(Each_language_gives_a_count_the_form_its_grammar_asks_for))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>().Select(d => (string)d.GetData(null!).First()[0]);
        Assert.Equal(GameLanguages.All.Select(l => l.Code).Order(), codes.Order());
    }
}
