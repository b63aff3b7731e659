using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// No text reaches the screen without passing through the catalogue: every screen is drawn in the
/// made-up language, where each text the catalogue gives back has only accented letters, so a
/// plain letter on screen is a text that missed it.
/// </summary>
public class CatalogueCoverageTests
{
    /// <summary>The screens of the readable-text check, and those it does not reach.</summary>
    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        // The reasons a page could not be opened are made in the player's language where the opener fails.
        foreach (string screen in ReadableTextTests.Screens)
            if (!screen.StartsWith(LinkFailure, StringComparison.Ordinal)) data.Add(screen);
        foreach (string reason in LinkFailures.Keys) data.Add(LinkFailure + reason);
        data.Add("test video");
        data.Add("test video, played");
        data.Add("crash notice");
        return data;
    }

    private const string LinkFailure = "link failure: ";

    // The desktop opener's program is a file's name, the same in every language.
    private const string Opener = "xdg-open";

    private static readonly Dictionary<string, Func<string>> LinkFailures = new()
    {
        ["not found"] = () => Twofold.Desktop.DesktopUrlOpener.NotFound(Opener),
        ["code 3"] = () => Twofold.Desktop.DesktopUrlOpener.Describe(Opener, 3),
        ["code 4"] = () => Twofold.Desktop.DesktopUrlOpener.Describe(Opener, 4),
        ["code 127"] = () => Twofold.Desktop.DesktopUrlOpener.Describe(Opener, 127),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_drawn_in_the_made_up_language_came_through_the_catalogue(string screen)
    {
        var (g, _) = Open(screen, GameLanguages.PseudoCode);
        var plain = Unmarked(g.World);
        Assert.True(plain.Count == 0, $"{plain.Count} texts on the {screen} missed the catalogue: {string.Join("; ", plain)}");
    }

    /// <summary>The screens a change of language can happen under: it is chosen on the settings screen, so no question or notice stands over it.</summary>
    public static TheoryData<string> ScreensUnderAChange()
    {
        var data = new TheoryData<string>();
        foreach (string screen in Screens())
            if (!screen.StartsWith(LinkFailure, StringComparison.Ordinal) && screen is not ("quit question" or "reset question" or "crash notice")) data.Add(screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensUnderAChange))]
    public void A_change_to_the_made_up_language_reaches_every_text_of_the_open_screen(string screen)
    {
        var (g, _) = Open(screen, language: null);
        g.Settings.Language = GameLanguages.Pseudo;
        g.Step();
        var plain = Unmarked(g.World);
        Assert.True(plain.Count == 0, $"{plain.Count} texts on the {screen} stayed English after the change: {string.Join("; ", plain)}");
    }

    [Fact]
    public void The_hints_for_every_device_and_the_name_of_every_key_come_through_the_catalogue()
    {
        var (g, _) = Open("menu", GameLanguages.PseudoCode);
        g.World.MakeCurrent();
        var texts = new List<string>();
        foreach (var step in Enum.GetValues<GuidePanel.GuideStep>())
            foreach (var device in Enum.GetValues<InputDevice>()) texts.Add(GuidePanel.HintText(step, device, g.Bindings));
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && !Input.IsPadKey(key)) texts.Add(KeyBindings.Name(key));
        foreach (var action in Enum.GetValues<KeyAction>()) texts.Add(KeyBindings.ShownTitle(action));
        texts.Add(ControlsLine.KeysText(Key.A, Key.D, Key.Space, Key.Escape));
        texts.Add(ControlsLine.MouseText(Key.Left, Key.Right, Key.Enter));
        var plain = texts.Where(PseudoText.HasPlainLetter).ToList();
        Assert.True(plain.Count == 0, $"missed the catalogue: {string.Join("; ", plain)}");
    }

    /// <summary>Each drawn text with a plain letter in it, and the object that draws it.</summary>
    private static List<string> Unmarked(World world)
    {
        var plain = new List<string>();
        foreach (var cmd in world.DrawList.AsSpan())
        {
            if (cmd.Kind != DrawKind.Text || cmd.Text is not { Length: > 0 } text || cmd.Color.A < 0.05f) continue;
            if (!PseudoText.HasPlainLetter(text.Replace(Opener, "", StringComparison.Ordinal))) continue;
            if (cmd.Source is { } source && IsData(source.SceneObject)) continue;
            plain.Add($"'{text}' ({PathOf(cmd.Source?.SceneObject)})");
        }
        return plain;
    }

    // A path a notice shows is the player's own file's, in no language.
    private static bool IsData(SceneObject obj) => obj.Name == "Detail";

    private static string PathOf(SceneObject? obj)
    {
        if (obj is null) return "no owner";
        var names = new List<string>();
        for (var o = obj; o is not null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Opens a screen as a player reaches it, in the language given; with <paramref name="collect"/>, its <see cref="Translations.Missing"/> collects the texts the catalogue lacks.</summary>
    internal static (GameFixture, SceneObject) Open(string screen, string? language, ScreenSize? window = null, int textSize = 100, bool collect = false)
    {
        void Prepare(World w)
        {
            if (window is { } size) w.SetWindow(size);
            if (language is not null) w.Preferences.SetString(PlayerSettings.LANGUAGE_KEY, language);
            if (textSize != 100) w.Preferences.SetInt(PlayerSettings.TEXT_SIZE_KEY, textSize);
            if (collect) Translations.Of(w).Missing = new HashSet<string>(StringComparer.Ordinal);
        }
        switch (screen)
        {
            case "crash notice":
            {
                var g = new GameFixture(beforeStart: w =>
                {
                    Prepare(w);
                    CrashNotice.Announce(w, "/home/player/.local/share/twofold/crash-reports/run-20270102-101500-000-42");
                });
                g.AtMenu();
                g.UntilShown(SharedUIManager.PopUpPanel);
                g.Step();
                return (g, SharedUIManager.PopUpPanel.SceneObject);
            }
            case "test video":
            case "test video, played":
            {
                var (g, _) = ReadableTextTests.Open("continue offer", window, textSize, Prepare);
                g.Click(g.Ui.ContinuePanel._continueBtn!.GetComponent<Button>()!);
                Assert.NotNull(g.Ad);
                g.Step(5);
                if (screen == "test video, played") g.StepUntil(() => g.Ad is { PlayedToEnd: true, CanClose: true });
                g.Step();
                return (g, g.Ad!.SceneObject);
            }
            case var failure when failure.StartsWith(LinkFailure, StringComparison.Ordinal):
            {
                var g = new GameFixture(beforeStart: Prepare).AtMenu();
                g.World.MakeCurrent();
                g.Host.Urls.Failure = LinkFailures[failure[LinkFailure.Length..]]();
                Links.Open(g.World, "https://twofold.game/rate");
                g.UntilShown(SharedUIManager.PopUpPanel);
                g.Step();
                return (g, SharedUIManager.PopUpPanel.SceneObject);
            }
            default:
                return ReadableTextTests.Open(screen, window, textSize, Prepare);
        }
    }
}
