using System.Diagnostics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The key names, the controls line and the game-over card in another language, through a small
/// catalogue of the test's own (compiled by msgfmt as the build compiles the game's), so that what
/// is checked is the routing and the grouping, not a translator's choice of words.
/// </summary>
public class PlayersLanguageTests
{
    private const string German = """
        msgid ""
        msgstr ""
        "Content-Type: text/plain; charset=UTF-8\n"
        "Plural-Forms: nplurals=2; plural=(n != 1);\n"

        msgid "Space"
        msgstr "Leertaste"

        msgid "Move: mouse or {0} {1}"
        msgstr "Bewegen: Maus oder {0} {1}"

        msgid "Drop: click or {0}"
        msgstr "Fallen: Klick oder {0}"

        msgid "Move: {0} {1}"
        msgstr "Bewegen: {0} {1}"

        msgid "Drop: {0}  Pause: {1}"
        msgstr "Fallen: {0}  Pause: {1}"

        msgid "Move"
        msgstr "Bewegen"

        msgid "Move left"
        msgstr "Nach links"

        msgid "{0} is already used for {1}."
        msgstr "{0} gehört schon zu {1}."

        msgid "Score : "
        msgstr "Punkte : "

        msgid "It is not a web address the game opens."
        msgstr "Diese Adresse öffnet das Spiel nicht."

        msgid "{0} failed (code {1})."
        msgstr "{0} ist gescheitert (Code {1})."

        msgid "Highest {1}  {0} merge  {2}"
        msgid_plural "Highest {1}  {0} merges  {2}"
        msgstr[0] "Höchster {1}  {0} Verbindung  {2}"
        msgstr[1] "Höchster {1}  {0} Verbindungen  {2}"
        """;

    private const string Russian = """
        msgid ""
        msgstr ""
        "Content-Type: text/plain; charset=UTF-8\n"
        "Plural-Forms: nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);\n"

        msgid "Highest {1}  {0} merge  {2}"
        msgid_plural "Highest {1}  {0} merges  {2}"
        msgstr[0] "Лучший {1}  {0} слияние  {2}"
        msgstr[1] "Лучший {1}  {0} слияния  {2}"
        msgstr[2] "Лучший {1}  {0} слияний  {2}"
        """;

    private static readonly GameLanguage De = GameLanguages.Find("de")!;
    private static readonly GameLanguage Ru = GameLanguages.Find("ru")!;

    /// <summary>A content folder holding only the test's catalogues, as the build lays them out.</summary>
    private static string Content()
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-locale-" + Guid.NewGuid().ToString("N"));
        string locale = Path.Combine(dir, "locale");
        Directory.CreateDirectory(locale);
        foreach (var (code, po) in new[] { ("de", German), ("ru", Russian) })
        {
            string source = Path.Combine(locale, code + ".po");
            File.WriteAllText(source, po + "\n");
            var start = new ProcessStartInfo("msgfmt") { RedirectStandardError = true };
            foreach (string arg in new[] { "-c", "-o", Path.Combine(locale, code + ".mo"), source }) start.ArgumentList.Add(arg);
            using var msgfmt = Process.Start(start)!;
            string errors = msgfmt.StandardError.ReadToEnd();
            msgfmt.WaitForExit();
            Assert.True(msgfmt.ExitCode == 0, $"msgfmt refused the test's {code} catalogue: {errors}");
        }
        return dir;
    }

    [Fact]
    public void Key_names_the_refusals_and_the_controls_line_read_in_the_chosen_language_and_follow_a_change_at_once()
    {
        var host = new TestHost(contentDirectory: Content());
        var world = host.World;
        var translations = Translations.Of(world);
        ControlsLine? line = null;
        // Wide enough for the made-up German on one line (a narrower one puts its second half under its first).
        world.Build(() => line = ControlsLine.Build(world.CreateObject("Screen"), "Controls", Vec3.Zero, UiKit.BodySize, 1400f, UiKit.Caption));
        host.Step();
        Assert.Equal("Move: mouse or \u2190 \u2192  Drop: click or Space", line!._mouse!.Text);

        translations.Use(De);

        // The line beneath the settings screen changes with the language, not a frame later.
        Assert.Equal("Bewegen: Maus oder \u2190 \u2192  Fallen: Klick oder Leertaste", line._mouse.Text);
        Assert.Equal("Bewegen", line._pad!.Children.First(c => c.Name == "Move").GetComponent<Label>()!.Text);
        Assert.Equal("Leertaste", KeyBindings.Name(Key.Space));
        Assert.Equal("J", KeyBindings.Name(Key.J)); // a letter key is its letter in every language
        Assert.Equal("\u2190", KeyBindings.Name(Key.Left));
        Assert.Equal("Bewegen: J K  Fallen: Leertaste  Pause: Esc", ControlsLine.KeysText(Key.J, Key.K, Key.Space, Key.Escape));
        Assert.Equal("A gehört schon zu Nach links.", KeyBindings.Of(world).TryBind(KeyAction.Drop, Key.A));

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
        var host = new TestHost(contentDirectory: Content());
        if (code != "en") Translations.Of(host.World).Use(GameLanguages.Find(code)!);
        host.World.MakeCurrent();
        var game = new GameRecord(DateTimeOffset.UnixEpoch, 12345, 2048, 90, merges, 3, 0, 75.4);

        Assert.Equal(expected, GameOverPanel.Details(game));
    }

    [Fact]
    public void The_score_on_the_game_over_card_stays_plain_digits_after_its_translated_caption()
    {
        var host = new TestHost(contentDirectory: Content());
        Translations.Of(host.World).Use(De);
        host.World.MakeCurrent();

        Assert.Equal("Punkte : 12345", GameOverPanel.ScoreLine(12345));
    }

    [Fact]
    public void A_link_that_cannot_be_opened_is_explained_in_the_players_language_by_the_engine_and_by_the_desktops_opener()
    {
        var host = new TestHost(contentDirectory: Content());
        Translations.Of(host.World).Use(De);
        host.World.MakeCurrent();
        string? problem = null;

        host.World.Application.OpenUrl("mailto:someone", result => problem = result.Problem);

        Assert.Equal("Diese Adresse öffnet das Spiel nicht.", problem);
        Assert.Equal("xdg-open ist gescheitert (Code 127).", Twofold.Desktop.DesktopUrlOpener.Describe("xdg-open", 127));
    }
}
