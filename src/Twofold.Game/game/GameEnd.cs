namespace Twofold.Game;

/// <summary>How a recorded game ended. Stored in the record of games by number: the numbers stay.</summary>
public enum GameEnd
{
    /// <summary>Its board filled and no continue followed: the game-over screen came.</summary>
    Over = 0,

    /// <summary>Given up for a new game by a restart, in play, paused or at its continue offer.</summary>
    Restarted = 1,

    /// <summary>Kept from an earlier launch (or left for the menu) and given up there for a new game.</summary>
    NewGame = 2,
}
