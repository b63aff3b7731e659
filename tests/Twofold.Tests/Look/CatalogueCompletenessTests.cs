using Twofold.Game;
using Xunit.Abstractions;

namespace Twofold.Tests;

/// <summary>Every screen walked in each language the game speaks finds each of its texts in that language's catalogue.</summary>
public class CatalogueCompletenessTests(ITestOutputHelper output)
{
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var language in GameLanguages.All)
            if (language != GameLanguages.English) data.Add(language.Code);
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_every_screen_is_in_each_languages_catalogue(string code)
    {
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string screen in CatalogueCoverageTests.Screens())
        {
            var (g, _) = CatalogueCoverageTests.Open(screen, code, collect: true);
            Assert.Equal(code, Translations.Of(g.World).Language.Code);
            missing.UnionWith(Translations.Of(g.World).Missing!);
        }
        foreach (string text in missing) output.WriteLine($"{code}: \"{text.Replace("\n", "\\n", StringComparison.Ordinal)}\"");
        Assert.True(missing.Count == 0, $"{missing.Count} texts are not in {code}.po yet; the first: {missing.FirstOrDefault()}");
    }
}
