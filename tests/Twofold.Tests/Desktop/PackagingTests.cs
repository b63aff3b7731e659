using System.Diagnostics;
using System.Xml;
using System.Xml.Linq;
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The desktop entry and the software centres' metadata name the game as the program names
/// itself: one id for the entry's file, its icon and the metadata, the window's class, the version.
/// </summary>
public class PackagingTests
{
    private static readonly string Id = new WorldOptions().ApplicationIdentifier;

    private static string Packaging(string file) => Path.Combine(AppContext.BaseDirectory, "packaging", file);

    [Fact]
    public void The_desktop_entry_is_named_by_the_games_id_and_matches_its_window()
    {
        var entry = File.ReadAllLines(Packaging(Id + ".desktop"))
            .Where(l => l.Contains('=') && !l.StartsWith('#'))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

        Assert.Equal(Id, entry["Icon"]);
        Assert.Equal(RaylibHost.WindowTitle, entry["StartupWMClass"]);
        Assert.Equal("twofold", entry["Exec"]);
        Assert.Equal("Game;LogicGame;", entry["Categories"]);
    }

    [Fact]
    public void The_metadata_names_the_same_id_entry_and_version_as_the_program()
    {
        var component = XDocument.Load(Packaging(Id + ".metainfo.xml")).Root!;

        Assert.Equal(Id, component.Element("id")?.Value);
        Assert.Equal(Id + ".desktop", component.Element("launchable")?.Value);
        Assert.Equal("MIT", component.Element("project_license")?.Value);
        // The newest release comes first, and it is the version that --version prints.
        Assert.Equal(Program.Version, component.Element("releases")?.Elements("release").First().Attribute("version")?.Value);
        Assert.Equal(["keyboard", "pointing", "gamepad"], component.Element("supports")!.Elements("control").Select(c => c.Value));
    }

    /// <summary>
    /// What the stricter software centres ask beyond the validators: a summary that fits their
    /// tiles, brand colours that are the game's own, where the source and the bug tracker are, and
    /// an advertising rating that owns up to the ad breaks the game shows.
    /// </summary>
    [Fact]
    public void The_metadata_meets_the_software_centres_stricter_rules()
    {
        var component = XDocument.Load(Packaging(Id + ".metainfo.xml")).Root!;

        Assert.InRange(component.Element("summary")!.Value.Length, 1, 35);
        var colours = component.Element("branding")!.Elements("color")
            .ToDictionary(c => c.Attribute("scheme_preference")!.Value, c => c.Value);
        Assert.Equal(Hex(UiKit.Primary), colours["light"]);
        Assert.Equal(Hex(BoardDesign.Background), colours["dark"]);
        var urls = component.Elements("url").ToDictionary(u => u.Attribute("type")!.Value, u => u.Value);
        Assert.StartsWith("https://", urls["vcs-browser"]);
        Assert.StartsWith("https://", urls["bugtracker"]);
        var rating = component.Element("content_rating")!.Elements("content_attribute")
            .ToDictionary(a => a.Attribute("id")!.Value, a => a.Value);
        Assert.NotEqual("none", rating["money-advertising"]);
        string text = component.Element("description")!.Value;
        foreach (string said in new[] { "paused", "game ends", "continue", "personalised", "contacts nothing" })
            Assert.Contains(said, text);
    }

