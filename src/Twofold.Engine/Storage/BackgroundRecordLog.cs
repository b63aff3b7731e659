namespace Twofold.Engine;

/// <summary>
/// The record log as the game uses it: rows and figures are read from a copy in memory on the main
/// thread, and a frame's appends are handed, at the frame's end, to a writer thread that commits
/// them in order through <see cref="SqliteRecordLog"/> (its file, checks, retries, damaged-file
/// handling and log lines, all as there). Between commits the writer follows the file: what
/// another copy of the game wrote replaces the copy in memory at the next frame's end or
/// <see cref="Refresh"/>, with this copy's rows handed over since laid on top again.
/// </summary>
public sealed class BackgroundRecordLog : IRecordLog, IDisposable
{
    private readonly SqliteRecordLog _back;
    private MemoryRecordLog _front;
    private readonly List<Change> _frame = new();
    // This copy's changes by batch, until a read of the file as of a later batch holds them.
    private readonly List<(long Batch, Change Change)> _recent = new();
    private long _nextBatch = 1;

    private readonly object _gate = new();
    private List<Change> _handed = new();
    private long _handedBatch;
    private long _committedBatch;
    private (List<RecordRow> Rows, Dictionary<string, long> Totals, long AsOf)? _read;
    private volatile bool _hasRead;

    private List<Change> _taking = new();
    private int _readsSeen;
    private readonly WriterThread _writer;
    private bool _disposed;

    /// <summary>Writes through back, which this log owns from now on; back is used by the writer thread only.</summary>
    public BackgroundRecordLog(SqliteRecordLog back, Log log)
    {
        _back = back;
        _front = Copy(back.Rows, back.Totals, back.Capacity);
        _readsSeen = back.Reads;
        _writer = new WriterThread("Records writer", Turn, log);
    }

    /// <summary>
    /// The log the game runs on: records.db written by a thread of its own, or, when that cannot be
    /// used at all, one in memory, so the game still starts.
    /// </summary>
    public static IRecordLog Open(string dataDirectory, Log log) =>
        SqliteRecordLog.Open(dataDirectory, log) is SqliteRecordLog file ? new BackgroundRecordLog(file, log) : new MemoryRecordLog();

    public string Path => _back.Path;

    public int Capacity => _front.Capacity;

    public IReadOnlyList<RecordRow> Rows => _front.Rows;

    public IReadOnlyDictionary<string, long> Totals => _front.Totals;

    public int Appended { get; private set; }

    /// <summary>Batches the writer has committed to the file.</summary>
    internal long CommittedBatches
    {
        get { lock (_gate) return _committedBatch; }
    }

    public void Append(RecordRow row, ReadOnlySpan<RecordTotal> totals)
    {
        ArgumentNullException.ThrowIfNull(row.Values);
        var copy = new RecordRow(row.Version, (long[])row.Values.Clone());
        var change = new Change(copy, totals.ToArray(), false);
        Appended++;
        _front.Take(copy, change.Totals);
        _frame.Add(change);
        _recent.Add((_nextBatch, change));
    }

    public void Clear()
    {
        _front.Clear();
        var change = new Change(default, [], true);
        _frame.Add(change);
        _recent.Add((_nextBatch, change));
    }

    /// <summary>Hands this frame's appends to the writer; never waits for the disk, and a frame without any costs nothing.</summary>
    public void Commit()
    {
        if (_disposed) return;
        if (_hasRead) TakeRead();
        if (_frame.Count == 0)
        {
            _writer.WakeNowAndThen();
            return;
        }
        if (_recent.Count > 64)
        {
            // Any later read holds what the file has committed already: those need not be laid again.
            long committed = CommittedBatches;
            _recent.RemoveAll(r => r.Batch <= committed);
        }
        lock (_gate)
        {
            _handed.AddRange(_frame);
            _handedBatch = _nextBatch;
        }
        _nextBatch++;
        _frame.Clear();
        _writer.Wake();
    }

    /// <summary>Takes in what the writer last read of another copy's writes (it looks every tenth of a second while frames run).</summary>
    public void Refresh()
    {
        if (_hasRead) TakeRead();
    }

    /// <summary>Hands over what is left, waits until the writer has committed it, and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Commit();
        _disposed = true;
        _writer.Dispose();
        _back.Dispose();
    }

    private void TakeRead()
    {
        (List<RecordRow> Rows, Dictionary<string, long> Totals, long AsOf) read;
        lock (_gate)
        {
            read = _read!.Value;
            _read = null;
            _hasRead = false;
        }
        var front = new MemoryRecordLog(_front.Capacity);
        foreach (var row in read.Rows) front.Take(row, []);
        foreach (var (name, value) in read.Totals) front.SetTotal(name, value);
        // What this copy handed over after that read, and this frame's, go on top again.
        _recent.RemoveAll(r => r.Batch <= read.AsOf);
        foreach (var (_, change) in _recent)
        {
            if (change.Clear) front.Clear();
            else front.Take(change.Row, change.Totals);
        }
        _front = front;
    }

    private void Turn()
    {
        long batch;
        lock (_gate)
        {
            (_handed, _taking) = (_taking, _handed);
            batch = _handedBatch;
        }
        foreach (var change in _taking)
        {
            if (change.Clear) _back.Clear();
            else _back.Append(change.Row, change.Totals);
        }
        _taking.Clear();
        _back.Commit();
        if (!_back.HasPendingChanges)
        {
            lock (_gate) _committedBatch = batch;
        }
        // One look at the file's data version; read again only when another copy has written.
        _back.Refresh();
        if (_back.Reads == _readsSeen) return;
        _readsSeen = _back.Reads;
        var rows = new List<RecordRow>(_back.Rows);
        var totals = new Dictionary<string, long>(_back.Totals, StringComparer.Ordinal);
        lock (_gate)
        {
            _read = (rows, totals, batch);
            _hasRead = true;
        }
    }

    private static MemoryRecordLog Copy(IReadOnlyList<RecordRow> rows, IReadOnlyDictionary<string, long> totals, int capacity)
    {
        var copy = new MemoryRecordLog(capacity);
        foreach (var row in rows) copy.Take(row, []);
        foreach (var (name, value) in totals) copy.SetTotal(name, value);
        return copy;
    }

    private readonly record struct Change(RecordRow Row, RecordTotal[] Totals, bool Clear);
}
