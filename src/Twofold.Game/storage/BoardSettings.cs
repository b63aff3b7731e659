namespace Twofold.Game;

/// <summary>The board's values that the settings file may change to try out: the rows a continue empties.</summary>
public readonly record struct BoardSettings(int ContinueDestroyRowCount)
{
    /// <summary>The board as designed, for a settings file that names none of these.</summary>
    public static BoardSettings Default => new(BoardDesign.ContinueDestroyRowCount);
}
