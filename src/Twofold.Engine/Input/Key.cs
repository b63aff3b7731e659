namespace Twofold.Engine;

/// <summary>
/// The keys the game listens to, and a gamepad's buttons, which a game hears as keys of their
/// own (the pad's B button, <see cref="PadB"/>, means what Escape means everywhere). The names are
/// written into replay files: add new ones, never rename one.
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

    /// <summary>The pad's right face button (B on most pads): the way back, as Escape.</summary>
    PadB,

    // The rest of the keyboard's letters, digits and a few more, for keys a player binds.
    B,
    C,
    E,
    F,
    G,
    I,
    J,
    K,
    N,
    O,
    Q,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    Tab,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    Comma,
    Period,
    Slash,
    Semicolon,
}
