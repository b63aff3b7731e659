namespace Twofold.Engine;

/// <summary>
/// What a commit does with a value that another copy of the game changed in the file after this
/// copy read it. Two copies on one data directory each hold the file in memory; without a rule the
/// later commit would erase the earlier one's game, its best score or its count.
/// </summary>
public enum PreferenceMerge
{
    /// <summary>The other copy's value stands and this copy's change is dropped (the safe choice for a switch or an answer).</summary>
    KeepOther,

    /// <summary>The higher of the two ints stays (a best score).</summary>
    KeepHigher,

    /// <summary>This copy's change is added to the other copy's value, stopping at the int limits (a count).</summary>
    AddDifference,

    /// <summary>This copy's value replaces the other copy's: the write that comes last stands (a game in progress).</summary>
    KeepMine,
}
