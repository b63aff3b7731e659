using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The game count in the preference store, where the rating prompt reads it without reaching up
/// into the game's flow. <see cref="GameManager.TOTAL_GAME_COUNT"/> is the game's own name for it.
/// </summary>
public static class StoredCounts
{
    public const string TotalGameCountKey = "TOTAL_GAME_COUNT";

    /// <summary>The stored number of games counted.</summary>
    public static int TotalGameCount
    {
        get => PrefManager.GetInt(TotalGameCountKey, 0);
        // A copy of the game playing alongside counts its own games: the two counts add up.
        set => PrefManager.SetInt(TotalGameCountKey, value, PreferenceMerge.AddDifference);
    }
}
