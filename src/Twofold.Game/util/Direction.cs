namespace Twofold.Game;

/// <summary>The four ways a swipe can go.</summary>
public enum Direction
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
