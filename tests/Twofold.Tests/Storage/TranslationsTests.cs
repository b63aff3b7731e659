/*
 * Tests the choice of language against gettext .mo files that each test writes itself into a
 * temporary content directory. The file is normally put in place first, then a host is made on
 * that directory, Translations.Of gives its world's texts, and Use reads the catalogue and
 * switches. What follows is checked through the texts returned, the labels being followed, the
 * Changed event and the warnings among the host's log lines. The helpers at the end make the
 * damaged files.
 */
using System.Diagnostics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The world's catalogue of texts: a language's file read and used, a damaged, missing or odd one
/// leaving the game in English with one warning, labels following a change of language, and the
/// list of texts a catalogue lacks.
/// </summary>
public sealed class TranslationsTests : IDisposable
{
    /// <summary>
    /// The table must contain "de"; without it this would be null and the tests would have no
    /// language to choose.
    /// </summary>
    private static readonly GameLanguage German = GameLanguages.Find("de")!;
    private readonly string _content = Path.Combine(Path.GetTempPath(), "twofold-texts-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only the folder is made. With no de.mo in it, a test that writes none already has the
    /// missing-file case.
    /// </summary>
    public TranslationsTests() => Directory.CreateDirectory(Path.Combine(_content, "locale"));

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private string GermanFile => Path.Combine(_content, "locale", "de.mo");

    private TestHost Host() => new(contentDirectory: _content);

    /// <summary>
    /// A lazy query over the host's lines: it is evaluated when the assertion reads it, so it sees
    /// everything logged up to then.
    /// </summary>
    private static IEnumerable<string> Warnings(TestHost host) => host.Lines.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    [Fact]
    public void A_language_is_shown_from_its_catalogue_with_its_plural_rule_and_grouping()
    {
        File.WriteAllBytes(GermanFile, MoFile.German());
        var host = Host();
        var texts = Translations.Of(host.World);
        texts.Use(German);
        Assert.Equal(German, texts.Language);
        Assert.Equal("Spielen", texts.Get("Play"));
        Assert.Equal("Options", texts.Get("Options")); // not in the catalogue: the English
        Assert.Equal("{0} Spiel", texts.Plural("{0} game", "{0} games", 1));
        // German uses the singular for 1 only, so 0 takes the second form.
        Assert.Equal("{0} Spiele", texts.Plural("{0} game", "{0} games", 0));
        Assert.Equal("12.345", texts.Number(12345));
        Assert.Empty(Warnings(host));
    }

    /// <summary>Each way the German file can be wrong, as the game would find it.</summary>
    public static TheoryData<string> Damage => new()
    {
        "missing", "random bytes", "cut short", "empty", "a directory", "a FIFO", "text count far past the end", "a text past the end",
        "unreadable plural rule", "plural rule dividing by zero", "plural rule nested a hundred thousand deep", "no plural forms", "unknown character set",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_catalogue_that_cannot_be_used_leaves_the_game_in_English_with_one_warning(string damage)
    {
        byte[] good = MoFile.German();
        switch (damage)
        {
            case "missing": break;
            // As long as the good file, so only the content can give it away.
            case "random bytes": File.WriteAllBytes(GermanFile, RandomBytes(good.Length)); break;
            // Forty bytes keep the 28-byte header whole but cut off what its offsets point to.
            case "cut short": File.WriteAllBytes(GermanFile, good[..40]); break;
            case "empty": File.WriteAllBytes(GermanFile, []); break;
            case "a directory": Directory.CreateDirectory(GermanFile); break;
            // Opening a FIFO to read blocks until something writes to it, and nothing does here,
            // so the loader has to recognise it beforehand.
            case "a FIFO": MakeFifo(GermanFile); break;
            // Offset 8 of a .mo file holds the number of texts. Here it claims over two billion,
            // which must not be believed when reserving memory or looping.
            case "text count far past the end": File.WriteAllBytes(GermanFile, Patched(good, 8, int.MaxValue)); break;
            // Offset 28 is the first byte after the header's seven four-byte fields. The number
            // put there makes a text reach far beyond this small file.
            case "a text past the end": File.WriteAllBytes(GermanFile, Patched(good, 28, 30_000_000)); break;
            case "unreadable plural rule": File.WriteAllBytes(GermanFile, MoFile.Of("nplurals=2; plural=(n != ;", ("Play", "Spielen"))); break;
            // This rule can be parsed and fails only when it is evaluated, so reading the syntax
            // alone would not reject it.
            case "plural rule dividing by zero": File.WriteAllBytes(GermanFile, MoFile.Of("nplurals=2; plural=n % 0;", ("Play", "Spielen"))); break;
            case "plural rule nested a hundred thousand deep":
                // A parser that recursed once per parenthesis could overflow the stack, which in
                // .NET ends the process and cannot be caught.
                File.WriteAllBytes(GermanFile, MoFile.Of("nplurals=2; plural=" + new string('(', 100_000) + "n" + new string(')', 100_000) + ";", ("Play", "Spielen")));
                break;
            // The rule itself is readable, but with zero forms there is none for it to choose.
            case "no plural forms": File.WriteAllBytes(GermanFile, MoFile.Of("nplurals=0; plural=0;", ("Play", "Spielen"))); break;
            case "unknown character set":
                File.WriteAllBytes(GermanFile, MoFile.WithHeader("Content-Type: text/plain; charset=NO-SUCH-SET\nPlural-Forms: " + MoFile.GermanPlural + "\n", ("Play", "Spielen")));
                break;
        }
        var host = Host();
        var texts = Translations.Of(host.World);
        // Times the choice alone, without the making of the host. Ten seconds is a bound against
        // stalling, not a speed target.
        var clock = Stopwatch.StartNew();
        texts.Use(German);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "choosing the language stalled");
        Assert.Equal(GameLanguages.English, texts.Language);
        Assert.Equal("Play", texts.Get("Play"));
        Assert.Equal("{0} games", texts.Plural("{0} game", "{0} games", 5));
        // One warning and no more, naming the language asked for, the one used instead and the
        // file at fault.
        var warning = Assert.Single(Warnings(host));
        Assert.Contains("Deutsch", warning, StringComparison.Ordinal);
        Assert.Contains("English", warning, StringComparison.Ordinal);
        Assert.Contains("de.mo", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void What_a_damaged_catalogue_says_reaches_the_log_as_one_line_with_no_control_characters()
    {
        // An escape sequence and a bell placed inside the rule, which a terminal showing the log
        // would act on if they were copied into the warning as they are.
        File.WriteAllBytes(GermanFile, MoFile.Of("nplurals=2; plural=n\u001b]0;owned\u0007;", ("Play", "Spielen")));
        var host = Host();
        Translations.Of(host.World).Use(German);
        string warning = Assert.Single(Warnings(host));
        // Checks each character of the message. Line breaks are control characters too, so this
        // also proves it is a single line.
        Assert.DoesNotContain(warning, char.IsControl);
    }

    [Fact]
    public void A_plural_rule_that_fails_for_some_counts_only_gives_the_English_form_for_them()
    {
        // For 1 the division gives 1 / -4999 = 0, which is not above 0, so form 0 is chosen; for
        // 5000 the divisor is 0 and the rule fails. The NUL joins singular and plural in one
        // entry, as .mo files store them.
        File.WriteAllBytes(GermanFile, MoFile.Of("nplurals=2; plural=n / (n - 5000) > 0 ? 1 : 0;", ("{0} game\0{0} games", "{0} Spiel\0{0} Spiele")));
        var host = Host();
        var texts = Translations.Of(host.World);
        texts.Use(German);
        Assert.Equal("{0} Spiel", texts.Plural("{0} game", "{0} games", 1));
        // The catalogue stays in use. Only this count falls back, and English takes its plural for
        // 5000.
        Assert.Equal("{0} games", texts.Plural("{0} game", "{0} games", 5000));
    }

    [Fact]
    public async Task The_other_catalogues_are_read_aside_at_the_first_language_so_a_later_choice_waits_for_no_disk()
    {
        File.WriteAllBytes(GermanFile, MoFile.German());
        var host = Host();
        var texts = Translations.Of(host.World);
        texts.Use(GameLanguages.English); // the system's language, as most players start
        // Deleting the file before this task ends could take it away while it is still to be read.
        // The time limit turns a hung read into a failure.
        await texts.ReadAside.WaitAsync(TimeSpan.FromSeconds(30));
        File.Delete(GermanFile); // what the choice reads now can only be what was read aside
        texts.Use(German);
        Assert.Equal(German, texts.Language);
        Assert.Equal("Spielen", texts.Get("Play"));
    }

    [Fact]
    public void A_followed_label_shows_each_new_language_until_its_owner_writes_another_text()
    {
        File.WriteAllBytes(GermanFile, MoFile.German());
        var host = Host();
        var texts = Translations.Of(host.World);
        // Assigned inside the Build callback, which the compiler cannot see, hence null! here.
        Label followed = null!, overwritten = null!;
        host.World.Build(() =>
        {
            followed = host.World.CreateObject("followed").AddComponent<Label>();
            overwritten = host.World.CreateObject("overwritten").AddComponent<Label>();
        });
        int centred = 0, changes = 0;
        texts.Changed += () => changes++;
        // The extra action runs at each change of language and not at Show itself: the count is 1
        // after the first Use below.
        texts.Show(followed, "Play", () => centred++);
        texts.Show(overwritten, "Quit");
        Assert.Equal("Play", followed.Text);

        texts.Use(German);
        Assert.Equal(("Spielen", "Beenden", 1, 1), (followed.Text, overwritten.Text, centred, changes));

        overwritten.Text = "Score 12";
        texts.Use(GameLanguages.Pseudo);
        // No file was written for this language; its text is checked against what PseudoText makes
        // of the English.
        Assert.Equal(PseudoText.Of("Play"), followed.Text);
        Assert.Equal("Score 12", overwritten.Text);
        texts.Use(GameLanguages.English);
        // Three changes of language, three runs of the action. The overwritten label keeps its own
        // text even when English returns.
        Assert.Equal(("Play", "Score 12", 3, 3), (followed.Text, overwritten.Text, centred, changes));

        // Shown again, it follows again.
        texts.Show(overwritten, "Quit");
        texts.Use(German);
        Assert.Equal("Beenden", overwritten.Text);
    }

    [Fact]
    public void Choosing_the_language_in_use_again_changes_nothing()
    {
        File.WriteAllBytes(GermanFile, MoFile.German());
        var host = Host();
        var texts = Translations.Of(host.World);
        int changes = 0;
        texts.Changed += () => changes++;
        // English is in use from the start, so this first call raises nothing; of the three, only
        // the first switch to German counts.
        texts.Use(GameLanguages.English);
        texts.Use(German);
        texts.Use(German);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void The_texts_a_catalogue_lacks_are_collected_when_asked_for()
    {
        File.WriteAllBytes(GermanFile, MoFile.German());
        var host = Host();
        var texts = Translations.Of(host.World);
        texts.Use(German);
        // Assigned after the language is chosen, so the set gathers only what the calls below ask
        // for.
        texts.Missing = new HashSet<string>();
        texts.Get("Play");
        texts.Get("Options");
        texts.Plural("{0} game", "{0} games", 3);
        texts.Plural("{0} row", "{0} rows", 3);
        texts.Get("2048"); // no letter: the same in every language
        // The plural found in the catalogue is not listed, and the one lacking is listed by its
        // singular. Ordinal order puts "O" before "{".
        Assert.Equal(["Options", "{0} row"], texts.Missing.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_followed_label_that_is_gone_is_let_go_as_panels_are_built_again()
    {
        var host = Host();
        var texts = Translations.Of(host.World);
        for (int build = 0; build < 50; build++)
        {
            SceneObject panel = null!;
            host.World.Build(() =>
            {
                panel = host.World.CreateObject("panel");
                // The labels are children of the panel, so destroying the panel takes all forty
                // with it.
                for (int i = 0; i < 40; i++) texts.Show(host.World.CreateObject("label", panel).AddComponent<Label>(), "Play");
            });
            host.Step();
            host.World.Destroy(panel);
            // Lets the world take a step after the destruction, before the next panel is built.
            host.Step();
        }
        // Fifty builds of forty labels make 2000; if none were let go, all would still be
        // followed. The limit of 200 leaves room for those of the last few builds to be dropped
        // late.
        Assert.True(texts.Following < 200, $"{texts.Following} labels followed, of 40 alive");
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(32).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Patched(byte[] good, int at, int value)
    {
        // Works on a copy, so the caller's good catalogue stays whole. Four bytes are overwritten
        // from the given offset, and the length does not change.
        var bytes = (byte[])good.Clone();
        BitConverter.GetBytes(value).CopyTo(bytes, at);
        return bytes;
    }

    private static void MakeFifo(string path)
    {
        // The path is passed as an argument of its own, so spaces in it need no quoting. Waiting
        // for the exit ensures the FIFO exists before the host is made, and a failed call stops
        // the test here.
        using var mkfifo = Process.Start(new ProcessStartInfo("/usr/bin/mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
