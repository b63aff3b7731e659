using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The controls in one line, in the words of the device the player used last: the mouse's words
/// beside the keys, the keyboard's keys, or the pad's buttons drawn as they look on the pad (the
/// D-pad, A and Start). The keys named are the player's own, once bound, in either form. The words
/// are the player's language, written again at every change of it.
/// </summary>
public sealed class ControlsLine : Behaviour
{
    internal Label? _mouse;
    internal Label? _keys;
    internal SceneObject? _pad;

    // In a narrow column the line stands as two: each label's second half beneath it, and the pad's buttons in two rows.
    internal Label? _mouseSecond;
    internal Label? _keysSecond;
    internal SceneObject? _padTwoRows;
    private bool _twoLines;
    private float _width;

    private InputDevice _shownDevice = (InputDevice)255;
    private Key _shownLeft, _shownRight, _shownDrop, _shownPause;
    private GameLanguage? _shownLanguage;
    private float _shownTextScale;
    private bool _written;
    private Translations? _translations;

    /// <summary>The device whose controls the line shows.</summary>
    public InputDevice Device => _shownDevice;

    /// <summary>The keyboard's line for the keys as they are bound now.</summary>
    public static string KeysText(Key left, Key right, Key drop, Key pause) => KeysMove(left, right) + "  " + KeysRest(drop, pause);

    /// <summary>The mouse's line, with the keys that do the same as they are bound now.</summary>
    public static string MouseText(Key left, Key right, Key drop) => MouseMove(left, right) + "  " + MouseDrop(drop);

    // The halves the line breaks into where it stands as two.
    // Translators: the controls line's keys; {0} and {1} are the keys that move the block left and right.
    private static string KeysMove(Key left, Key right) => Messages.Format("Move: {0} {1}", KeyBindings.Name(left), KeyBindings.Name(right));

    // Translators: the controls line's keys; {0} is the key that drops the block, {1} the one that pauses.
    private static string KeysRest(Key drop, Key pause) => Messages.Format("Drop: {0}  Pause: {1}", KeyBindings.Name(drop), KeyBindings.Name(pause));

    // Translators: the controls line for the mouse; {0} and {1} are the keys that do the same.
    private static string MouseMove(Key left, Key right) => Messages.Format("Move: mouse or {0} {1}", KeyBindings.Name(left), KeyBindings.Name(right));

    // Translators: the controls line for the mouse; {0} is the key that does the same.
    private static string MouseDrop(Key drop) => Messages.Format("Drop: click or {0}", KeyBindings.Name(drop));

    /// <summary>How far apart the two lines stand, per pixel of text size.</summary>
    private const float LineStep = 1.5f;

    /// <summary>Whether the line stands as two (the wide layout's narrow column).</summary>
    public bool TwoLines => _twoLines;

    /// <summary>Stands the line as one, <paramref name="width"/> wide, or as two beneath each other.</summary>
    internal void Arrange(bool twoLines, float width)
    {
        if (_written && twoLines == _twoLines && width == _width) return;
        _twoLines = twoLines;
        _width = width;
        float step = (_mouse?.FontSize ?? 0f) * LineStep;
        foreach (var label in (ReadOnlySpan<Label?>)[_mouse, _keys])
        {
            if (label is null) continue;
            label.SceneObject.LocalPosition = new Vec3(0f, twoLines ? -step * 0.5f : 0f, 0f);
            label.Size = label.Size with { X = width };
        }
        foreach (var label in (ReadOnlySpan<Label?>)[_mouseSecond, _keysSecond])
        {
            if (label is null) continue;
            label.SceneObject.LocalPosition = new Vec3(0f, step, 0f);
            label.Size = label.Size with { X = width };
            label.SceneObject.SetActive(twoLines);
        }
        _written = false; // the texts break otherwise now
        _shownDevice = (InputDevice)255;
        if (SceneObject.ActiveInHierarchy) Follow();
    }

    // It changes only with the player's input.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnCreated() => _translations = Translations.Of(World);

    protected override void OnEnabled()
    {
        if (_translations is not null) _translations.Changed += Follow;
        Follow();
    }

    protected override void OnDisabled()
    {
        if (_translations is not null) _translations.Changed -= Follow;
    }

    protected override void OnFrameTick() => Follow();

