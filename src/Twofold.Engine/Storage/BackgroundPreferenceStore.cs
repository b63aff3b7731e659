namespace Twofold.Engine;

/// <summary>
/// The preferences as the game uses them: every read and write is served from a copy in memory on
/// the main thread, and a frame's changes are handed, at the frame's end, to a writer thread that
/// commits them in order through <see cref="SqlitePreferenceStore"/> (WAL, synchronous FULL, the
/// two-copies rules, the damaged-file handling and its log lines, all as there). Frames handed over
/// while a commit is in flight go into the next commit together. What the file brings in that the
/// game did not write itself (another copy's changes, a value the two-copies rules settled
/// otherwise) comes back to the copy in memory at a later frame's end, unless the game has changed
/// that key again since. A kill loses at most what was handed over after the last commit began.
/// </summary>
public sealed class BackgroundPreferenceStore : IPreferenceStore, IPreferenceSnapshot, IDisposable
{
    private readonly SqlitePreferenceStore _back;
    private readonly Dictionary<string, PreferenceEntry> _values = new(StringComparer.Ordinal);
    // The batch in which the game last changed each key, and last cleared them all.
    private readonly Dictionary<string, long> _changedIn = new(StringComparer.Ordinal);
    private long _clearedIn;
    private readonly List<Change> _frame = new();
    private long _nextBatch = 1;

    // Handed over and given back, under _gate; the writer never holds it while it writes.
    private readonly object _gate = new();
    private List<Change> _handed = new();
    private long _handedBatch;
    private long _committedBatch;
    private List<Correction> _corrections = new();
    private List<Correction> _taken = new();
    private volatile bool _hasCorrections;

    // The writer's own.
    private List<Change> _taking = new();
    private readonly Dictionary<string, PreferenceEntry> _mirror = new(StringComparer.Ordinal);
    private int _fileReadsSeen;
    private readonly WriterThread _writer;
    private bool _disposed;

    /// <summary>Writes through back, which this store owns from now on; back is used by the writer thread only.</summary>
    public BackgroundPreferenceStore(SqlitePreferenceStore back, Log log)
    {
        _back = back;
        foreach (var (key, entry) in back.Entries)
        {
            _values[key] = entry;
            _mirror[key] = entry;
        }
        _fileReadsSeen = back.FileReads;
        _writer = new WriterThread("Preferences writer", Turn, log);
    }

    /// <summary>
    /// The store the game runs on: prefs.db written by a thread of its own, or, when the data
    /// directory or its database cannot be used at all, an in-memory store, so the game still starts.
    /// </summary>
    public static IPreferenceStore Open(string dataDirectory, Log log) =>
        SqlitePreferenceStore.Open(dataDirectory, log) is SqlitePreferenceStore file ? new BackgroundPreferenceStore(file, log) : new MemoryPreferenceStore();

    public string DatabasePath => _back.DatabasePath;

    /// <summary>Batches of changes handed to the writer so far (one a frame with changes).</summary>
    internal long HandedBatches
    {
        get { lock (_gate) return _handedBatch; }
    }

    /// <summary>Batches the writer has committed to the file.</summary>
    internal long CommittedBatches
    {
        get { lock (_gate) return _committedBatch; }
    }

    public int GetInt(string key, int defaultValue) => PreferenceEntries.GetInt(_values, key, defaultValue);

    public float GetFloat(string key, float defaultValue) => PreferenceEntries.GetFloat(_values, key, defaultValue);

    public string GetString(string key, string defaultValue) => PreferenceEntries.GetString(_values, key, defaultValue);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() => PreferenceEntries.Snapshot(_values);

    public void SetInt(string key, int value) => Set(key, PreferenceEntry.FromInt(value), PreferenceMerge.KeepOther);

    public void SetInt(string key, int value, PreferenceMerge merge) => Set(key, PreferenceEntry.FromInt(value), merge);

    public void SetFloat(string key, float value) => Set(key, PreferenceEntry.FromFloat(value), PreferenceMerge.KeepOther);

    public void SetString(string key, string value) => SetString(key, value, PreferenceMerge.KeepOther);

