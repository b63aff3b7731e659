namespace Twofold.Engine;

/// <summary>
/// The keys the game listens to, and a gamepad's buttons, which a game hears as keys of their
/// own (the pad's B button is heard as Escape, which it means everywhere). The names are written
/// into replay files: add new ones, never rename one.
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

    PadStart,
}
