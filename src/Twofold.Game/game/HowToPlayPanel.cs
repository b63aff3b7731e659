using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// How to play, in four pages drawn with the game's own blocks: a merge, a chain with a fall, the
/// full column that ends a game, and the continue offer. The arrows, the D-pad, the page buttons
/// or a swipe turn the pages; Esc, the pad's B or Close goes back to the screen beneath (the menu
/// or the pause screen). From the menu it also offers the guided game. The falling block of a
/// page drops again and again, unless motion is reduced: then each picture stands still.
/// </summary>
public sealed class HowToPlayPanel : ShowHidable
{
    public const int PageCount = 4;

    /// <summary>One drop of a page's falling block and the rest after it, in seconds.</summary>
    public const float DropSeconds = 0.9f, RestSeconds = 1.1f;

    /// <summary>How far a swipe goes before it turns a page, on the virtual screen.</summary>
    public const float SwipeDistance = 140f;

    internal const float Tile = 104f;
    private const float TileGap = 12f;

    internal readonly SceneObject?[] _pages = new SceneObject?[PageCount];

    // Each page's falling block and where it falls from and to (none on the still pages).
    internal readonly SceneObject?[] _fallers = new SceneObject?[PageCount];
    private readonly float[] _fallFrom = new float[PageCount];
    private readonly float[] _fallTo = new float[PageCount];

    internal Label? _pageTxt;
    internal Button? _prevBtn;
    internal Button? _nextBtn;
    internal Button? _closeBtn;
    internal Button? _guideBtn;

    // Each page's two lines, and the card and its shadow, which grow down with the lines.
    private readonly (Label First, Label Second)[] _lines = new (Label, Label)[PageCount];
    private Image? _card, _cardShadow;

    private float _clock;
    private float _swipeFrom = float.NaN;

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    /// <summary>Opens on the first page; with the guide's button only where a guided game can start (the menu).</summary>
    public void Open(bool withGuide)
    {
        _guideBtn?.SceneObject.SetActive(withGuide);
        World.Log.Info("How to play opens.");
        ShowPage(0);
        if (!Showing) Show(true, null);
    }

    public void OnClickNext() => ShowPage(Page + 1);

    public void OnClickPrevious() => ShowPage(Page - 1);

    public void OnClickClose()
    {
        if (Showing && CurrentShowState != ShowState.HideAnimation) Hide(true, null);
    }

    /// <summary>The guided game, from the menu: this screen leaves and the guide starts.</summary>
    public void OnClickGuide()
    {
        OnClickClose();
        var ui = UIManager.Instance;
        if (ui.IsAlive()) ui!.StartGuide();
    }