    private void Follow()
    {
        var device = World.Input.LastDevice;
        if (device != InputDevice.Pad) FollowKeys();
        if (device == _shownDevice) return;
        _shownDevice = device;
        _mouse?.SceneObject.SetActive(device == InputDevice.Mouse);
        _keys?.SceneObject.SetActive(device == InputDevice.Keyboard);
        _pad?.SetActive(device == InputDevice.Pad && !_twoLines);
        _padTwoRows?.SetActive(device == InputDevice.Pad && _twoLines);
    }

    // The texts are written again only when a binding changed: no text is made while nothing does.
    private void FollowKeys()
    {
        var bindings = KeyBindings.Of(World);
        Key left = bindings.Bound(KeyAction.MoveLeft), right = bindings.Bound(KeyAction.MoveRight);
        Key drop = bindings.Bound(KeyAction.Drop), pause = bindings.Bound(KeyAction.Pause);
        var language = _translations?.Language;
        if (_written && (left, right, drop, pause) == (_shownLeft, _shownRight, _shownDrop, _shownPause) && ReferenceEquals(language, _shownLanguage)
            && World.TextScale == _shownTextScale) return;
        (_shownLeft, _shownRight, _shownDrop, _shownPause) = (left, right, drop, pause);
        _shownLanguage = language;
        _shownTextScale = World.TextScale;
        _written = true;
        if (_keys is not null) _keys.Text = _twoLines ? KeysMove(left, right) : OneOrTwo(_keys, KeysMove(left, right), KeysRest(drop, pause));
        if (_mouse is not null) _mouse.Text = _twoLines ? MouseMove(left, right) : OneOrTwo(_mouse, MouseMove(left, right), MouseDrop(drop));
        if (_keysSecond is not null) _keysSecond.Text = KeysRest(drop, pause);
        if (_mouseSecond is not null) _mouseSecond.Text = MouseDrop(drop);
        // A second half on two lines hangs from where its one line stood.
        foreach (var label in (ReadOnlySpan<Label?>)[_mouseSecond, _keysSecond])
            if (label is not null)
                label.SceneObject.LocalPosition = new Vec3(0f, label.FontSize * LineStep + (UiKit.LinesOf(label) - 1) * UiKit.LineHeight(label) * 0.5f, 0f);
    }

    // The two halves on one line where they fit it at the smallest size, else the second under the first.
    private string OneOrTwo(Label label, string first, string second)
    {
        string one = first + "  " + second;
        float size = MathF.Min(label.FontSize * World.TextScale, UiKit.SmallestTextSize);
        return UiKit.EstimateTextWidth(one, size) <= label.Size.X ? one : first + "\n" + second;
    }

    /// <summary>The line at a place; it starts in the mouse's words with the default keys.</summary>
    public static ControlsLine Build(SceneObject parent, string name, Vec3 localPosition, float fontSize, float width, Color color)
    {
        var root = UiKit.Child(parent, name, localPosition);
        var line = root.AddComponent<ControlsLine>();
        string mouseWords = MouseText(KeyBindings.Default(KeyAction.MoveLeft), KeyBindings.Default(KeyAction.MoveRight), KeyBindings.Default(KeyAction.Drop));
        line._mouse = UiKit.Label(root, "Mouse", "", Vec3.Zero, fontSize, width, color);
        line._mouse.Text = mouseWords;
        line._keys = UiKit.Label(root, "Keys", "", Vec3.Zero, fontSize, width, color);
        line._keys.SceneObject.SetActive(false);
        // In a narrow column a long second half takes a line more, beneath the rest.
        line._mouseSecond = UiKit.Label(line._mouse.SceneObject, "Second", "", Vec3.Zero, fontSize, width, color, lines: 2);
        line._keysSecond = UiKit.Label(line._keys.SceneObject, "Second", "", Vec3.Zero, fontSize, width, color, lines: 2);
        line._pad = UiKit.Child(root, "Pad", Vec3.Zero);
        BuildPadRow(line._pad, [0, 1, 2], 0f, fontSize, color);
        line._pad.SetActive(false);
        line._padTwoRows = UiKit.Child(root, "PadTwoRows", Vec3.Zero);
        float step = fontSize * LineStep * 1.2f; // the pad's glyphs stand taller than the letters
        BuildPadRow(line._padTwoRows, [0, 1], -step * 0.5f, fontSize, color);
        BuildPadRow(line._padTwoRows, [2], step * 0.5f, fontSize, color);
        line._padTwoRows.SetActive(false);
        line._width = width;
        var layout = ScreenLayout.Of(parent.World);
        layout.Follow(root, l => line.Arrange(l.IsWide, l.IsWide ? ScreenLayout.SideColumnWidth : width));
        return line;
    }

