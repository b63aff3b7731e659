namespace Twofold.Engine;

/// <summary>
/// One thing that happened to the input between two frames: a pointer move, press or release at a
/// position, a key going down or up, the window's focus changing, or a gamepad going away.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vec2 Position, Key Key, bool Focused = false)
{
    public static InputEvent Pointer(InputEventKind kind, Vec2 position) => new(kind, position, Key.None);

    public static InputEvent OfKey(InputEventKind kind, Key key) => new(kind, default, key);

    public static InputEvent Focus(bool focused) => new(InputEventKind.Focus, default, Key.None, focused);

    public static InputEvent PadGone() => new(InputEventKind.PadGone, default, Key.None);
}
