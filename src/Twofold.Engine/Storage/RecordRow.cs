namespace Twofold.Engine;

/// <summary>
/// One row of a record log: whole numbers in the order the game's layout of that version gives
/// them. The engine keeps and counts rows; only the game knows what the numbers mean.
/// </summary>
public readonly record struct RecordRow(int Version, long[] Values);
