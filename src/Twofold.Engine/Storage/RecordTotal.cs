namespace Twofold.Engine;

/// <summary>
/// A running figure kept beside a record log's rows, which outlives the rows that are trimmed
/// away. Two copies of the game adding to it at once both count: the sum or the higher value is
/// worked out by the file at commit, never written over.
/// </summary>
public readonly record struct RecordTotal(string Name, long Value, RecordTotalRule Rule);
