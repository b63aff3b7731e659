using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The one look of every screen and popup, taken from the board: its dark background and panel
/// colours, the block palette for buttons, one type scale, touch-size rounded buttons with icons
/// drawn by the painter, cards, and a dimmer that darkens the game behind an overlay and keeps
/// the pointer from reaching it. Everything is laid out on the 1080×1920 virtual screen, in pixels.
/// </summary>
public static class UiKit
{
    public const float ScreenWidth = 1080f;
    public const float ScreenHeight = 1920f;

    /// <summary>Where an overlay panel's root sits, so its fade-and-scale grows from the middle of the screen.</summary>
    public static readonly Vec3 ScreenCentre = new(ScreenWidth / 2f, ScreenHeight / 2f, 0f);

    // ---------------------------------------------------------------- palette

    public static readonly Color Background = BoardDesign.Background;
    public static readonly Color CardColor = BoardDesign.BoardPanel;
    public static readonly Color Inset = BoardDesign.EmptyCell;
    public static readonly Color Text = Color.White;
    public static readonly Color Caption = BoardDesign.CaptionText;

    /// <summary>Over the board it leaves the blocks readable but plainly out of play.</summary>
    public static readonly Color Dim = new(0.04f, 0.05f, 0.09f, 0.68f);

    /// <summary>
    /// Behind a card that stands for a screen of its own (settings, statistics, the popup's questions
    /// and messages): nearly opaque, so that the buttons of the screen under it do not show round the
    /// card's edges.
    /// </summary>
    public static readonly Color Veil = Dim with { A = 0.94f };

    /// <summary>The main way on (play, yes, continue): the board's green.</summary>
    public static readonly Color Primary = Color.FromRgb(46, 170, 105);

    /// <summary>Other actions (restart, home, sound): the board's sky blue.</summary>
    public static readonly Color Secondary = Color.FromRgb(52, 152, 219);

    /// <summary>A video to watch, the pause button: the board's amber.</summary>
    public static readonly Color Warm = Color.FromRgb(230, 145, 40);

    public static readonly Color Danger = Color.FromRgb(229, 89, 82);
    public static readonly Color Gold = Color.FromRgb(242, 190, 34);

    /// <summary>The quiet answer (no, later, skip): a step lighter than the cells.</summary>
    public static readonly Color Neutral = Color.FromRgb(68, 78, 108);

    // ---------------------------------------------------------------- type scale, in pixels of text height

    public const float TitleSize = 92f;
    public const float HeadingSize = 64f;
    public const float BodySize = SmallestTextSize;
    public const float ButtonTextSize = 50f;
    public const float CaptionSize = SmallestTextSize;

    /// <summary>
    /// The height of a capital letter of the game's bold font as drawn, per pixel of text size
    /// (DejaVu Sans Bold: the H's 1493 units over an ascent and descent of 2384).
    /// </summary>
    public const float CapHeightPerSize = 0.626f;

    /// <summary>
    /// The smallest text size of any screen: its capitals stand 12 pixels tall when the picture
    /// fills a handheld's 800-pixel-high screen.
    /// </summary>
    public const float SmallestTextSize = 47f;

    // ---------------------------------------------------------------- touch sizes

    /// <summary>A round icon button: 85 pixels across in the smallest window, a comfortable thumb.</summary>
    public const float IconButtonSize = 170f;

    public static readonly Vec2 WideButtonSize = new(460f, 150f);
    public const float CardRoundness = 0.12f;
    public const float ButtonRoundness = 0.5f;

    /// <summary>Short enough that a panel never seems to stand in the way.</summary>
    public const float AnimationSeconds = PanelAnimations.DefaultSeconds;

    // ---------------------------------------------------------------- builders

