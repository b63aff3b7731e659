namespace Twofold.Engine;

/// <summary>
/// A bounded history kept across launches: the last rows the game appended (older ones are
/// trimmed away) and running figures that count every row ever appended. Main thread only; an
/// append is visible at once and made durable by the end of the frame (<see cref="Commit"/>).
/// </summary>
public interface IRecordLog
{
    /// <summary>The most rows kept.</summary>
    int Capacity { get; }

    /// <summary>The rows kept, oldest first.</summary>
    IReadOnlyList<RecordRow> Rows { get; }

    /// <summary>The running figures by name.</summary>
    IReadOnlyDictionary<string, long> Totals { get; }

    /// <summary>Rows this copy of the game appended since it opened the log.</summary>
    int Appended { get; }

    /// <summary>Adds a row and its contributions to the running figures.</summary>
    void Append(RecordRow row, ReadOnlySpan<RecordTotal> totals);

    /// <summary>Forgets every row and every running figure.</summary>
    void Clear();

    /// <summary>Makes every change since the last commit durable. Called once at the end of each frame.</summary>
    void Commit();

    /// <summary>Takes in what another copy of the game wrote meanwhile; a log no one else writes has nothing to do.</summary>
    void Refresh() { }
}
