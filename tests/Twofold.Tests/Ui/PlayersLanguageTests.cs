/*
 * Checks that text shown to the player follows the chosen language, using small German and Russian
 * catalogues written to a folder that the test host reads as its content directory. Each test
 * makes the catalogues first, then the host, then picks a language through the world's
 * Translations, and compares finished strings. Calls that take no world, such as those on
 * GameOverPanel, come after MakeCurrent, because the language has to reach them through the
 * current world.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The key names, the controls line and the game-over card in another language, through a small
/// catalogue of the test's own (<see cref="TestCatalogues"/>), so that what
/// is checked is the routing and the grouping, not a translator's choice of words.
/// </summary>
public class PlayersLanguageTests
{
    /// <summary>
    /// Language code, plural rule, then the entries. The rule gives form 0 for exactly 1 and form 1
    /// for other counts, so the plural entry lists "Verbindung" before "Verbindungen". Placeholders
    /// keep their numbers, since the arguments are matched by index and not by position.
    /// </summary>
    private static (string, string, (string, string[])[]) German => ("de", "nplurals=2; plural=(n != 1);",
    [
        TestCatalogues.Text("Space", "Leertaste"),
        TestCatalogues.Text("Move: mouse or {0} {1}", "Bewegen: Maus oder {0} {1}"),
        TestCatalogues.Text("Drop: click or {0}", "Fallen: Klick oder {0}"),
        TestCatalogues.Text("Move: {0} {1}", "Bewegen: {0} {1}"),
        TestCatalogues.Text("Drop: {0}  Pause: {1}", "Fallen: {0}  Pause: {1}"),
        TestCatalogues.Text("Move", "Bewegen"),
        TestCatalogues.Text("Move left", "Nach links"),
        TestCatalogues.Text("{0} is already used for {1}.", "{0} gehört schon zu {1}."),
        TestCatalogues.Text("Score : ", "Punkte : "),
        TestCatalogues.Text("It is not a web address the game opens.", "Diese Adresse öffnet das Spiel nicht."),
        TestCatalogues.Text("{0} failed (code {1}).", "{0} ist gescheitert (Code {1})."),
        TestCatalogues.Plural("Highest {1}  {0} merge  {2}", "Highest {1}  {0} merges  {2}", "Höchster {1}  {0} Verbindung  {2}", "Höchster {1}  {0} Verbindungen  {2}"),
    ]);

    /// <summary>
    /// Three plural forms, picked by the last digits. 21 ends in 1 but not in 11, so it takes form
    /// 0; 1234 ends in 4 and its last two digits, 34, are at least 20, so form 1; 12345 ends in 5
    /// and falls through to form 2. The theory below uses these three counts.
    /// </summary>
    private static (string, string, (string, string[])[]) Russian => ("ru",
        "nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);",
    [
        TestCatalogues.Plural("Highest {1}  {0} merge  {2}", "Highest {1}  {0} merges  {2}", "Лучший {1}  {0} слияние  {2}", "Лучший {1}  {0} слияния  {2}", "Лучший {1}  {0} слияний  {2}"),
    ]);

    private static readonly GameLanguage De = GameLanguages.Find("de")!;
    private static readonly GameLanguage Ru = GameLanguages.Find("ru")!;

    [Fact]
    public void Key_names_the_refusals_and_the_controls_line_read_in_the_chosen_language_and_follow_a_change_at_once()
    {
        // The catalogues must exist before the host, which is given their folder, and they stay
        // until the test ends.
        using var catalogues = TestCatalogues.With(German, Russian);
        var host = new TestHost(contentDirectory: catalogues.Path);
        var world = host.World;
        var translations = Translations.Of(world);
        ControlsLine? line = null;
        // Wide enough for the made-up German on one line (a narrower one puts its second half under its first).
        world.Build(() => line = ControlsLine.Build(world.CreateObject("Screen"), "Controls", Vec3.Zero, UiKit.BodySize, 1400f, UiKit.Caption));
        host.Step();
        Assert.Equal("Move: mouse or \u2190 \u2192  Drop: click or Space", line!._mouse!.Text);

        // No Step follows before the next check, so the label has to be rewritten within this
        // call.
        translations.Use(De);

        // The line beneath the settings screen changes with the language, not a frame later.
        Assert.Equal("Bewegen: Maus oder \u2190 \u2192  Fallen: Klick oder Leertaste", line._mouse.Text);
        // The child is found by its object name, which stays "Move" in both languages; only the
        // label's text is translated.
        Assert.Equal("Bewegen", line._pad!.Children.First(c => c.Name == "Move").GetComponent<Label>()!.Text);
        Assert.Equal("Leertaste", KeyBindings.Name(Key.Space));
        Assert.Equal("J", KeyBindings.Name(Key.J)); // a letter key is its letter in every language
        Assert.Equal("\u2190", KeyBindings.Name(Key.Left));
        // Two entries are used here, the one for moving and the one for dropping and pausing.
        // "Esc" has no entry in the German catalogue and comes out unchanged.
        Assert.Equal("Bewegen: J K  Fallen: Leertaste  Pause: Esc", ControlsLine.KeysText(Key.J, Key.K, Key.Space, Key.Escape));
        // The refusal is translated twice over: the sentence itself, and the name of the action
        // that holds the key, "Move left", which goes into {1}.
        Assert.Equal("A gehört schon zu Nach links.", KeyBindings.Of(world).TryBind(KeyAction.Drop, Key.A));

        // The same label objects are read again, so the change has to work in both directions on a
        // line already built.
        translations.Use(GameLanguages.English);
        Assert.Equal("Move: mouse or \u2190 \u2192  Drop: click or Space", line._mouse.Text);
        Assert.Equal("Move", line._pad.Children.First(c => c.Name == "Move").GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData("en", 1, "Highest 2048  1 merge  1:15")]
    [InlineData("en", 1234, "Highest 2048  1,234 merges  1:15")]
    [InlineData("de", 1, "Höchster 2048  1 Verbindung  1:15")]
    [InlineData("de", 1234, "Höchster 2048  1.234 Verbindungen  1:15")]
    [InlineData("ru", 21, "Лучший 2048  21 слияние  1:15")]
    [InlineData("ru", 1234, "Лучший 2048  1\u00A0234 слияния  1:15")]
    [InlineData("ru", 12345, "Лучший 2048  12\u00A0345 слияний  1:15")]
    public void The_game_over_line_counts_merges_in_the_languages_plural_and_digit_grouping_and_leaves_the_block_as_its_tile_shows_it(
        string code, int merges, string expected)
    {
        using var catalogues = TestCatalogues.With(German, Russian);
        var host = new TestHost(contentDirectory: catalogues.Path);
        // English is what a new host starts with, so its rows leave the language alone.
        if (code != "en") Translations.Of(host.World).Use(GameLanguages.Find(code)!);
        host.World.MakeCurrent();
        // Only the block 2048, the merge count and the 75.4 seconds reach the line. The time reads
        // 1:15, one minute and 15 whole seconds with the fraction dropped. 2048 stays ungrouped
        // even where 1234 merges become "1.234".
        var game = new GameRecord(DateTimeOffset.UnixEpoch, 12345, 2048, 90, merges, 3, 0, 75.4);

        Assert.Equal(expected, GameOverPanel.Details(game));
    }

    [Fact]
    public void The_score_on_the_game_over_card_stays_plain_digits_after_its_translated_caption()
    {
        using var catalogues = TestCatalogues.With(German, Russian);
        var host = new TestHost(contentDirectory: catalogues.Path);
        Translations.Of(host.World).Use(De);
        host.World.MakeCurrent();

        // German grouping would give 12.345; the score has to stay as bare digits.
        Assert.Equal("Punkte : 12345", GameOverPanel.ScoreLine(12345));
    }

    [Fact]
    public void A_link_that_cannot_be_opened_is_explained_in_the_players_language_by_the_engine_and_by_the_desktops_opener()
    {
        using var catalogues = TestCatalogues.With(German, Russian);
        var host = new TestHost(contentDirectory: catalogues.Path);
        Translations.Of(host.World).Use(De);
        host.World.MakeCurrent();
        string? problem = null;

        // The refusal arrives through the callback before OpenUrl returns, as no frame is stepped
        // before the result is read.
        host.World.Application.OpenUrl("mailto:someone", result => problem = result.Problem);

        Assert.Equal("Diese Adresse öffnet das Spiel nicht.", problem);
        Assert.Equal("xdg-open ist gescheitert (Code 127).", Twofold.Desktop.DesktopUrlOpener.Describe("xdg-open", 127));
    }
}
