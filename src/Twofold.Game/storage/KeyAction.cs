namespace Twofold.Game;

/// <summary>What a player can bind a key to.</summary>
public enum KeyAction
{
    MoveLeft,
    MoveRight,
    Drop,
    Pause,
}
