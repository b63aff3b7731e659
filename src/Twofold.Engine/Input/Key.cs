namespace Twofold.Engine;

/// <summary>The keys the game listens to.</summary>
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
}