    public void SetString(string key, string value, PreferenceMerge merge)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceEntry.FromString(value), merge);
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _changedIn[key] = _nextBatch;
        _frame.Add(new Change(ChangeKind.Delete, key, default, PreferenceMerge.KeepOther, false, default));
    }

    public void MoveKey(string key, string toKey)
    {
        if (key == toKey || !_values.TryGetValue(key, out var entry)) return;
        Set(toKey, entry, PreferenceMerge.KeepOther);
        DeleteKey(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _clearedIn = _nextBatch;
        _frame.Add(new Change(ChangeKind.DeleteAll, "", default, PreferenceMerge.KeepOther, false, default));
    }

    /// <summary>
    /// Called at the end of every frame: takes in what the writer gave back, and hands this frame's
    /// changes to the writer. Never waits for the disk; a frame without changes allocates nothing.
    /// </summary>
    public void Commit()
    {
        if (_disposed) return;
        if (_hasCorrections) TakeCorrections();
        if (_frame.Count == 0)
        {
            _writer.WakeNowAndThen();
            return;
        }
        lock (_gate)
        {
            // The writer may still be on the last batch: these join what waits for its next commit.
            _handed.AddRange(_frame);
            _handedBatch = _nextBatch;
        }
        _frame.Clear();
        _nextBatch++;
        _writer.Wake();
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

    private void Set(string key, PreferenceEntry entry, PreferenceMerge merge)
    {
        PreferenceEntries.ThrowIfTooLong(key, entry);
        // Writing back the same value is not a change: it costs no commit and cannot clobber the other copy's write.
        bool had = _values.TryGetValue(key, out var old);
        if (had && old.SameAs(entry)) return;
        _values[key] = entry;
        _changedIn[key] = _nextBatch;
        // What it was made from goes along: the writer may know of another copy's value meanwhile.
        _frame.Add(new Change(ChangeKind.Set, key, entry, merge, had, old));
    }

    private void TakeCorrections()
    {
        lock (_gate)
        {
            (_corrections, _taken) = (_taken, _corrections);
            _hasCorrections = false;
        }
        foreach (var c in _taken)
        {
            // The game's own later change stands; the writer settles it with the file when it comes.
            if (_clearedIn > c.AsOf || (_changedIn.TryGetValue(c.Key, out long batch) && batch > c.AsOf)) continue;
            if (c.Present) _values[c.Key] = c.Entry;
            else _values.Remove(c.Key);
        }
        _taken.Clear();
    }

    // The writer's turn: the changes handed over since the last turn, applied in order, in one commit.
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
            switch (change.Kind)
            {
                case ChangeKind.Set:
                    _back.Put(change.Key, change.Entry, change.Merge, change.Had, change.Was);
                    _mirror[change.Key] = change.Entry;
                    break;
                case ChangeKind.Delete:
                    _back.DeleteKey(change.Key);
                    _mirror.Remove(change.Key);
                    break;
                default:
                    _back.DeleteAll();
                    _mirror.Clear();
                    break;
            }
        }
        _taking.Clear();
        _back.Commit();
        if (!_back.HasPendingChanges)
        {
            lock (_gate) _committedBatch = batch;
        }
        if (_back.FileReads != _fileReadsSeen)
        {
            _fileReadsSeen = _back.FileReads;
            GiveBack(batch);
        }
    }

    // What the file holds now and the game does not know of (as of the batch just written) goes back to it.
    private void GiveBack(long asOf)
    {
        var entries = _back.Entries;
        lock (_gate)
        {
            foreach (var (key, entry) in entries)
            {
                if (_mirror.TryGetValue(key, out var known) && known.SameAs(entry)) continue;
                _mirror[key] = entry;
                _corrections.Add(new Correction(key, true, entry, asOf));
            }
            List<string>? gone = null;
            foreach (var (key, _) in _mirror)
                if (!entries.ContainsKey(key)) (gone ??= new()).Add(key);
            if (gone is not null)
            {
                foreach (string key in gone)
                {
                    _mirror.Remove(key);
                    _corrections.Add(new Correction(key, false, default, asOf));
                }
            }
            if (_corrections.Count > 0) _hasCorrections = true;
        }
    }

    private enum ChangeKind { Set, Delete, DeleteAll }

    private readonly record struct Change(ChangeKind Kind, string Key, PreferenceEntry Entry, PreferenceMerge Merge, bool Had, PreferenceEntry Was);

    private readonly record struct Correction(string Key, bool Present, PreferenceEntry Entry, long AsOf);
}
