using System.Diagnostics;
using System.Text.Json;
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The game starts in the language the player's system asks for, as gettext would find it, unless the settings chose one.</summary>
public class SystemLanguagesTests
{
    public static TheoryData<string?, string?, string?, string?, string[], string> Environments => new()
    {
        // LANGUAGE, LC_ALL, LC_MESSAGES, LANG => the languages asked for, and the one the game speaks
        { null, null, null, null, [], "en" },
        { null, null, null, "de_DE.UTF-8", ["de_DE.UTF-8"], "de" },
        { null, null, "fr_FR.UTF-8", "de_DE.UTF-8", ["fr_FR.UTF-8"], "fr" },
        { null, "ru_RU.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", ["ru_RU.UTF-8"], "ru" },
        { null, "", "", "es_ES.UTF-8", ["es_ES.UTF-8"], "es" }, // set but empty is not set
        { null, null, null, "ja_JP.UTF-8", ["ja_JP.UTF-8"], "en" },
        { null, null, null, "pt_BR.UTF-8", ["pt_BR.UTF-8"], "pt_BR" },
        // LANGUAGE stands in the locale's place, its first spoken language taken.
        { "pt_BR:de", null, null, "fr_FR.UTF-8", ["pt_BR", "de"], "pt_BR" },
        { "xx:tr_TR:de", null, null, "fr_FR.UTF-8", ["xx", "tr_TR", "de"], "tr" },
        { "en_GB:de", null, null, "de_DE.UTF-8", ["en_GB", "de"], "en" },
        { "::", null, null, "it_IT.UTF-8", ["it_IT.UTF-8"], "it" },
        // ...but not in the C locale, nor where no locale is set (which is C).
        { "de", null, null, "C", [], "en" },
        { "de", "POSIX", null, "fr_FR.UTF-8", [], "en" },
        { "de", null, null, "C.UTF-8", [], "en" },
        { "de", null, null, null, [], "en" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_systems_languages_on_Linux_are_the_ones_gettext_would_look_for(string? language, string? all, string? messages, string? lang, string[] asked, string spoken)
    {
        var environment = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };

        var tags = SystemLanguages.FromEnvironment(name => environment.GetValueOrDefault(name));

        Assert.Equal(asked, tags);
        Assert.Equal(spoken, GameLanguages.ForSystem(tags).Code);
    }

    [Fact]
    public void The_display_languages_of_Windows_are_read_from_its_list_of_zero_ended_names()
    {
        Assert.Equal(["de-DE", "en-US"], SystemLanguages.SplitNames("de-DE\0en-US\0\0"));
        Assert.Equal(["ru-RU"], SystemLanguages.SplitNames("ru-RU\0\0stale\0"));
        Assert.Empty(SystemLanguages.SplitNames("\0"));
    }

    /// <summary>The program as a player starts it: in the system's language, in English for one it does not speak, in the settings' choice over both.</summary>
    [SkippableFact]
    public void The_program_starts_in_the_systems_language_unless_the_settings_chose_one_and_keeps_that_choice()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The locale is given as on Linux.");
        string data = Path.Combine(Path.GetTempPath(), "twofold-language-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal("de", LanguageOfRun("de_DE.UTF-8", data));
            Assert.Equal("en", LanguageOfRun("xx_XX.UTF-8", data));
            Assert.Equal("en", LanguageOfRun("ja_JP.UTF-8", data));

            using (var store = new SqlitePreferenceStore(data, new Log(LogLevel.None))) store.SetString(PlayerSettings.LANGUAGE_KEY, "ru");
            Assert.Equal("ru", LanguageOfRun("de_DE.UTF-8", data));
            Assert.Equal("ru", LanguageOfRun("de_DE.UTF-8", data)); // and again at the next launch
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static string LanguageOfRun(string lang, string data)
    {
        var start = new ProcessStartInfo(SqlitePreferenceStoreTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "twofold.dll"), "--headless", "--frames", "3", "--data-dir", data, "--log-level", "warning" })
            start.ArgumentList.Add(arg);
        foreach (string name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES" }) start.Environment.Remove(name);
        start.Environment["LANG"] = lang;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not end"); // a guard against hanging, not a speed check
        Assert.True(process.ExitCode == 0, errors.Result);
        using var json = JsonDocument.Parse(output);
        return json.RootElement.GetProperty("language").GetString()!;
    }
}