    private void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < _pages.Length; i++) _pages[i]?.SetActive(i == Page);
        _prevBtn!.Interactable = Page > 0;
        _nextBtn!.Interactable = Page < PageCount - 1;
        if (_pageTxt is not null)
            _pageTxt.Text = Messages.Format("{0} / {1}", Page + 1, PageCount);
        _clock = 0f;
        PlaceFaller(0f);
    }

    private bool Moving => Showing && !PlayerSettings.Of(World).ReducedMotion && _fallers[Page] is not null;

    // The pictures move only while a page with a falling block is up and motion is not reduced.
    protected override double NextChangeAt => Moving ? NextFrame : OnlyOnInput;

    protected override void OnFrameTick()
    {
        if (!Showing) return;
        var input = World.Input;
        if (CurrentShowState != ShowState.HideAnimation && ShowingScreens.Of(World).Top() == this && !World.Hold.IsHeld)
        {
            if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.PadLeft)) ShowPage(Page - 1);
            else if (input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.PadRight)) ShowPage(Page + 1);
            Swipe(input);
        }
        if (!Moving) return;
        _clock += World.Time.UnscaledDeltaTime;
        if (_clock > DropSeconds + RestSeconds) _clock = 0f;
        PlaceFaller(_clock);
    }

    // A drag across the card, let go far enough from where it began, turns the page its way.
    private void Swipe(Input input)
    {
        if (input.PointerDown) _swipeFrom = input.PointerPosition.X;
        if (!input.PointerUp || float.IsNaN(_swipeFrom)) return;
        float dx = input.PointerPosition.X - _swipeFrom;
        _swipeFrom = float.NaN;
        if (MathF.Abs(dx) >= SwipeDistance) ShowPage(Page + (dx < 0 ? 1 : -1));
    }

    // Still (reduced motion, and at each page's start): the block waits above its column, where the arrow points.
    private void PlaceFaller(float t)
    {
        var faller = _fallers[Page];
        if (faller is null) return;
        float share = Math.Clamp(t / DropSeconds, 0f, 1f);
        // Eased in, as a block speeds up when dropped.
        float y = _fallFrom[Page] + (_fallTo[Page] - _fallFrom[Page]) * share * share;
        faller.LocalPosition = faller.LocalPosition with { Y = y };
    }

    // ---------------------------------------------------------------- building

    private const float CardWidth = 1040f;

    // Where each page's picture stands, and the word over the full column's.
    private const float PictureY = -150f, OverY = PictureY + 2.6f * Tile;
    private const float LineWidth = CardWidth - 30f;

    // Tall enough for a caption of two lines where a language's words run long.
    private const float ButtonHeight = 132f;

    /// <summary>The screen, hidden, over the screens of the layer (above the menu and the pause screen).</summary>
    public static HowToPlayPanel Build(World world, SceneObject layer)
    {
        var panel = UiKit.OverlayPanel<HowToPlayPanel>(world, "HowToPlayPanel", layer, dimColor: UiKit.Veil);
        // Opened from the pause screen at a time scale of 0: its fade and pictures run on real time.
        panel.anim!.UpdateMode = AnimatorUpdateMode.Unscaled;
        var root = panel.SceneObject;
        var colors = PlayerSettings.Of(world).BlockColors;
        // Short enough that the wide picture can draw it larger for a larger text size; nearly the
        // picture's width, for the languages that tell the rules at length.
        panel._card = UiKit.Card(root, Vec3.Zero, new Vec2(CardWidth, CardHeight));
        panel._cardShadow = root.Children.First(c => c.Name == "CardShadow").GetComponent<Image>();
        UiKit.Title(root, "How to play", new Vec3(0f, -545f, 0f), 900f);

        // Each page: a picture before and after, and two lines under it.
        // Each page's two lines, looked up again at a change of language.
        (Func<string> Text, Cell[] Before, Cell[] After, int FallColumn, int FallNumber, int FallRow)[] pages =
        [
            (() => Messages.Get("Drop a block on an equal one:\nthe two merge into their double."),
             [new(1, 0, 2)], [new(1, 0, 4)], 1, 2, 1),
            (() => Messages.Get("A new number can merge again:\na chain. Hanging blocks fall."),
             [new(0, 0, 4), new(1, 0, 2), new(1, 1, 16)], [new(0, 0, 8), new(1, 0, 16)], 2, 2, 0),
            (() => Messages.Get("When a column is full,\nthe game ends."),
             [new(0, 0, 8), new(1, 0, 4), new(1, 1, 2), new(1, 2, 8), new(1, 3, 4), new(2, 0, 16)], [], 1, 2, 4),
            (() => Messages.Get("A short video can buy a Continue:\nit clears the bottom rows."),
             [new(0, 0, 8), new(0, 1, 32), new(1, 0, 4), new(1, 1, 2), new(1, 2, 8), new(1, 3, 4), new(2, 0, 16), new(2, 1, 64)],
             [new(1, 0, 8), new(1, 1, 4)], -1, 0, 0),
        ];
        for (int i = 0; i < pages.Length; i++)
        {
            var (text, before, after, fallColumn, fallNumber, fallRow) = pages[i];
            var page = UiKit.Child(root, $"Page{i + 1}", Vec3.Zero);
            bool two = after.Length > 0 || i == 3;
            float beforeX = two ? -235f : 0f;
            var board = MiniBoard(page, "Before", new Vec3(beforeX, PictureY, 0f), before, colors);
            if (fallColumn >= 0)
            {
                // The block that falls, from above the board to the cell it lands in.
                float x = CellX(fallColumn), top = CellY(4) - Tile * 0.4f;
                var faller = Block(board, "Falling", new Vec3(x, top, 0f), fallNumber, colors);
                panel._fallers[i] = faller;
                panel._fallFrom[i] = top;
                panel._fallTo[i] = CellY(Math.Min(fallRow, 3)) - (fallRow > 3 ? Tile + TileGap : 0f);
                UiKit.Label(board, "Arrow", "\u2193", new Vec3(x - Tile * 0.85f, top, 0f), UiKit.BodySize, Tile * 0.6f, UiKit.Gold);
            }
            if (two)
            {
                UiKit.Label(page, "Then", "\u2192", new Vec3(0f, PictureY, 0f), UiKit.HeadingSize, 120f, UiKit.Caption);
                var next = MiniBoard(page, "After", new Vec3(235f, PictureY, 0f), after, colors);
                if (i == 3)
                {
                    // The offer's own button, small, under the picture it leads to.
                    var badge = UiKit.Child(next, "Video", new Vec3(0f, CellY(0) + Tile, 0f)).AddComponent<Image>();
                    badge.Picture = Icons.Video;
                    badge.Size = new Vec2(Tile * 0.8f, Tile * 0.8f);
                    badge.Color = UiKit.Warm;
                    badge.BlocksPointer = false;
                }
            }
            else
            {
                // The full column, marked as the game marks a game that has ended.
                UiKit.Label(page, "Over", "Game Over", new Vec3(0f, OverY, 0f), UiKit.HeadingSize, 700f, UiKit.Danger);
            }
            var line1 = UiKit.Label(page, "Line1", "", new Vec3(0f, FirstLineY, 0f), UiKit.BodySize, LineWidth, lines: 2);
            var line2 = UiKit.Label(page, "Line2", "", new Vec3(0f, SecondLineY, 0f), UiKit.BodySize, LineWidth, UiKit.Caption, lines: 2);
            panel._lines[i] = (line1, line2);
            LanguageFollower.Add(page, () =>
            {
                WriteLines(text(), line1, line2);
                panel.ArrangeLines();
            });
            page.SetActive(i == 0);
            panel._pages[i] = page;
        }

        panel._prevBtn = UiKit.TextButton(root, "PreviousButton", "\u2190", new Vec3(-330f, NavY, 0f), new Vec2(170f, 110f), UiKit.Secondary, null, UiKit.HeadingSize);
        panel._prevBtn.OnClick.AddSceneHandler(panel.OnClickPrevious);
        panel._pageTxt = UiKit.Label(root, "Page", "", new Vec3(0f, NavY, 0f), UiKit.BodySize, 300f, UiKit.Caption);
        panel._nextBtn = UiKit.TextButton(root, "NextButton", "\u2192", new Vec3(330f, NavY, 0f), new Vec2(170f, 110f), UiKit.Secondary, null, UiKit.HeadingSize);
        panel._nextBtn.OnClick.AddSceneHandler(panel.OnClickNext);

        // The guide's button takes the larger share of the row: its words run longest.
        const float guideWidth = 516f, closeWidth = 424f, edge = CardWidth * 0.5f - 20f;
        panel._guideBtn = UiKit.TextButton(root, "GuideButton", "Play the guide", new Vec3(-edge + guideWidth * 0.5f, ButtonsY, 0f), new Vec2(guideWidth, ButtonHeight), UiKit.Primary, null, UiKit.BodySize);
        if (panel._guideBtn.SceneObject.GetComponentInChildren<Label>() is { } guideCaption) guideCaption.Size = guideCaption.Size with { X = guideWidth - 60f };
        panel._guideBtn.OnClick.AddSceneHandler(panel.OnClickGuide);
        panel._closeBtn = UiKit.TextButton(root, "CloseButton", "Close", new Vec3(edge - closeWidth * 0.5f, ButtonsY, 0f), new Vec2(closeWidth, ButtonHeight), UiKit.Neutral, Icons.Back, UiKit.BodySize);
        panel._closeBtn.OnClick.AddSceneHandler(panel.OnClickClose);

        ScreenLayout.Of(world).Follow(root, _ => panel.ArrangeLines());

        var keys = root.AddComponent<ScreenKeys>();
        keys._enter = [panel._nextBtn, panel._guideBtn, panel._closeBtn];
        keys._back = [panel._closeBtn];
        // Left and right turn the pages; Enter goes on to the next, and on the last starts the
        // guide (from the menu) or closes.
        keys._navigates = false;
        return panel;
    }

    // A page's two lines, split at the line break, each set smaller where it would not fit.
    private static void WriteLines(string text, Label line1, Label line2)
    {
        int cut = text.IndexOf('\n');
        line1.Text = cut < 0 ? text : text[..cut];
        line2.Text = cut < 0 ? "" : text[(cut + 1)..];
    }

    // Where a page's two lines stand while each takes one line of text.
    private const float NavY = 345f;
    private const float FirstLineY = 175f, SecondLineY = 240f;

    // Where the lines may reach when one takes two: from under the picture to over the page buttons.
    private const float LinesTop = PictureY + 2f * Tile + 2.5f * TileGap + 12f, LinesBottom = NavY - 65f;
    private const float CardHeight = 1260f, ButtonsY = 505f;

    /// <summary>
    /// Where a language says a rule at length, a page's lines take two lines each, one under the
    /// other under the picture; where some page's need more room than there is above the page
    /// buttons (a large text size), the buttons and the card's foot step down as far for every page.
    /// </summary>
    internal void ArrangeLines()
    {
        float drop = 0f;
        foreach (var (line1, line2) in _lines)
            if (line1 is not null) drop = MathF.Max(drop, StackLines(line1, line2) - LinesBottom);
        foreach (var part in (ReadOnlySpan<Component?>)[_prevBtn, _pageTxt, _nextBtn])
            if (part is not null) part.SceneObject.LocalPosition = part.SceneObject.LocalPosition with { Y = NavY + drop };
        foreach (var part in (ReadOnlySpan<Component?>)[_guideBtn, _closeBtn])
            if (part is not null) part.SceneObject.LocalPosition = part.SceneObject.LocalPosition with { Y = ButtonsY + drop };
        if (_card is null || _cardShadow is null) return;
        UiKit.LengthenCard(_card, _cardShadow, CardHeight, drop);
    }

    // Sets a page's lines one under the other; returns how far down the last one reaches.
    private static float StackLines(Label line1, Label line2)
    {
        int first = Math.Max(1, UiKit.LinesOf(line1)), second = Math.Max(1, UiKit.LinesOf(line2));
        float y1 = FirstLineY, y2 = SecondLineY;
        // From the capitals of a label's first line to the baseline of its last.
        float size = UiKit.LineHeight(line1) / TextLines.LineAdvance;
        float Half(int lines) => size * (UiKit.CapHeightPerSize * 0.5f + (lines - 1) * TextLines.LineAdvance * 0.5f);
        if (first > 1 || second > 1)
        {
            float gap = size * (TextLines.LineAdvance - UiKit.CapHeightPerSize);
            y1 = LinesTop + Half(first);
            y2 = y1 + Half(first) + gap + Half(second);
        }
        line1.SceneObject.LocalPosition = line1.SceneObject.LocalPosition with { Y = y1 };
        line2.SceneObject.LocalPosition = line2.SceneObject.LocalPosition with { Y = y2 };
        return y2 + Half(second);
    }

    internal readonly record struct Cell(int Column, int Row, int Number);

    // A board of three columns and four rows, as the game draws its own, smaller.
    private static SceneObject MiniBoard(SceneObject parent, string name, Vec3 centre, Cell[] cells, Color[] colors)
    {
        var root = UiKit.Child(parent, name, centre);
        var back = root.AddComponent<Image>();
        back.Size = new Vec2(3 * Tile + 4 * TileGap, 4 * Tile + 5 * TileGap);
        back.Roundness = 0.08f;
        back.Color = BoardDesign.BoardPanel;
        back.BlocksPointer = false;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 4; y++)
            {
                var cell = UiKit.Child(root, $"Cell{x}{y}", new Vec3(CellX(x), CellY(y), 0f)).AddComponent<Image>();
                cell.Size = new Vec2(Tile, Tile);
                cell.Roundness = BoardDesign.BlockRoundness;
                cell.Color = BoardDesign.EmptyCell;
                cell.BlocksPointer = false;
            }
        foreach (var c in cells) Block(root, $"Block{c.Column}{c.Row}", new Vec3(CellX(c.Column), CellY(c.Row), 0f), c.Number, colors);
        return root;
    }

    private static float CellX(int column) => (column - 1) * (Tile + TileGap);

    // Row 0 at the bottom; the screen's y grows downwards.
    private static float CellY(int row) => (1.5f - row) * (Tile + TileGap);

    private static SceneObject Block(SceneObject parent, string name, Vec3 at, int number, Color[] colors)
    {
        var image = UiKit.Child(parent, name, at).AddComponent<Image>();
        image.Size = new Vec2(Tile, Tile);
        image.Roundness = BoardDesign.BlockRoundness;
        image.Color = colors[ResourceManager.ColorIndexFor(number, colors.Length)];
        image.BlocksPointer = false;
        string digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UiKit.Label(image.SceneObject, "Number", digits, Vec3.Zero, UiKit.FitFontSize(digits, UiKit.HeadingSize, Tile * 0.85f), Tile, BoardDesign.BlockText);
        return image.SceneObject;
    }
}
