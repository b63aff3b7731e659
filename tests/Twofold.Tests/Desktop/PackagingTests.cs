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
    public void The_validators_that_packagers_run_find_nothing_to_say(string validator, string extension)
    {
        string[] words = validator.Split(' ');
        string? program = ProgramPath.Find(words[0]);
        Skip.If(program is null, $"{words[0]} is not installed (scripts/setup.sh installs it).");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string word in words[1..]) start.ArgumentList.Add(word);
        start.ArgumentList.Add(Packaging(Id + extension));

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd() + errors.Result;
        process.WaitForExit();

        Assert.True(process.ExitCode == 0, output);
        // appstreamcli's notes (I:) and hints (P:) are no warnings; desktop-file-validate says nothing when all is well.
        Assert.DoesNotMatch(@"(?m)^(E|W): |error|warning", output);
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
