/*
 * Changes the language with the settings row and reads the texts back from the settings, the menu
 * and the statistics. Each test has TestCatalogues compile a few small catalogues, passes their
 * directory to the fixture and is skipped where msgfmt is missing. The catalogues are held by a
 * using declaration, so they last until the test ends, including any second launch. Two things are
 * checked apart: the language chosen, in Settings.Language, and the language spoken, which the
 * row's caption names.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The settings' Language row, and the screens' texts in the language it chooses.</summary>
public class LanguageChoiceTests
{
    /// <summary>
    /// A gettext plural rule whose result is the index of the form: 1 gives form 0, and other
    /// counts, such as 0 or 50, give form 1.
    /// </summary>
    private const string TwoForms = "nplurals=2; plural=(n != 1);";
    /// <summary>
    /// Looks at the last digit but sets the teens apart: 1 and 21 give form 0, 3 and 22 give form
    /// 1, and 5 and 11 give form 2.
    /// </summary>
    private const string RussianForms = "nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);";

    /// <summary>
    /// Holds the language code, the plural rule and the entries. Only the texts the tests look at
    /// are translated.
    /// </summary>
    private static (string, string, (string, string[])[]) German => ("de", TwoForms,
    [
        TestCatalogues.Text("Settings", "Einstellungen"),
        TestCatalogues.Text("Language", "Sprache"),
        TestCatalogues.Text("On", "An"),
        TestCatalogues.Text("How to play", "So geht's"),
        TestCatalogues.Text("The blocks fall on their own.", "Die Blöcke fallen von selbst."),
        TestCatalogues.Text("Statistics", "Statistik"),
        TestCatalogues.Plural("LAST {0} GAME", "LAST {0} GAMES", "LETZTES {0} SPIEL", "LETZTE {0} SPIELE"),
    ]);

    /// <summary>
    /// Has just enough entries to tell a settings title and a menu caption from the other
    /// languages.
    /// </summary>
    private static (string, string, (string, string[])[]) French => ("fr", TwoForms,
    [
        TestCatalogues.Text("Settings", "Paramètres"),
        TestCatalogues.Text("How to play", "Comment jouer"),
    ]);

    private static (string, string, (string, string[])[]) Italian => ("it", TwoForms,
    [
        TestCatalogues.Text("Settings", "Impostazioni"),
        TestCatalogues.Text("How to play", "Come si gioca"),
    ]);

    /// <summary>
    /// The name must exist below the panel and carry a Label; otherwise the test stops with a null
    /// reference.
    /// </summary>
    private static Label Text(ShowHidable panel, string name) => Find(panel.SceneObject, name)!.GetComponent<Label>()!;

    private static string Caption(Button button) => button.SceneObject.GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// Searches depth first and returns the first match, so with duplicate names the earliest
    /// branch wins. The root itself is not compared, and null means nothing was found.
    /// </summary>
    private static SceneObject? Find(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Opens the settings directly over whatever screen is showing, so the menu stays beneath and
    /// can be checked as well.
    /// </summary>
    private static GameFixture AtSettings(GameFixture g)
    {
        g.Ui.OpenSettings();
        g.UntilShown(g.Ui.SettingsPanel);
        return g;
    }

    [SkippableFact]
    public void A_language_chosen_on_the_row_shows_at_once_on_the_settings_the_menu_beneath_and_the_statistics_opened_later()
    {
        Skip.IfNot(TestCatalogues.CanCompile, "msgfmt is not installed (scripts/setup.sh installs it).");
        using var catalogues = TestCatalogues.With(German);
        var g = AtSettings(new GameFixture(ads: GameFixture.NoAds, contentDirectory: catalogues.Path).AtMenu());
        // One record is enough for the statistics to have something to show; the caption checked
        // later still says 50.
        GameRecords.Of(g.World).Add(new GameRecord(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero), 300, 64, 30, 10, 2, 0, 61));
        var settings = g.Ui.SettingsPanel;
        var menu = g.Ui.MenuPanel;
        Assert.Equal("English", Caption(settings._languageBtn!));

        g.Click(settings._languageBtn!); // English, then Deutsch
        g.Step();

        Assert.Equal("de", g.Settings.Language?.Code);
        // The settings themselves: a label that follows, the row's own value and a switch's word written from its state.
        Assert.Equal("Einstellungen", Text(settings, "Title").Text);
        Assert.Equal("Sprache", Text(settings, "LabelLanguage").Text);
        Assert.Equal("Deutsch", Caption(settings._languageBtn!));
        Assert.Equal("An", Caption(settings._recordRunsBtn!));
        // The menu beneath: a caption that follows, and the mode's hint written from the mode.
        Assert.Equal("So geht's", Caption(g.Button(menu, "HowToPlayButton")));
        // The hint's English source is the text for the classic mode, so the German one shows that
        // it was looked up again and not kept from when the menu was built.
        Assert.Equal("Die Blöcke fallen von selbst.", menu._modeHint!.Text);

        // And what opens later.
        g.Click(settings._backBtn!);
        g.UntilHidden(settings);
        g.Click(g.Button(menu, "StatsButton"));
        g.UntilShown(g.Ui.StatsPanel);
        Assert.Equal("Statistik", Text(g.Ui.StatsPanel, "Title").Text);
        // The plural is chosen by the 50 in the caption and not by the one game recorded: 50 is
        // not 1, so form 1, LETZTE and SPIELE, is used.
        Assert.Equal("LETZTE 50 SPIELE", g.Ui.StatsPanel._scoresCaption!.Text);
        Assert.Empty(g.Errors);
    }

    [SkippableFact]
    public void The_language_chosen_wins_over_the_systems_and_is_there_at_the_next_launch()
    {
        Skip.IfNot(TestCatalogues.CanCompile, "msgfmt is not installed (scripts/setup.sh installs it).");
        using var catalogues = TestCatalogues.With(German, French, Italian);
        var store = new MemoryPreferenceStore();
        // The system asks for French, so neither English nor the Italian chosen later can come
        // from it.
        string[] system = ["fr_FR.UTF-8"];
        var g = AtSettings(new GameFixture(ads: GameFixture.NoAds, preferences: store, languages: system, contentDirectory: catalogues.Path).AtMenu());
        Assert.Equal("Paramètres", Text(g.Ui.SettingsPanel, "Title").Text); // the system's, before any choice
        // Null means that no choice was made: the system's language is spoken but not stored as
        // the player's own.
        Assert.Null(g.Settings.Language);

        g.Click(g.Ui.SettingsPanel._languageBtn!); // the one after French
        g.Step();

        Assert.Equal("Italiano", Caption(g.Ui.SettingsPanel._languageBtn!));
        Assert.Equal("Impostazioni", Text(g.Ui.SettingsPanel, "Title").Text);
        // Built while the game spoke French, the menu's button follows too.
        Assert.Equal("Come si gioca", Caption(g.Button(g.Ui.MenuPanel, "HowToPlayButton")));

        // The store and the system's languages are the same as before, so Italian can only come
        // from the saved choice.
        var again = AtSettings(new GameFixture(ads: GameFixture.NoAds, preferences: store, languages: system, contentDirectory: catalogues.Path).AtMenu());
        Assert.Equal("it", Translations.Of(again.World).Language.Code);
        Assert.Equal("Italiano", Caption(again.Ui.SettingsPanel._languageBtn!));
        Assert.Equal("Impostazioni", Text(again.Ui.SettingsPanel, "Title").Text);
        Assert.Equal("Come si gioca", Caption(again.Button(again.Ui.MenuPanel, "HowToPlayButton")));
        Assert.Empty(g.Errors.Concat(again.Errors));
    }

    [SkippableFact]
    public void The_row_goes_round_every_language_each_named_in_itself_and_back_to_the_first()
    {
        Skip.IfNot(TestCatalogues.CanCompile, "msgfmt is not installed (scripts/setup.sh installs it).");
        // Every language has a catalogue, so that none falls back to English on the way round.
        using var catalogues = TestCatalogues.With([.. GameLanguages.All.Skip(1).Select(l => (l.Code, TwoForms, new[] { TestCatalogues.Text("Settings", "S " + l.Code) }))]);
        var g = AtSettings(new GameFixture(ads: GameFixture.NoAds, contentDirectory: catalogues.Path).AtMenu());
        var row = g.Ui.SettingsPanel._languageBtn!;
        var names = new List<string>();
        // As many presses as there are languages: the first leaves English and the last comes back
        // to it.
        for (int i = 0; i < GameLanguages.All.Count; i++)
        {
            // Focus is set before each press, so Enter reaches the row whatever the previous
            // change of language did to the focus.
            g.World.Focus.Set(row);
            g.Press(Key.Enter); // as a click does
            names.Add(Caption(row));
        }

        // The caption is read after each press, so the list starts with the second language and
        // ends with English.
        Assert.Equal([.. GameLanguages.All.Skip(1).Select(l => l.OwnName), "English"], names);
        Assert.Contains("Русский", names);
        // Coming round to English stores it as a choice; it does not return the setting to null.
        Assert.Equal("en", g.Settings.Language?.Code);
        Assert.Empty(g.Errors);
    }

    [SkippableFact]
    public void A_language_whose_texts_cannot_be_read_shows_in_english_and_the_row_goes_on_past_it()
    {
        Skip.IfNot(TestCatalogues.CanCompile, "msgfmt is not installed (scripts/setup.sh installs it).");
        using var catalogues = TestCatalogues.With(French); // no German, no Spanish
        var g = AtSettings(new GameFixture(ads: GameFixture.NoAds, contentDirectory: catalogues.Path).AtMenu());
        var row = g.Ui.SettingsPanel._languageBtn!;

        g.Click(row);
        // The choice is kept although its texts are missing, while the caption below names the
        // language really spoken.
        Assert.Equal("de", g.Settings.Language?.Code);
        Assert.Equal("English", Caption(row)); // what the game speaks
        // Goes to Spanish and then to French. The row must count on from the chosen German;
        // counting from the spoken English would lead to German again.
        g.Click(row);
        g.Click(row);

        Assert.Equal("fr", g.Settings.Language?.Code);
        Assert.Equal("Français", Caption(row));
        Assert.Equal("Paramètres", Text(g.Ui.SettingsPanel, "Title").Text);
        Assert.True(g.Host.Lines.Contains("The Deutsch texts are missing"));
    }

    /// <summary>
    /// The counts cover the edges of the rule: 1 and 21 share a form, 3 and 22 share the next, and
    /// 11 goes with 5 although it ends in 1.
    /// </summary>
    [SkippableTheory]
    [InlineData(1, "ПОСЛЕДНИЕ 50 ИГР · 1 БРОШЕНА")]
    [InlineData(3, "ПОСЛЕДНИЕ 50 ИГР · 3 БРОШЕНЫ")]
    [InlineData(5, "ПОСЛЕДНИЕ 50 ИГР · 5 БРОШЕНО")]
    [InlineData(11, "ПОСЛЕДНИЕ 50 ИГР · 11 БРОШЕНО")]
    [InlineData(21, "ПОСЛЕДНИЕ 50 ИГР · 21 БРОШЕНА")]
    [InlineData(22, "ПОСЛЕДНИЕ 50 ИГР · 22 БРОШЕНЫ")]
    public void A_statistics_caption_counts_in_the_languages_plural_forms_and_its_quantities_are_grouped(int givenUp, string caption)
    {
        Skip.IfNot(TestCatalogues.CanCompile, "msgfmt is not installed (scripts/setup.sh installs it).");
        // The count of games given up, {0}, picks the form, while {1} is the 50 games looked back
        // on. The translation puts {1} first, so the placeholders must be filled by number and not
        // by position.
        using var catalogues = TestCatalogues.With(("ru", RussianForms,
        [
            TestCatalogues.Plural("LAST {1} GAMES \u00b7 {0} GIVEN UP", "LAST {1} GAMES \u00b7 {0} GIVEN UP",
                                  "ПОСЛЕДНИЕ {1} ИГР \u00b7 {0} БРОШЕНА", "ПОСЛЕДНИЕ {1} ИГР \u00b7 {0} БРОШЕНЫ", "ПОСЛЕДНИЕ {1} ИГР \u00b7 {0} БРОШЕНО"),
            TestCatalogues.Text("BEST {0}", "РЕКОРД {0}"),
        ]));
        var g = new GameFixture(ads: GameFixture.NoAds, languages: ["ru_RU.UTF-8"], contentDirectory: catalogues.Path).AtMenu();
        var records = GameRecords.Of(g.World);
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // Holds the best score, large enough to need grouping; the games given up score only 100
        // and cannot replace it.
        records.Add(new GameRecord(start, 12_345, 1024, 30, 10, 2, 0, 61));
        for (int i = 0; i < givenUp; i++) records.Add(new GameRecord(start.AddMinutes(i + 1), 100, 64, 30, 10, 2, 0, 61, GameEnd.Restarted, i + 2));

        g.Click(g.Button(g.Ui.MenuPanel, "StatsButton"));
        g.UntilShown(g.Ui.StatsPanel);

        var stats = g.Ui.StatsPanel;
        Assert.Equal(caption, stats._scoresCaption!.Text);
        // The thousands are parted by a no-break space, U+00A0, so a plain space in the expected
        // text would fail.
        Assert.Equal("РЕКОРД 12\u00a0345", stats._bestLineTxt!.Text);
        Assert.Equal("12\u00a0345", stats._bestTxt!.Text);
        Assert.Empty(g.Errors);
    }
}
