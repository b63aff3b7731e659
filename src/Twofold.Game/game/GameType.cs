namespace Twofold.Game;

/// <summary>How the game scene is entered.</summary>
public enum GameType
{
    /// <summary>The first entry, and the way back from the game-over screen's menu button.</summary>
    New = 0,

    /// <summary>The restart buttons.</summary>
    Restart = 1,
}