    /// <summary>
    /// A root object for the screen-space controls of a scene, painted above the board and above
    /// any root with a lower order.
    /// </summary>
    public static SceneObject Layer(World world, string name, int sortOrder)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>
    /// An overlay panel: centred on the screen, a fade-and-scale "Show" and "Hide", and (unless
    /// told otherwise) a dimmer over the whole screen behind its content, which catches the pointer
    /// so nothing behind the panel is steered, dropped or clicked; <paramref name="dimColor"/> (such
    /// as <see cref="Veil"/>) darkens it more than the usual <see cref="Dim"/>. The panel starts
    /// hidden unless told otherwise.
    /// </summary>
    /// <paramref name="extent"/>: what the panel covers when it has no card of its own.
    public static T OverlayPanel<T>(World world, string name, SceneObject? parent, bool dim = true, bool startHidden = true, Color? dimColor = null,
                                    Vec2? extent = null) where T : ShowHidable, new()
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(name, parent);
        FollowCentre(root, extent);
        var anim = PanelAnimations.AddShowHide(root.AddComponent<Animator>());
        var dimmer = dim ? Dimmer(root, dimColor) : null;
        var panel = root.AddComponent<T>();
        panel.anim = anim;
        panel.Dimmer = dimmer;
        if (startHidden) root.SetActive(false);
        return panel;
    }

    /// <summary>Keeps a panel's root in the middle of the picture, whatever its layout, animation or not.</summary>
    public static void FollowCentre(SceneObject root, Vec2? extent = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ScreenLayout.Of(root.World).Follow(root, layout => Centre(root, layout, extent));
    }

    /// <summary>Puts a panel's root in the middle of the picture, drawn as large as the layout and the text size let it be.</summary>
    public static void Centre(SceneObject root, ScreenLayout layout, Vec2? extent = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(layout);
        root.Position = layout.Centre;
        // Where the wide picture leaves room, a larger text size draws the whole panel larger,
        // so its texts grow with their boxes; the tall one grows the texts alone.
        float zoom = layout.ZoomFor(extent ?? CardSize(root));
        var group = root.GetComponent<UiGroup>() ?? root.AddComponent<UiGroup>();
        group.TextZoom = zoom;
        if (root.GetComponent<Animator>() is { } anim) anim.MoveRest(root.LocalPosition, zoom);
        else root.LocalScale = new Vec3(zoom, zoom, 1f);
    }

    /// <summary>The size of a panel's card, the whole of what it shows; none when it has no card.</summary>
    private static Vec2 CardSize(SceneObject root)
    {
        foreach (var child in root.Children)
            if (child.Name == "Card" && child.GetComponent<Image>() is { } card) return card.Size;
        return Vec2.Zero;
    }

    /// <summary>
    /// A dark veil over the whole screen that catches the pointer. It is larger than the screen so
    /// that it still covers every edge while its panel is scaled down by the show animation.
    /// </summary>
    public static Image Dimmer(SceneObject parent, Color? color = null)
    {
        var image = Child(parent, "Dimmer", Vec3.Zero).AddComponent<Image>();
        ScreenLayout.Of(parent.World).Follow(image.SceneObject, layout => image.Size = new Vec2(layout.Width * 1.2f, ScreenHeight * 1.2f));
        image.Color = color ?? Dim;
        image.BlocksPointer = true;
        return image;
    }

    /// <summary>A rounded card in the board panel's colour, with a soft shadow under it.</summary>
    public static Image Card(SceneObject parent, Vec3 localPosition, Vec2 size, string name = "Card")
    {
        var shadow = Child(parent, name + "Shadow", localPosition with { Y = localPosition.Y + ShadowDrop }).AddComponent<Image>();
        shadow.Size = size;
        shadow.Roundness = CardRoundness;
        shadow.Color = new Color(0f, 0f, 0f, 0.35f);
        shadow.BlocksPointer = false;

        var card = Child(parent, name, localPosition).AddComponent<Image>();
        card.Size = size;
        card.Roundness = CardRoundness;
        card.Color = CardColor;
        return card;
    }

    /// <summary>How far below its card a card's shadow lies.</summary>
    private const float ShadowDrop = 14f;

    /// <summary>
    /// Makes a card of the given height, made with its middle at that height in its parent, taller by
    /// the drop at its foot, its top staying where it is, and its shadow with it: for a card whose
    /// texts took more lines than it was made for.
    /// </summary>
    public static void LengthenCard(Image card, Image shadow, float height, float drop, float middle = 0f)
    {
        card.Size = card.Size with { Y = height + drop };
        card.SceneObject.LocalPosition = card.SceneObject.LocalPosition with { Y = middle + drop * 0.5f };
        shadow.Size = card.Size;
        shadow.SceneObject.LocalPosition = card.SceneObject.LocalPosition with { Y = middle + drop * 0.5f + ShadowDrop };
    }

    /// <summary>
    /// A line of text centred in a box of the given width; it never takes the pointer. The text is
    /// the English, shown in the player's language and again at every change of it (see
    /// <see cref="Translations.Show"/>); a number or a text built from values is written on the
    /// label afterwards by its owner. With more <paramref name="lines"/>, a text that would be drawn
    /// under the smallest size on one line is broken at its spaces onto as many as it needs of
    /// them, the box as tall as they are (see <see cref="MayTake"/>).
    /// </summary>
    public static Label Label(SceneObject parent, string name, string text, Vec3 localPosition, float fontSize, float width, Color? color = null, int lines = 1)
    {
        var label = Child(parent, name, localPosition).AddComponent<Label>();
        Translations.Of(parent.World).Show(label, text);
        label.FontSize = fontSize;
        label.Size = new Vec2(width, fontSize * 1.3f);
        label.Color = color ?? Text;
        label.BlocksPointer = false;
        MayTake(label, lines);
        return label;
    }

    /// <summary>
    /// Lets a label take up to so many lines: a text that would be drawn under the smallest size to
    /// fit its box on one line is broken onto more (a larger one is drawn a little smaller first).
    /// Its box grows to hold them; what stands under it is the caller's to place.
    /// </summary>
    public static void MayTake(Label label, int lines)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.MaxLines = Math.Max(1, lines);
        label.ShrinkLimit = SmallestTextSize;
        label.Size = label.Size with { Y = label.FontSize * (1.3f + (label.MaxLines - 1) * TextLines.LineAdvance) };
    }

    /// <summary>
    /// The label's text as it is drawn now at rest, on the lines it breaks onto (for laying out what
    /// stands under it): at the player's text size, in its panel's zoom.
    /// </summary>
    public static string Drawn(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return Drawn(label, label.Text, label.Size.X);
    }

    private static string Drawn(Label label, string text, float width)
    {
        if (label.MaxLines <= 1 || text.Length == 0) return text;
        return TextLines.Break(text, DrawnSize(label), width, label.MaxLines, label.MinFit, label.World.MeasureText);
    }

    // The label's text size as drawn at rest, in its own units (its panel's zoom draws the whole panel larger).
    private static float DrawnSize(Label label)
    {
        float zoom = 1f;
        for (var o = label.SceneObject; o is not null; o = o.Parent)
            if (o.GetComponent<UiGroup>() is { } group) zoom *= group.TextZoom;
        return label.FontSize * label.World.TextScale / zoom;
    }

    /// <summary>How far apart the label's lines stand, in its own units, at the player's text size.</summary>
    public static float LineHeight(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return DrawnSize(label) * TextLines.LineAdvance;
    }

    /// <summary>
    /// Keeps labels of more lines one under the other round a middle height, each as tall as the
    /// lines its text takes: now, at every change of layout, and at every change of language.
    /// </summary>
    public static void KeepStacked(SceneObject owner, float middle, float gap, params Label[] labels)
    {
        ArgumentNullException.ThrowIfNull(owner);
        void Stack()
        {
            float total = gap * (labels.Length - 1);
            foreach (var label in labels) total += LineHeight(label) * Math.Max(1, LinesOf(label));
            float y = middle - total * 0.5f;
            foreach (var label in labels)
            {
                float tall = LineHeight(label) * Math.Max(1, LinesOf(label));
                label.SceneObject.LocalPosition = label.SceneObject.LocalPosition with { Y = y + tall * 0.5f };
                y += tall + gap;
            }
        }
        ScreenLayout.Of(owner.World).Follow(owner, _ => Stack());
        LanguageFollower.Add(owner, Stack);
    }

    /// <summary>How many lines the label's text is drawn on now (see <see cref="Drawn(Engine.Label)"/>).</summary>
    public static int LinesOf(Label label) => TextLines.Count(Drawn(label));

    /// <summary>A panel title.</summary>
    public static Label Title(SceneObject parent, string text, Vec3 localPosition, float width, string name = "Title") =>
        Label(parent, name, text, localPosition, HeadingSize, width);

    /// <summary>
    /// A number under a small capitalised caption, as the board's score and best are shown; the
    /// number's label is returned for the screen to write to.
    /// </summary>
    public static Label Stat(SceneObject parent, string name, string caption, Vec3 localPosition, float width = 400f, float numberSize = 84f)
    {
        var obj = Child(parent, name, localPosition);
        Label(obj, "Caption", caption, new Vec3(0f, -numberSize * 0.9f, 0f), CaptionSize, width, Caption);
        return Label(obj, "Number", "0", Vec3.Zero, numberSize, width);
    }

    /// <summary>A round button showing one icon (see <see cref="Icons"/>).</summary>
    public static Button IconButton(SceneObject parent, string name, string icon, Vec3 localPosition, Color color, float size = IconButtonSize)
    {
        var obj = Child(parent, name, localPosition);
        var button = obj.AddComponent<Button>();
        button.Size = new Vec2(size, size);
        button.Roundness = 1f;
        button.Color = color;
        var image = obj.AddComponent<Image>();
        image.Picture = icon;
        image.Size = new Vec2(size * 0.5f, size * 0.5f);
        image.Color = Text;
        image.BlocksPointer = false;
        return button;
    }

    /// <summary>
    /// A wide rounded button with a caption, and an icon before the caption when one is named. The
    /// caption is the first label under the button, where the popup looks for it. With an icon, the
    /// two are centred for the caption the button is built with.
    /// </summary>
    public static Button TextButton(SceneObject parent, string name, string text, Vec3 localPosition, Vec2 size, Color color, string? icon = null, float fontSize = ButtonTextSize)
    {
        var obj = Child(parent, name, localPosition);
        var button = obj.AddComponent<Button>();
        button.Size = size;
        button.Roundness = ButtonRoundness;
        button.Color = color;

        float padding = MathF.Min(size.Y * 0.3f, size.X * 0.08f);
        float room = size.X - 2f * padding;
        // A caption too long for the button takes two lines where the button is tall enough for them.
        int lines = size.Y >= fontSize * (1f + TextLines.LineAdvance) + 30f ? 2 : 1;
        if (icon is null)
        {
            Label(obj, "Text", text, Vec3.Zero, fontSize, room, lines: lines);
            return button;
        }
        // The icon and the caption are centred together; the caption runs on to the right as far
        // as the button allows (where the painter makes a longer one smaller).
        float iconSide = size.Y * 0.42f;
        float gap = iconSide * 0.45f;
        float textRoom = room - iconSide - gap;
        var caption = Label(obj, "Text", text, Vec3.Zero, fontSize, textRoom, lines: lines);
        var (iconX, captionX) = IconAndCaption(size, caption);
        caption.SceneObject.LocalPosition = new Vec3(captionX, 0f, 0f);
        caption.Align = TextAlign.Left;
        var iconObj = Child(obj, "Icon", new Vec3(iconX, 0f, 0f));
        // The icon and caption are centred again for the caption's length in each language.
        Translations.Of(parent.World).Show(caption, text, () => CentreIconAndCaption(button, caption, iconObj));
        // And again for the player's text size, which draws the caption wider or narrower.
        ScreenLayout.Of(parent.World).Follow(obj, _ => CentreIconAndCaption(button, caption, iconObj));
        var image = iconObj.AddComponent<Image>();
        image.Picture = icon;
        image.Size = new Vec2(iconSide, iconSide);
        image.Color = Text;
        image.BlocksPointer = false;
        return button;
    }

    // Where a text button's icon and caption stand, centred together for the caption's length (its longest line's).
    private static (float IconX, float CaptionX) IconAndCaption(Vec2 size, Label caption)
    {
        float padding = MathF.Min(size.Y * 0.3f, size.X * 0.08f);
        float room = size.X - 2f * padding;
        float iconSide = size.Y * 0.42f;
        float gap = iconSide * 0.45f;
        float textRoom = room - iconSide - gap;
        float group = iconSide + gap + MathF.Min(textRoom, EstimateTextWidth(Drawn(caption, caption.Text, textRoom), DrawnSize(caption)));
        float left = -group * 0.5f;
        return (left + iconSide * 0.5f, left + iconSide + gap + textRoom * 0.5f);
    }

    /// <summary>Writes another caption on a text button (its English, shown in the player's language), its icon and caption centred again for it.</summary>
    public static void Recaption(Button button, string text)
    {
        SceneObject? caption = null, icon = null;
        foreach (var child in button.SceneObject.Children)
        {
            if (child.Name == "Text") caption = child;
            else if (child.Name == "Icon") icon = child;
        }
        if (caption?.GetComponent<Label>() is not { } label) return;
        var translations = Translations.Of(button.World);
        if (icon is null) translations.Show(label, text);
        else
        {
            translations.Show(label, text, () => CentreIconAndCaption(button, label, icon));
            CentreIconAndCaption(button, label, icon);
        }
    }

    // The icon and the caption, centred together for the caption's length now.
    private static void CentreIconAndCaption(Button button, Label caption, SceneObject icon)
    {
        var (iconX, captionX) = IconAndCaption(button.Size, caption);
        icon.LocalPosition = icon.LocalPosition with { X = iconX };
        caption.SceneObject.LocalPosition = caption.SceneObject.LocalPosition with { X = captionX };
    }

    /// <summary>Shows an English text on a label in the player's language, and again at every change of it.</summary>
    public static void SetText(Label label, string english) => Translations.Of(label.World).Show(label, english);

    /// <summary>
    /// The game's name on a row of tiles in the block colours, as the board shows its numbers.
    /// Tiles of 112 leave a fair margin at the screen's sides; above about 130 the word crowds them.
    /// </summary>
    public static SceneObject Logo(SceneObject parent, Vec3 localPosition, float tileSide = 112f)
    {
        const string word = "TWOFOLD";
        var logo = Child(parent, "Logo", localPosition);
        float gap = tileSide * 0.12f;
        float step = tileSide + gap;
        float first = -(word.Length - 1) * step * 0.5f;
        for (int i = 0; i < word.Length; i++)
        {
            // Every other tile sits a little higher, so the word reads as blocks rather than type.
            float lift = i % 2 == 0 ? 0f : tileSide * 0.16f;
            var tile = Child(logo, $"Tile{word[i]}{i}", new Vec3(first + i * step, lift, 0f)).AddComponent<Image>();
            tile.Size = new Vec2(tileSide, tileSide);
            tile.Roundness = BoardDesign.BlockRoundness;
            tile.Color = BoardDesign.BlockColors[i % BoardDesign.BlockColors.Length];
            tile.BlocksPointer = false;
            // The letter may take its tile and the gap beside it (the made-up language marks it longer).
            Label(tile.SceneObject, "Letter", "", Vec3.Zero, tileSide * 0.62f, step - 0.5f);
        }
        // A name is the same in every language: its letters are not looked up.
        LanguageFollower.Add(logo, () =>
        {
            for (int i = 0; i < word.Length; i++)
                if (logo.Children[i].GetComponentInChildren<Label>() is { } letter) letter.Text = Messages.Same(word[i].ToString());
        });
        return logo;
    }

    // The rough advances of a digit and of any character without a class of its own (a minus sign).
    private const float DigitAdvance = 0.67f;
    private const float OtherAdvance = 0.68f;

    /// <summary>
    /// About how wide a line of the game's bold font is, from the rough advance of each kind of
    /// character, erring wide; a text of more lines is as wide as its longest. For laying out and
    /// for checking that texts fit; the painter measures the real text (and draws one too wide for
    /// its box smaller).
    /// </summary>
    public static float EstimateTextWidth(string? text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float em = 0f, widest = 0f;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, em);
                em = 0f;
                continue;
            }
            em += ch switch
            {
                ' ' => 0.34f,
                'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' => 0.34f,
                '!' => 0.40f,
                'm' or 'w' or 'M' or 'W' => 0.99f,
                >= 'A' and <= 'Z' => 0.74f,
                >= '0' and <= '9' => DigitAdvance,
                >= 'a' and <= 'z' => 0.61f,
                // The wide letters of the other alphabets the game speaks in (and of the made-up one), and the wide signs.
                'Щ' or 'Ш' or 'Ж' or 'Ю' or 'Œ' => 1.15f,
                'щ' or 'ш' or 'Ы' or 'Ф' or 'М' or 'Ъ' or 'Ц' or 'Д' or 'Æ' or 'æ' or 'œ' or 'Ŵ' or 'ŵ' or 'ɱ' or 'Ṁ'
                    or '@' or '—' or '…' => 0.99f,
                'ж' or 'ф' or 'ю' => 0.88f,
                'ы' => 0.80f,
                'д' or 'м' or 'ʠ' or '#' or '&' or '+' or '<' or '=' or '>' or '^' or '~' => 0.76f,
                'л' or 'ц' or 'ъ' => 0.66f,
                // The narrow ones, close to the font's own advances, so that the longer languages'
                // lines are not broken or drawn smaller for width they do not take.
                'т' or 'г' or 'з' or 'с' or 'ь' or 'в' or 'я' or 'х' or 'у' or 'э' or 'ş' or 'ć' or 'ç' or 'ś' or 'ż' or 'ź' => 0.57f,
                '«' or '»' or '“' or '”' => 0.58f,
                '¿' => 0.52f,
                '–' => 0.45f,
                '¡' => 0.42f,
                'ı' or 'í' or 'î' or 'ì' or 'ï' or 'İ' or 'Í' or 'Î' or 'Ì' or 'Ï' or 'ł' or '·' or '’' or '‘' or '\u00A0' => 0.34f,
                // Letters with accents, and Cyrillic ones, run about as wide as the plain ones.
                > '\u007F' when char.IsUpper(ch) => 0.74f,
                > '\u007F' when char.IsLower(ch) => 0.62f,
                _ => OtherAdvance,
            };
        }
        return MathF.Max(widest, em) * fontSize;
    }

    /// <summary>
    /// <see cref="EstimateTextWidth"/> of a whole number's text, without writing the text out:
    /// the same advances added in the same order, so it gives exactly the same width.
    /// </summary>
    public static float EstimateNumberWidth(long number, float fontSize)
    {
        float em = number < 0 ? OtherAdvance : 0f;
        do
        {
            em += DigitAdvance;
            number /= 10;
        }
        while (number != 0);
        return em * fontSize;
    }

    /// <summary>The largest text size up to the given one at which the text fits the width.</summary>
    public static float FitFontSize(string? text, float fontSize, float width) =>
        Fit(EstimateTextWidth(text, fontSize), fontSize, width);

    /// <summary>The largest text size up to the given one at which the number's text fits the width.</summary>
    public static float FitFontSize(long number, float fontSize, float width) =>
        Fit(EstimateNumberWidth(number, fontSize), fontSize, width);

    private static float Fit(float wide, float fontSize, float width) =>
        wide <= width || wide <= 0f ? fontSize : fontSize * width / wide;

    /// <summary>A new child object at a position relative to its parent.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vec3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.World.CreateObject(name, parent);
        obj.LocalPosition = localPosition;
        return obj;
    }
}
