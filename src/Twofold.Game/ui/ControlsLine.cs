using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The controls in one line, in the words of the device the player used last: the mouse's words
/// beside the keys, the keyboard's keys, or the pad's buttons drawn as they look on the pad (the
/// D-pad, A and Start). The keys named are the player's own, once bound, in either form.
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
    private bool _written;

    /// <summary>The device whose controls the line shows.</summary>
    public InputDevice Device => _shownDevice;

    /// <summary>The keyboard's line for the keys as they are bound now.</summary>
    public static string KeysText(Key left, Key right, Key drop, Key pause) => KeysMove(left, right) + "  " + KeysRest(drop, pause);

    /// <summary>The mouse's line, with the keys that do the same as they are bound now.</summary>
    public static string MouseText(Key left, Key right, Key drop) => MouseMove(left, right) + "  " + MouseDrop(drop);

    // The halves the line breaks into where it stands as two.
    private static string KeysMove(Key left, Key right) => $"Move: {KeyBindings.Name(left)} {KeyBindings.Name(right)}";

    private static string KeysRest(Key drop, Key pause) => $"Drop: {KeyBindings.Name(drop)}  Pause: {KeyBindings.Name(pause)}";

    private static string MouseMove(Key left, Key right) => $"Move: mouse or {KeyBindings.Name(left)} {KeyBindings.Name(right)}";

    private static string MouseDrop(Key drop) => $"Drop: click or {KeyBindings.Name(drop)}";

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

    protected override void OnEnabled() => Follow();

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
        if (_written && (left, right, drop, pause) == (_shownLeft, _shownRight, _shownDrop, _shownPause)) return;
        (_shownLeft, _shownRight, _shownDrop, _shownPause) = (left, right, drop, pause);
        _written = true;
        if (_keys is not null) _keys.Text = _twoLines ? KeysMove(left, right) : KeysText(left, right, drop, pause);
        if (_mouse is not null) _mouse.Text = _twoLines ? MouseMove(left, right) : MouseText(left, right, drop);
        if (_keysSecond is not null) _keysSecond.Text = KeysRest(drop, pause);
        if (_mouseSecond is not null) _mouseSecond.Text = MouseDrop(drop);
    }

    /// <summary>The line at a place; it starts in the mouse's words with the default keys.</summary>
    public static ControlsLine Build(SceneObject parent, string name, Vec3 localPosition, float fontSize, float width, Color color)
    {
        var root = UiKit.Child(parent, name, localPosition);
        var line = root.AddComponent<ControlsLine>();
        string mouseWords = MouseText(KeyBindings.Default(KeyAction.MoveLeft), KeyBindings.Default(KeyAction.MoveRight), KeyBindings.Default(KeyAction.Drop));
        line._mouse = UiKit.Label(root, "Mouse", mouseWords, Vec3.Zero, fontSize, width, color);
        line._keys = UiKit.Label(root, "Keys", "", Vec3.Zero, fontSize, width, color);
        line._keys.SceneObject.SetActive(false);
        line._mouseSecond = UiKit.Label(line._mouse.SceneObject, "Second", "", Vec3.Zero, fontSize, width, color);
        line._keysSecond = UiKit.Label(line._keys.SceneObject, "Second", "", Vec3.Zero, fontSize, width, color);
        line._pad = UiKit.Child(root, "Pad", Vec3.Zero);
        BuildPadRow(line._pad, [("Move", 0), ("Drop", 1), ("Pause", 2)], 0f, fontSize, color);
        line._pad.SetActive(false);
        line._padTwoRows = UiKit.Child(root, "PadTwoRows", Vec3.Zero);
        float step = fontSize * LineStep * 1.2f; // the pad's glyphs stand taller than the letters
        BuildPadRow(line._padTwoRows, [("Move", 0), ("Drop", 1)], -step * 0.5f, fontSize, color);
        BuildPadRow(line._padTwoRows, [("Pause", 2)], step * 0.5f, fontSize, color);
        line._padTwoRows.SetActive(false);
        line._width = width;
        var layout = ScreenLayout.Of(parent.World);
        layout.Follow(root, l => line.Arrange(l.IsWide, l.IsWide ? ScreenLayout.SideColumnWidth : width));
        return line;
    }

    // [D-pad] Move  (A) Drop  [Start] Pause, centred as one row.
    private static void BuildPadRow(SceneObject pad, (string Word, int Glyph)[] parts, float y, float fontSize, Color color)
    {
        float glyph = fontSize * 1.4f, gap = fontSize * 0.3f, space = fontSize * 0.9f;
        float total = 0f;
        foreach (var (word, g) in parts) total += GlyphWidth(g, glyph) + gap + UiKit.EstimateTextWidth(word, fontSize);
        total += space * (parts.Length - 1);
        float x = -total * 0.5f;
        foreach (var (word, g) in parts)
        {
            float w = GlyphWidth(g, glyph);
            Glyph(pad, g, new Vec3(x + w * 0.5f, y, 0f), glyph);
            x += w + gap;
            float textWidth = UiKit.EstimateTextWidth(word, fontSize);
            var label = UiKit.Label(pad, word, word, new Vec3(x + textWidth * 0.5f, y, 0f), fontSize, textWidth + 4f, color);
            label.Align = TextAlign.Left;
            x += textWidth + space;
        }
    }

    private static float GlyphWidth(int glyph, float side) => glyph == 2 ? side * 1.7f : side;

    /// <summary>A pad button as the pad shows it: the D-pad's cross, the green round A, the Start pill.</summary>
    private static void Glyph(SceneObject pad, int glyph, Vec3 at, float side)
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
    }
}