    private static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R * 255):x2}{(int)MathF.Round(c.G * 255):x2}{(int)MathF.Round(c.B * 255):x2}";

    /// <summary>What software centres and distributions run on these files: any warning counts as a failure there.</summary>
    [SkippableTheory]
    [InlineData("desktop-file-validate", ".desktop")]
    [InlineData("appstreamcli validate --no-net", ".metainfo.xml")]
    public void The_validators_that_packagers_run_find_nothing_to_say(string validator, string extension) =>
        Validate(validator, Packaging(Id + extension));

    private static void Validate(string validator, string file)
    {
        string[] words = validator.Split(' ');
        string? program = ProgramPath.Find(words[0]);
        Skip.If(program is null, $"{words[0]} is not installed (scripts/setup.sh installs it).");
        var (status, output) = Run(program, [.. words[1..], file]);

        Assert.True(status == 0, output);
        // appstreamcli's notes (I:) and hints (P:) are no warnings; desktop-file-validate says nothing when all is well.
        Assert.DoesNotMatch(@"(?m)^(E|W): |error|warning", output);
    }

    private static (int Status, string Output) Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd() + errors.Result;
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    /// <summary>
    /// The files handed out are made from the templates with msgfmt: a finished translation goes
    /// in under its language's key, a fuzzy one waits for its translator, and the metadata lists
    /// the languages with how much of each is done. Both still pass the validators.
    /// </summary>
    [SkippableFact]
    public void The_handed_out_entry_and_metadata_carry_each_finished_translation()
    {
        Skip.If(OperatingSystem.IsWindows() || ProgramPath.Find("msgfmt") is null, "msgfmt is not installed (scripts/setup.sh installs it).");
        string dir = Directory.CreateTempSubdirectory("twofold-packaging-").FullName;
        try
        {
            string locale = Directory.CreateDirectory(Path.Combine(dir, "locale")).FullName;
            File.WriteAllText(Path.Combine(locale, "de.po"), PoFile(
                ("Drop blocks and merge equal numbers", "Gleiche Zahlen verschmelzen", false),
                ("puzzle;numbers;merge;blocks;powers of two;", "Rätsel;Zahlen;Blöcke;", false),
                ("No purchases", "Keine Käufe", false),
                ("Puzzle game", "Knobelspiel", true),
                ("The menu", "", false)));
            File.WriteAllText(Path.Combine(locale, "ru.po"), PoFile(("Drop blocks and merge equal numbers", "Бросайте блоки", true)));
            string made = Path.Combine(dir, "out");

            var (status, output) = Run("bash", [Path.Combine(ScriptCase.RepositoryRoot, "scripts", "packaging-files.sh"), made, locale]);

            Assert.True(status == 0, output);
            string entry = File.ReadAllText(Path.Combine(made, Id + ".desktop"));
            Assert.Contains("\nComment[de]=Gleiche Zahlen verschmelzen\n", entry);
            Assert.Contains("\nKeywords[de]=Rätsel;Zahlen;Blöcke;\n", entry);
            Assert.Contains("\nComment=Drop blocks and merge equal numbers\n", entry);
            Assert.DoesNotContain("GenericName[de]", entry); // fuzzy
            Assert.DoesNotContain("[ru]", entry);
            Assert.DoesNotContain("Translators:", entry);
            var component = XDocument.Load(Path.Combine(made, Id + ".metainfo.xml")).Root!;
            Assert.Equal("Gleiche Zahlen verschmelzen", Translated(component.Elements("summary"), "de"));
            Assert.Equal("Keine Käufe", Translated(component.Descendants("li"), "de"));
            // Three of de's five texts are done; ru has nothing finished, so it is not said to be spoken.
            var languages = component.Element("languages")!.Elements("lang").ToDictionary(l => l.Value, l => l.Attribute("percentage")?.Value);
            Assert.Equal(new Dictionary<string, string?> { ["de"] = "60" }, languages);
            Assert.Equal("twofold", component.Elements("translation").Single(t => t.Attribute("type")?.Value == "gettext").Value);
            Validate("desktop-file-validate", Path.Combine(made, Id + ".desktop"));
            Validate("appstreamcli validate --no-net", Path.Combine(made, Id + ".metainfo.xml"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// What the game's own catalogues translate of the entry's and the metadata's texts is in the
    /// files handed out, and each translated summary still fits a software centre's tile.
    /// </summary>
    [Fact]
    public void The_handed_out_files_speak_every_language_the_catalogues_translate_them_into()
    {
        string[] entry = File.ReadAllLines(Packaging(Id + ".desktop"));
        var component = XDocument.Load(Packaging(Id + ".metainfo.xml")).Root!;
        var listed = component.Element("languages")?.Elements("lang").Select(l => l.Value).ToHashSet() ?? [];
        string summary = component.Element("summary")!.Value;
        foreach (var language in GameLanguages.All.Where(l => l != GameLanguages.English))
        {
            var catalogue = Catalogue(language);
            bool any = false;
            foreach (var (key, english) in new[] { ("Name", "Twofold"), ("Comment", summary), ("Keywords", "puzzle;numbers;merge;blocks;powers of two;") })
            {
                if (Translation(catalogue, english) is not { } translated) continue;
                any = true;
                Assert.Contains($"{key}[{language.Code}]={translated}", entry);
            }
            if (Translation(catalogue, summary) is { } shortText)
            {
                Assert.Equal(shortText, Translated(component.Elements("summary"), language.Code));
                Assert.True(shortText.Length <= 35, $"The {language.OwnName} summary is longer than 35 characters: {shortText}");
            }
            if (any) Assert.Contains(language.Code, listed);
        }
    }

    private static GetText.Catalog Catalogue(GameLanguage language)
    {
        using var stream = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "content", "locale", language.Code + ".mo"));
        return new GetText.Catalog(new GetText.Loaders.MoLoader(stream, new GetText.Plural.AstPluralRuleGenerator()), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string? Translation(GetText.Catalog catalogue, string english) =>
        catalogue.Translations.TryGetValue(english, out string[]? forms) && forms is [{ Length: > 0 } first, ..] ? first : null;

    private static string? Translated(IEnumerable<XElement> elements, string code) =>
        elements.SingleOrDefault(e => e.Attribute(XNamespace.Xml + "lang")?.Value == code)?.Value;

    private static string PoFile(params (string English, string Translated, bool Fuzzy)[] texts)
    {
        var po = new System.Text.StringBuilder("msgid \"\"\nmsgstr \"\"\n\"Content-Type: text/plain; charset=UTF-8\\n\"\n\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n");
        foreach (var (english, translated, fuzzy) in texts)
            po.Append('\n').Append(fuzzy ? "#, fuzzy\n" : "").Append($"msgid \"{english}\"\nmsgstr \"{translated}\"\n");
        return po.ToString();
    }

    [Fact]
    public void The_manual_page_names_every_option_the_program_takes()
    {
        var help = new StringWriter();
        new Twofold.CommandLine.CommandLineSyntax().WriteHelp(help);
        string page = File.ReadAllText(Path.Combine(ScriptCase.RepositoryRoot, "packaging", "debian", "twofold.6")).Replace(@"\-", "-");

        var options = System.Text.RegularExpressions.Regex.Matches(help.ToString(), @"--[a-z][a-z-]*").Select(m => m.Value).Distinct().ToList();
        Assert.Contains("--replay", options);
        Assert.All(options, option => Assert.Contains(option, page));
    }

    [Fact]
    public void The_mac_bundle_is_named_by_the_same_id_and_starts_the_game()
    {
        // A property list names Apple's DTD, which is neither needed nor fetched.
        using var reader = XmlReader.Create(Path.Combine(ScriptCase.RepositoryRoot, "packaging", "macos", "Info.plist"),
                                            new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        var dict = XDocument.Load(reader).Root!.Element("dict")!;
        var keys = dict.Elements("key").ToDictionary(k => k.Value, k => k.ElementsAfterSelf().First().Value);

        Assert.Equal(Id, keys["CFBundleIdentifier"]);
        Assert.Equal("twofold", keys["CFBundleExecutable"]);
        Assert.Equal("twofold.icns", keys["CFBundleIconFile"]);
        Assert.Equal("@VERSION@", keys["CFBundleShortVersionString"]); // filled in by publish.sh
    }
}
