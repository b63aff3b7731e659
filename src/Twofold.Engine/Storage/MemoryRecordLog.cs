namespace Twofold.Engine;

/// <summary>A record log that lives as long as the process: for tests, for runs that leave nothing behind, and as the file log's copy in memory.</summary>
public sealed class MemoryRecordLog : IRecordLog
{
    public const int DefaultCapacity = 10_000;

    private readonly List<RecordRow> _rows = new();
    private readonly Dictionary<string, long> _totals = new(StringComparer.Ordinal);

    public MemoryRecordLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public IReadOnlyList<RecordRow> Rows => _rows;

    public IReadOnlyDictionary<string, long> Totals => _totals;

    public int Appended { get; private set; }

    public void Append(RecordRow row, ReadOnlySpan<RecordTotal> totals)
    {
        Appended++;
        Take(row, totals);
    }

    public void Clear()
    {
        _rows.Clear();
        _totals.Clear();
    }

    public void Commit() { }

    /// <summary>Adds a row without counting it as this copy's own (one read from the file).</summary>
    internal void Take(RecordRow row, ReadOnlySpan<RecordTotal> totals)
    {
        _rows.Add(row);
        if (_rows.Count > Capacity) _rows.RemoveRange(0, _rows.Count - Capacity);
        foreach (var total in totals) Join(total);
    }

    internal void Join(in RecordTotal total)
    {
        if (!_totals.TryGetValue(total.Name, out long now))
        {
            _totals[total.Name] = total.Value;
            return;
        }
        _totals[total.Name] = total.Rule == RecordTotalRule.Max
            ? Math.Max(now, total.Value)
            : SaturatingAdd(now, total.Value);
    }

    private static long SaturatingAdd(long a, long b)
    {
        long sum = unchecked(a + b);
        // Overflow only when both have one sign and the sum the other: a figure stops at its limit.
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    /// <summary>Sets a running figure as read from a file.</summary>
    internal void SetTotal(string name, long value) => _totals[name] = value;
}