    // [D-pad] Move  (A) Drop  [Start] Pause, centred as one row, and again for the words' lengths
    // in each language.
    private static void BuildPadRow(SceneObject pad, int[] glyphs, float y, float fontSize, Color color)
    {
        float side = fontSize * 1.4f;
        var glyphObjs = new SceneObject[glyphs.Length];
        var labels = new Label[glyphs.Length];
        for (int i = 0; i < glyphs.Length; i++)
        {
            glyphObjs[i] = Glyph(pad, glyphs[i], new Vec3(0f, y, 0f), side);
            labels[i] = UiKit.Label(pad, PadWordNames[glyphs[i]], "", new Vec3(0f, y, 0f), fontSize, 0f, color);
            labels[i].Align = TextAlign.Left;
        }
        void LayOut()
        {
            float gap = fontSize * 0.3f, space = fontSize * 0.9f;
            float total = space * (glyphs.Length - 1);
            for (int i = 0; i < glyphs.Length; i++) total += GlyphWidth(glyphs[i], side) + gap + UiKit.EstimateTextWidth(labels[i].Text, fontSize);
            float x = -total * 0.5f;
            for (int i = 0; i < glyphs.Length; i++)
            {
                float w = GlyphWidth(glyphs[i], side);
                glyphObjs[i].LocalPosition = new Vec3(x + w * 0.5f, y, 0f);
                x += w + gap;
                float textWidth = UiKit.EstimateTextWidth(labels[i].Text, fontSize);
                labels[i].SceneObject.LocalPosition = new Vec3(x + textWidth * 0.5f, y, 0f);
                labels[i].Size = new Vec2(textWidth + 4f, labels[i].Size.Y);
                x += textWidth + space;
            }
        }
        var translations = Translations.Of(pad.World);
        for (int i = 0; i < glyphs.Length; i++) ShowPadWord(translations, labels[i], glyphs[i], LayOut);
        LayOut();
    }

    private static readonly string[] PadWordNames = ["Move", "Drop", "Pause"];

    // What the pad's button beside it does, in the player's language (the row laid out again at a change).
    private static void ShowPadWord(Translations translations, Label label, int glyph, Action layOut)
    {
        switch (glyph)
        {
            case 0:
                // Translators: the controls line for a gamepad: what its D-pad, its A button and its Start button do.
                translations.Show(label, "Move", layOut);
                break;
            case 1:
                translations.Show(label, "Drop", layOut);
                break;
            default:
                translations.Show(label, "Pause", layOut);
                break;
        }
    }

    private static float GlyphWidth(int glyph, float side) => glyph == 2 ? side * 1.7f : side;

    /// <summary>A pad button as the pad shows it: the D-pad's cross, the green round A, the Start pill.</summary>
    private static SceneObject Glyph(SceneObject pad, int glyph, Vec3 at, float side)
    {
        var obj = UiKit.Child(pad, glyph switch { 0 => "DPad", 1 => "ButtonA", _ => "Start" }, at);
        var image = obj.AddComponent<Image>();
        image.BlocksPointer = false;
        switch (glyph)
        {
            case 0:
                image.Picture = Icons.DPad;
                image.Size = new Vec2(side, side);
                image.Color = UiKit.Text;
                break;
            case 1:
                image.Size = new Vec2(side, side);
                image.Roundness = 1f;
                image.Color = UiKit.Primary;
                // Translators: the letter printed on a gamepad's A button; it stays A on almost every pad.
                UiKit.Label(obj, "Letter", "A", Vec3.Zero, side * 0.75f, side);
                break;
            default:
                image.Size = new Vec2(side * 1.7f, side * 0.8f);
                image.Roundness = 1f;
                image.Color = UiKit.Neutral;
                var bars = UiKit.Child(obj, "Bars", Vec3.Zero).AddComponent<Image>();
                bars.Picture = Icons.Menu;
                bars.Size = new Vec2(side * 0.6f, side * 0.6f);
                bars.Color = UiKit.Text;
                bars.BlocksPointer = false;
                break;
        }
        return obj;
    }
}
