namespace Twofold.Engine;

/// <summary>How a row's contribution joins a running figure.</summary>
public enum RecordTotalRule
{
    /// <summary>The value is added (games played, seconds played).</summary>
    Add,

    /// <summary>The higher of the two stays (a best score).</summary>
    Max,
}
