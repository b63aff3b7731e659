namespace Twofold.Engine;

/// <summary>
/// The keys the game listens to, and a gamepad's buttons, which a game hears as keys of their
/// own. The names are written into replay files: add new ones, never rename one.
/// </summary>
public enum Key
{
    None = 0,
    P,
    Escape,
    Space,
    Enter,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    M,
    R,
    S,
    F12,
    A,
    D,
    H,
    L,

    /// <summary>The pad's direction to the left: the D-pad, or the left stick pushed over.</summary>
    PadLeft,
    PadRight,
    PadUp,
    PadDown,

    /// <summary>The pad's lower face button (A on most pads).</summary>
    PadA,

    /// <summary>The pad's right face button (B on most pads).</summary>
    PadB,

    PadStart,
}
