/*
 * Opens the game's screens in windows of many shapes, text sizes and languages and judges their
 * layout from the draw commands alone, without looking at rendered pixels. The theories get a
 * started game and a panel's root object from an opener, then hand both to Check, which turns the
 * commands into boxes in the picture's own pixels and returns the faults as sentences. Sizes reach
 * window pixels only through Scale. Faults are gathered over a whole run before the assertion, so
 * one failing case prints them all. Two further theories look at the choice between the tall and
 * wide layouts and at the tile width it gives.
 */
using Twofold.Engine;
using Twofold.Game;
using Xunit.Abstractions;

namespace Twofold.Tests;

/// <summary>
/// Every screen in windows of the shapes players have, from a small phone-shaped window to an
/// ultra-wide monitor: the layout the window gets, no two controls over each other, no text over
/// a control or another text, everything inside the picture, and no text drawn below the
/// smallest size. The tiles' width in each window is reported.
/// </summary>
public class WindowLayoutTests(ITestOutputHelper output)
{
    /// <summary>
    /// Windows crosses these with every text size, and each pair opens all the screens, so one more
    /// entry here adds a full round of screens per text size.
    /// </summary>
    private static readonly (int Width, int Height)[] WindowSizes =
    [
        (360, 640), (540, 960), (800, 600), (1024, 768), (1280, 720), (1280, 800),
        (1366, 768), (1920, 1080), (2560, 1080), (3440, 1440), (1080, 1920),
    ];

