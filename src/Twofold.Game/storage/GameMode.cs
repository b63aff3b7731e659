namespace Twofold.Game;

/// <summary>
/// The ways to play. Stored by number in the saved game, the records and the settings: the
/// numbers stay.
/// </summary>
public enum GameMode
{
    /// <summary>The game as it always was: blocks sink on their own, one best score.</summary>
    Classic = 0,

    /// <summary>The falling block waits at the top until it is dropped; no time pressure.</summary>
    Relaxed = 1,

    /// <summary>One game a UTC date, the same numbers for everyone that day.</summary>
    Daily = 2,
}
