namespace Twofold.Engine;

/// <summary>What one queued input event says. The names are written into replay files: never rename one.</summary>
public enum InputEventKind : byte
{
    PointerMove,
    PointerPress,
    PointerRelease,

    /// <summary>A key went down and up within one frame (the built-in player's and the tests' press).</summary>
    KeyTap,

    KeyDown,
    KeyUp,

    /// <summary>The window gained (<see cref="InputEvent.Focused"/> true) or lost its focus.</summary>
    Focus,

    /// <summary>A gamepad was unplugged (or its batteries died).</summary>
    PadGone,
}