    /// <summary>Every window size at every text size the settings offer.</summary>
    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in WindowSizes)
            foreach (int size in PlayerSettings.TextSizes) data.Add(w, h, size);
        return data;
    }

    /// <summary>
    /// The expected kind is written out for each window, and the tile comparison then checks that
    /// the choice keeps its own rule, with equal tiles accepted for either layout.
    /// </summary>
    [Theory]
    [InlineData(360, 640, LayoutKind.Tall)]
    [InlineData(540, 960, LayoutKind.Tall)]
    [InlineData(1080, 1920, LayoutKind.Tall)]
    [InlineData(800, 600, LayoutKind.Wide)]
    [InlineData(1024, 768, LayoutKind.Wide)]
    [InlineData(1000, 1000, LayoutKind.Tall)] // square: the tall picture's tiles are still the larger
    [InlineData(1280, 1024, LayoutKind.Wide)]
    [InlineData(1280, 800, LayoutKind.Wide)]
    [InlineData(1920, 1080, LayoutKind.Wide)]
    [InlineData(3440, 1440, LayoutKind.Wide)]
    public void The_window_gets_the_layout_with_the_larger_tiles(int width, int height, LayoutKind expected)
    {
        var window = new ScreenSize(width, height);
        var (kind, screen) = ScreenLayout.Choose(window);
        Assert.Equal(expected, kind);
        // The picture is 1920 high in both layouts; only its width may differ between them.
        Assert.Equal(1920, screen.Height);
        float chosen = ScreenLayout.TilePixels(window, kind);
        float other = ScreenLayout.TilePixels(window, kind == LayoutKind.Wide ? LayoutKind.Tall : LayoutKind.Wide);
        Assert.True(chosen >= other, $"{width}x{height}: {kind} tiles {chosen:F1} px, the other layout's {other:F1} px");
    }

    /// <summary>
    /// Compares a cell really drawn with the size computed for the tall layout in the same window.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    public void A_wide_window_shows_tiles_at_least_a_quarter_wider_than_the_tall_picture_did(int width, int height)
    {
        // The window is set before the game starts, so the first layout is already the one for
        // this shape.
        var g = new GameFixture(beforeStart: w => w.SetWindow(new ScreenSize(width, height))).Playing();
        float tall = ScreenLayout.TilePixels(new ScreenSize(width, height), LayoutKind.Tall);
        // SlotWidth gives picture pixels while TilePixels counts window pixels, so the drawn width
        // is scaled before the two are compared. In 1280x800 with a picture 1920 high the scale is
        // at most 800 / 1920, about 0.42.
        float shown = SlotWidth(g) * Scale(g.World);
        output.WriteLine($"{width}x{height}: an empty cell {shown:F1} px wide, {tall:F1} px in the tall picture ({shown / tall:F2}x)");
        Assert.True(shown >= 1.25f * tall, $"an empty cell is {shown:F1} px wide, the tall picture's {tall:F1} px");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_stands_whole_and_clear_in_the_window(int width, int height, int textSize)
    {
        var window = new ScreenSize(width, height);
        var bad = new List<string>();
        // Passed by reference through every Check of the run, so it ends as the smallest capital
        // height over all the screens, not just the last.
        float smallest = float.MaxValue;
        foreach (string screen in ReadableTextTests.Screens.Append("how to play"))
        {
            // The plain "how to play" needs its own opener: ReadableTextTests.Open matches only
            // names with a page number after the space, and would take this one down its default
            // path to the game-over card.
            var (g, root) = screen == "how to play" ? OpenHowToPlay(window, textSize) : ReadableTextTests.Open(screen, window, textSize);
            var shrunk = new List<string>();
            bad.AddRange(Check(g.World, root, screen == "in-game", ref smallest, shrunk).Select(b => $"{screen}: {b}"));
            // Texts squeezed below the chosen text size are only reported here; the test fails on
            // them only when Check also lists them as under the smallest size.
            if (shrunk.Count > 0) output.WriteLine($"  {screen}: drawn smaller than {textSize}% of the smallest size: {string.Join(", ", shrunk)}");
        }
        var kind = ScreenLayout.Choose(window).Kind;
        output.WriteLine($"{width}x{height} at {textSize}% text: {kind}, an empty cell {ScreenLayout.TilePixels(window, kind):F1} px wide, the smallest capitals {smallest:F1} px tall");
        foreach (string b in bad) output.WriteLine(b);
        Assert.True(bad.Count == 0, $"{bad.Count} faults in {width}x{height} at {textSize}% text; the first: {bad.FirstOrDefault()}");
    }

    /// <summary>
    /// Every language the game speaks, and the made-up one, in a phone-shaped window, a handheld's
    /// and a monitor's, at the game's own text size; the made-up language, a third longer than
    /// English and more, also at the largest.
    /// </summary>
    public static TheoryData<string, int, int, int> LanguageWindows()
    {
        var data = new TheoryData<string, int, int, int>();
        (int Width, int Height)[] windows = [(540, 960), (1280, 800), (1920, 1080)];
        // Each language, the made-up one included, gets three rows at 100%; the loop below adds
        // three more for the made-up language at the last text size.
        foreach (var language in GameLanguages.All.Append(GameLanguages.Pseudo))
            foreach (var (w, h) in windows) data.Add(language.Code, w, h, 100);
        foreach (var (w, h) in windows) data.Add(GameLanguages.PseudoCode, w, h, PlayerSettings.TextSizes[^1]);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(LanguageWindows))]
    public void Every_screen_stands_whole_and_clear_in_each_language(string code, int width, int height, int textSize)
    {
        // Comes before any game is started, so a combination that is not to run costs nothing and
        // shows as skipped with its reason.
        Skip.IfNot(LanguageChecks.For(code, width, textSize), LanguageChecks.Why);
        var window = new ScreenSize(width, height);
        var bad = new List<string>();
        float smallest = float.MaxValue;
        foreach (string screen in CatalogueCoverageTests.Screens())
        {
            var (g, root) = CatalogueCoverageTests.Open(screen, code, window, textSize);
            // Without this a screen that came up in another language could pass, and the row would
            // say nothing about the language it names.
            Assert.Equal(code, Translations.Of(g.World).Language.Code);
            bad.AddRange(Check(g.World, root, screen == "in-game", ref smallest, captionsInside: true).Select(b => $"{screen}: {b}"));
        }
        output.WriteLine($"{code} in {width}x{height} at {textSize}% text: the smallest capitals {smallest:F1} px tall");
        foreach (string b in bad) output.WriteLine(b);
        Assert.True(bad.Count == 0, $"{bad.Count} faults in {code} in {width}x{height} at {textSize}% text; the first: {bad.FirstOrDefault()}");
    }

    /// <summary>
    /// The menu, the settings, the statistics and the rules are laid out for the longer words of
    /// other languages: in these, whose wordings fit them, each stands whole, however the rest of
    /// the screens fare in the check above.
    /// </summary>
    [Theory]
    [InlineData("de", 1280, 800, "")]
    [InlineData("de", 1920, 1080, "")]
    [InlineData("fr", 1280, 800, "")]
    [InlineData("ru", 540, 960, "")]
    [InlineData("ru", 1920, 1080, "")]
    // The guide's last lines, long in these, take two lines each where they need them.
    [InlineData("es", 540, 960, "guide")]
    [InlineData("it", 1920, 1080, "guide")]
    public void The_menu_settings_statistics_and_rules_stand_whole_in_languages_with_longer_words(string code, int width, int height, string only)
    {
        var window = new ScreenSize(width, height);
        var bad = new List<string>();
        float smallest = float.MaxValue;
        foreach (string screen in CatalogueCoverageTests.Screens())
        {
            // Two conditions must hold: the screen is one of the named families, and its name
            // starts with the row's prefix. With "guide", the menu passes the first but not the
            // second and is skipped.
            if (!(screen is "menu" or "settings" || screen.StartsWith("statistics", StringComparison.Ordinal)
                  || screen.StartsWith("how to play", StringComparison.Ordinal) || screen.StartsWith("guide", StringComparison.Ordinal))
                || !screen.StartsWith(only, StringComparison.Ordinal)) continue;
            var (g, root) = CatalogueCoverageTests.Open(screen, code, window, 100);
            bad.AddRange(Check(g.World, root, inGame: false, ref smallest, captionsInside: true).Select(b => $"{screen}: {b}"));
        }
        foreach (string b in bad) output.WriteLine(b);
        Assert.True(bad.Count == 0, $"{bad.Count} faults in {code} in {width}x{height}; the first: {bad.FirstOrDefault()}");
    }

    /// <summary>
    /// The game-over card's figures and the continue offer's lines, taking more lines in a longer
    /// language at the largest text size, push what follows down rather than lie over it.
    /// </summary>
    [Theory]
    [InlineData("game over")]
    [InlineData("continue offer")]
    public void The_end_cards_step_down_under_lines_that_take_more_room(string screen)
    {
        var window = new ScreenSize(540, 960);
        float smallest = float.MaxValue;
        // The made-up language at the last text size in a narrow window makes the lines wrap most,
        // which is what should push the following ones down.
        var (g, root) = CatalogueCoverageTests.Open(screen, GameLanguages.PseudoCode, window, PlayerSettings.TextSizes[^1]);
        var bad = Check(g.World, root, inGame: false, ref smallest, captionsInside: true);
        foreach (string b in bad) output.WriteLine(b);
        Assert.True(bad.Count == 0, $"{bad.Count} faults on {screen}; the first: {bad.FirstOrDefault()}");
    }

    /// <summary>
    /// The 18 pixels are asked of the wide layout, so the test first makes sure that this window
    /// got it; faults in the layout are reported ahead of the size.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadableTextTests.Screens), MemberType = typeof(ReadableTextTests))]
    public void At_the_largest_text_size_a_handhelds_wide_screen_shows_capitals_at_least_18_pixels_tall(string screen)
    {
        var (g, root) = ReadableTextTests.Open(screen, new ScreenSize(1280, 800), PlayerSettings.TextSizes[^1]);
        Assert.True(ScreenLayout.Of(g.World).IsWide);
        float smallest = float.MaxValue;
        var shrunk = new List<string>();
        var bad = Check(g.World, root, screen == "in-game", ref smallest, shrunk);
        output.WriteLine($"{screen}: the smallest capitals {smallest:F1} px tall; drawn smaller than asked: {string.Join(", ", shrunk)}");
        Assert.Empty(bad);
        Assert.True(smallest >= 18f, $"the {screen}'s smallest capitals are {smallest:F1} px tall");
    }

    /// <summary>
    /// A drawn thing as a rectangle in picture pixels. X and Y are its centre, as in the draw
    /// commands, and Y grows downwards. Owner lets Check tell a button's own caption from a
    /// stranger lying on it.
    /// </summary>
    private readonly record struct Box(string Name, float X, float Y, float W, float H, bool Text, SceneObject Owner)
    {
        public float Left => X - W / 2f;
        public float Right => X + W / 2f;
        public float Top => Y - H / 2f;
        public float Bottom => Y + H / 2f;
        /// <summary>
        /// Both axes must overlap by more than half a pixel, so boxes that merely touch are clear.
        /// Two boxes 100 wide with centres 100 apart give 100 &lt; 99.5, false; at 99 apart they
        /// overlap.
        /// </summary>
        public bool Overlaps(in Box o) => Math.Abs(X - o.X) < (W + o.W) / 2f - 0.5f && Math.Abs(Y - o.Y) < (H + o.H) / 2f - 0.5f;
    }

    // captionsInside: a caption must also stay inside its own button, not only off the others.
    private static List<string> Check(World world, SceneObject root, bool inGame, ref float smallest, List<string>? shrunk = null, bool captionsInside = false)
    {
        float scale = Scale(world);
        var boxes = new List<Box>();
        var bad = new List<string>();
        foreach (var cmd in world.DrawList.AsSpan())
        {
            // Commands all but transparent are passed over, as nobody sees them, and so are those
            // without a source, which cannot be traced to an object.
            if (cmd.Color.A < 0.05f || cmd.Source is not { } source) continue;
            var owner = source.SceneObject;
            // Tested before the check against root, so the board counts wherever it hangs in the
            // scene, and controls or texts lying over it are found.
            if (cmd.Source is SpriteRenderer && inGame && owner.Name == "BoardPanel")
            {
                boxes.Add(new Box("the board", cmd.X, cmd.Y, cmd.W, cmd.H, false, owner));
                continue;
            }
            if (!ReadableTextTests.Within(owner, root) || !owner.ActiveInHierarchy) continue;
            // Frame commands are left out so that a button's box is the control itself.
            if (cmd.Source is Button && cmd.Kind != DrawKind.Frame)
                boxes.Add(new Box(owner.Name, cmd.X, cmd.Y, cmd.W, cmd.H, false, owner));
            else if (cmd.Kind == DrawKind.Text && cmd.Source is Label label && cmd.Text is { Length: > 0 } text)
            {
                float estimated = UiKit.EstimateTextWidth(text, cmd.FontSize);
                // The size after fitting to the box: a text estimated 300 wide in a box of 240 at
                // size 40 is drawn at 32. A width of zero means no box, and the size stands.
                float size = cmd.W > 0f && estimated > cmd.W ? cmd.FontSize * cmd.W / estimated : cmd.FontSize;
                // Numbers on blocks are exempt from the size rules but still become boxes below.
                if (owner.Parent?.GetComponent<Block>() is null)
                {
                    smallest = Math.Min(smallest, size * scale * UiKit.CapHeightPerSize);
                    // A 3% allowance: the limit is the fixed smallest size, whatever text size the
                    // player chose. The line further down multiplies it by the chosen scale and
                    // only notes the text.
                    if (size < UiKit.SmallestTextSize * 0.97f)
                        bad.Add($"'{text}' is drawn at {size:F0} px, under the smallest size");
                    if (size < UiKit.SmallestTextSize * world.TextScale * 0.97f) shrunk?.Add($"'{text}' {size * scale * UiKit.CapHeightPerSize:F1} px");
                }
                float w = Math.Min(cmd.W > 0f ? cmd.W : estimated, estimated);
                // The command's X is the centre of the box, not of the letters. For a left-aligned
                // text 100 wide in a box 400 wide at X 500, the letters centre on 350. With no box
                // the sum gives X + w / 2, so the text starts at X.
                float x = label.Align switch { TextAlign.Left => cmd.X - (cmd.W - w) / 2f, TextAlign.Right => cmd.X + (cmd.W - w) / 2f, _ => cmd.X };
                // A text of more lines reaches from its first line's capitals to its last's.
                float tall = size * (UiKit.CapHeightPerSize + (TextLines.Count(text) - 1) * TextLines.LineAdvance);
                boxes.Add(new Box($"'{text}'", x, cmd.Y, w, tall, true, owner));
            }
        }
        // Bounds are those of the picture, not the window, since the boxes were never scaled; half
        // a pixel over the edge is let pass.
        var screen = world.Screen;
        foreach (var b in boxes)
            if (b.Left < -0.5f || b.Top < -0.5f || b.Right > screen.Width + 0.5f || b.Bottom > screen.Height + 0.5f)
                bad.Add($"{b.Name} reaches out of the {screen.Width}x{screen.Height} picture ({b.Left:0},{b.Top:0})-({b.Right:0},{b.Bottom:0})");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // A button's own caption and icon stand on it, and inside it.
                if (ReadableTextTests.Within(a.Owner, b.Owner) || ReadableTextTests.Within(b.Owner, a.Owner))
                {
                    // Within also holds for an object and itself, so two boxes of one owner land
                    // here too, with the first taken as the inner.
                    var (inner, outer) = ReadableTextTests.Within(a.Owner, b.Owner) ? (a, b) : (b, a);
                    // Only a text on something that is not a text is held inside; icons are not.
                    if (captionsInside && inner.Text && !outer.Text && (inner.Left < outer.Left - 0.5f || inner.Right > outer.Right + 0.5f || inner.Top < outer.Top - 0.5f || inner.Bottom > outer.Bottom + 0.5f))
                        bad.Add($"{inner.Name} runs out of {outer.Name} (({inner.Left:0},{inner.Top:0})-({inner.Right:0},{inner.Bottom:0}) in ({outer.Left:0},{outer.Top:0})-({outer.Right:0},{outer.Bottom:0}))");
                    // Related boxes are meant to lie over each other, so they must not reach the
                    // overlap test.
                    continue;
                }
                if (a.Overlaps(b)) bad.Add($"{a.Name} lies over {b.Name}");
            }
        return bad;
    }

    private static (GameFixture, SceneObject) OpenHowToPlay(ScreenSize window, int textSize)
    {
        // Window and text size go in before the start, as in ReadableTextTests.Open, so both
        // openers give comparable layouts.
        var g = new GameFixture(beforeStart: w =>
        {
            w.SetWindow(window);
            w.Preferences.SetInt(PlayerSettings.TEXT_SIZE_KEY, textSize);
        }).AtMenu();
        g.Ui.OpenHowToPlay(withGuide: false);
        // The panel must have finished showing before it is measured, or boxes and transparency
        // would be those of a panel still on its way in.
        g.UntilShown(g.Ui.HowToPlayPanel);
        g.Step();
        return (g, g.Ui.HowToPlayPanel.SceneObject);
    }

    /// <summary>Window pixels per pixel of the picture.</summary>
    private static float Scale(World world) =>
        MathF.Min((float)world.Window.Width / world.Screen.Width, (float)world.Window.Height / world.Screen.Height);

    /// <summary>
    /// Takes the first drawn sprite whose name starts with "Slot", in picture pixels, and lets it
    /// stand for all the cells. Throws when none is drawn, so a missing board is not mistaken for a
    /// width of zero.
    /// </summary>
    private static float SlotWidth(GameFixture g)
    {
        foreach (var cmd in g.World.DrawList.AsSpan())
            if (cmd.Source is SpriteRenderer && cmd.Source.SceneObject.Name.StartsWith("Slot", StringComparison.Ordinal)) return cmd.W;
        throw new InvalidOperationException("No empty cell is drawn.");
    }
}
