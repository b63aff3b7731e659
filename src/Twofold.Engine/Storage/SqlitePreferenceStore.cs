using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Twofold.Engine;

/// <summary>
/// The preferences on disk: one SQLite file, prefs.db, in the data directory. Every read is served
/// from a copy in memory; writes change that copy at once and are written out, only the keys that
/// changed, in one transaction per <see cref="Commit"/>.
/// Another copy of the game may share the data directory. Between frames the copy in memory follows
/// the file (SQLite's data version says cheaply whether anyone else committed), and a commit never
/// writes over a value that the other copy changed after this one read it: such a value is settled
/// by the rule its write carried (<see cref="PreferenceMerge"/>), so neither copy's best score or
/// game count is lost.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IPreferenceSnapshot, IDisposable
{
    public const string FileName = "prefs.db";

    // Long enough to wait out the other copy's commit, short enough that a stuck lock only costs a hitch.
    private const int DefaultBusyTimeoutSeconds = 3;


    // A file that keeps going bad while the game runs is not chased for ever, each time leaving a copy behind.
    private const int MostRecoveries = 3;

    // How often a look at the file for the other copy's writes also checks that the path still names the file open.
    private const int FramesBetweenFileChecks = 120;

    private readonly Dictionary<string, PreferenceEntry> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Change> _changes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreferenceEntry> _theirs = new(StringComparer.Ordinal);
    private readonly List<string> _scratchKeys = new();
    private readonly Log _log;
    private readonly int _busyTimeoutSeconds;
    private PreferenceFile? _file;
    private (ulong Device, ulong Inode)? _fileIdentity;
    private int _recoveries;
    private bool _settlingFreshFile;
    private int _framesToFileCheck = FramesBetweenFileChecks;
    private long _lastFollowAt = long.MinValue;
    private long _dataVersion;
    private bool _clearPending;
    private readonly RetryingCommit _commits;
    private bool _disposed;
    private bool _reportedSkipped;
    private bool _reportedTooLong;

    /// <summary>Opens or creates prefs.db in dataDirectory. Throws when that is impossible; <see cref="Open"/> does not.</summary>
    public SqlitePreferenceStore(string dataDirectory, Log log)
        : this(dataDirectory, log, DefaultBusyTimeoutSeconds)
    {
    }

    internal SqlitePreferenceStore(string dataDirectory, Log log, int busyTimeoutSeconds)
    {
        _log = log;
        _busyTimeoutSeconds = busyTimeoutSeconds;
        string directory = Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(directory);
        DatabasePath = Path.Combine(directory, FileName);
        _commits = new RetryingCommit(log,
            message => $"Cannot save preferences to '{LogText.Escape(DatabasePath)}' ({LogText.Escape(message)}); keeping the changes and trying again.",
            () => $"Preferences are being saved to '{LogText.Escape(DatabasePath)}' again.");

        DamagedFileMover.MoveOddEntriesAside(DatabasePath, "preferences", log);
        var file = PreferenceFile.Open(DatabasePath, busyTimeoutSeconds, log, out string problem);
        if (file is null)
        {
            string movedTo = DamagedFileMover.MoveAside(DatabasePath, DateTime.UtcNow);
            _log.Warning($"Preferences file '{LogText.Escape(DatabasePath)}' is unreadable ({problem}); moved it to '{LogText.Escape(movedTo)}' and started with fresh preferences.");
            file = PreferenceFile.Open(DatabasePath, busyTimeoutSeconds, log, out problem)
                ?? throw new IOException($"A fresh preferences file at '{LogText.Escape(DatabasePath)}' is unreadable too ({problem}).");
        }
        string? tooLong;
        try
        {
            _dataVersion = file.DataVersion();
            ReportSkipped(file.ReadAll(_values, out tooLong));
        }
        catch
        {
            file.Dispose();
            throw;
        }
        _file = file;
        _fileIdentity = FileProbe.Identity(DatabasePath);
        if (tooLong is not null)
        {
            // Left in the file, it would slow every commit near it: the file is kept aside whole and
            // everything else goes into a fresh one at once.
            _reportedTooLong = true;
            Recover($"it holds {tooLong}, longer than anything the game keeps");
            Commit();
        }
    }

    public string DatabasePath { get; }

    /// <summary>
    /// Counts the times the copy in memory took in what the file holds (another copy's writes, a
    /// fresh file) or settled a change handed over against it, so that it differs from what the game wrote.
    /// </summary>
    internal int FileReads { get; private set; }

    /// <summary>The copy in memory, entry by entry, for the store that writes through this one.</summary>
    internal IReadOnlyDictionary<string, PreferenceEntry> Entries => _values;

    /// <summary>
    /// Stores an entry handed over by the store the game writes to, made from what that store held
    /// then (had, was). When this copy has taken in another copy's value since, the entry is
    /// settled with it at once, by the same rule a commit settles with: the game's change was
    /// made from a value the file no longer holds.
    /// </summary>
    internal void Put(string key, PreferenceEntry entry, PreferenceMerge merge, bool had, in PreferenceEntry was)
    {
        bool holds = _values.TryGetValue(key, out var now);
        bool moved = had ? !(holds && now.SameAs(was)) : holds;
        if (moved)
        {
            FileReads++;
            if (Merge(new Change(had, was, merge), entry, holds, now) is not { } merged)
            {
                _log.Info($"Another copy of the game changed the preference '{LogText.Escape(key)}' at the same time; kept its value.");
                return;
            }
            entry = merged;
        }
        Set(key, entry, merge);
    }

    /// <summary>
    /// How long, in real time, a frame without changes may go on from what was last read before it
    /// looks again for the other copy's writes: a window's frame is longer than this, so it looks
    /// every frame; a headless run at hundreds of thousands of frames a second looks a few hundred
    /// times a second instead of on every frame. A write always looks first, whatever this says.
    /// </summary>
    public TimeSpan FollowInterval { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>True while changes wait for a commit that succeeds.</summary>
    public bool HasPendingChanges => _clearPending || _changes.Count > 0;

    /// <summary>False once the file could not be used any more; the game then goes on without saving.</summary>
    public bool IsSaving => _file is not null;

    /// <summary>
    /// The store the game runs on: the SQLite store, or, when the data directory or its database
    /// cannot be used at all, an in-memory store, so the game still starts.
    /// </summary>
    public static IPreferenceStore Open(string dataDirectory, Log log)
    {
        try
        {
            return new SqlitePreferenceStore(dataDirectory, log);
        }
        catch (Exception ex)
        {
            log.Error($"Cannot open the preferences in '{LogText.Escape(dataDirectory)}' ({LogText.Escape(ex.Message)}); the game's progress will not be saved this session.");
            return new MemoryPreferenceStore();
        }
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
        if (!_values.Remove(key, out var old)) return;
        if (!_changes.ContainsKey(key)) _changes[key] = new Change(true, old, PreferenceMerge.KeepOther);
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
        _changes.Clear();
        _clearPending = true;
    }

    /// <summary>
    /// Called at the end of every frame: writes this frame's changes, settling any the other copy
    /// made meanwhile, or, with nothing to write, takes in what the other copy wrote. A frame without
    /// changes by anyone costs one look at the data version and allocates nothing.
    /// </summary>
    public void Commit()
    {
        if (_disposed || _file is null) return;
        if (!_commits.Due()) return;
        try
        {
            if (HasPendingChanges) WriteChanges(_file);
            else FollowFile(_file);
        }
        catch (SqliteException ex) when (DurableSqliteFile.IsDamage(ex, DatabasePath, opening: false))
        {
            _file?.RollBackQuietly();
            Recover(ex.Message);
            return;
        }
        catch (Exception ex)
        {
            // The changes stay pending; a later commit tries them all again.
            _file?.RollBackQuietly();
            _commits.Failed(ex.Message);
            return;
        }
        _commits.Succeeded();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _commits.TryNow();
        Commit();
        if (HasPendingChanges)
        {
            // A file replaced during that commit takes the changes on a second one.
            _commits.TryNow();
            Commit();
        }
        if (HasPendingChanges && _file is not null)
        {
            _log.Warning($"Closing the preferences with unsaved changes; they are lost ('{LogText.Escape(DatabasePath)}').");
        }
        _disposed = true;
        _file?.Dispose();
        _file = null;
    }

    private void Set(string key, PreferenceEntry entry, PreferenceMerge merge)
    {
        PreferenceEntries.ThrowIfTooLong(key, entry);
        bool had = _values.TryGetValue(key, out var old);
        // Writing back the same value is not a change: it costs no commit and cannot clobber the other copy's write.
        if (had && old.SameAs(entry)) return;
        _values[key] = entry;
        // The value this copy held before its first change is what the other copy's changes are told by.
        _changes[key] = _changes.TryGetValue(key, out var change) ? change with { Merge = merge } : new Change(had, old, merge);
    }

    private void FollowFile(PreferenceFile file)
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastFollowAt != long.MinValue && Stopwatch.GetElapsedTime(_lastFollowAt, now) < FollowInterval) return;
        _lastFollowAt = now;
        if (--_framesToFileCheck <= 0)
        {
            _framesToFileCheck = FramesBetweenFileChecks;
            if (FileWasReplaced())
            {
                Recover("");
                return;
            }
        }
        long version = file.DataVersion();
        if (version == _dataVersion) return;
        // Read the version first: a commit landing between the two is then read again next frame.
        ReportSkipped(file.ReadAll(_theirs, out string? tooLong));
        ReportTooLong(tooLong);
        _values.Clear();
        foreach (var (key, entry) in _theirs) _values[key] = entry;
        _dataVersion = version;
        FileReads++;
    }

    private void WriteChanges(PreferenceFile file)
    {
        if (FileWasReplaced())
        {
            // The other copy found the file damaged and moved it aside: our changes go to its fresh one.
            Recover("");
            if (_file is null) return;
            file = _file;
        }
        file.BeginWrite();
        long version = file.DataVersion();
        if (version != _dataVersion)
        {
            ReportSkipped(file.ReadAll(_theirs, out string? tooLong));
            ReportTooLong(tooLong);
            if (!_clearPending) Settle();
            _dataVersion = version;
            _settlingFreshFile = false;
            FileReads++;
        }
        if (_clearPending) file.DeleteAll();
        foreach (var (key, _) in _changes)
        {
            if (_values.TryGetValue(key, out var entry)) file.Write(key, entry);
            else file.Delete(key);
        }
        file.EndWrite();
        _changes.Clear();
        _clearPending = false;
    }

    /// <summary>Brings the copy in memory up to the file just read (_theirs), keeping and settling this copy's changes.</summary>
    private void Settle()
    {
        foreach (var (key, entry) in _theirs)
        {
            if (_changes.TryGetValue(key, out var change)) SettleChange(key, change, true, entry);
            else _values[key] = entry;
        }

        _scratchKeys.Clear();
        foreach (var (key, _) in _values)
        {
            if (!_theirs.ContainsKey(key) && !_changes.ContainsKey(key)) _scratchKeys.Add(key);
        }
        foreach (string key in _scratchKeys) _values.Remove(key);

        _scratchKeys.Clear();
        foreach (var (key, _) in _changes)
        {
            if (!_theirs.ContainsKey(key)) _scratchKeys.Add(key);
        }
        foreach (string key in _scratchKeys) SettleChange(key, _changes[key], false, default);
    }

    private void SettleChange(string key, Change change, bool inFile, PreferenceEntry inFileEntry)
    {
        // A fresh file lacks everything: a key missing there was not deleted by anyone.
        bool untouched = change.HadBase ? (inFile ? inFileEntry.SameAs(change.Base) : _settlingFreshFile) : !inFile;
        if (untouched) return;

        bool ours = _values.TryGetValue(key, out var mine);
        if (ours && Merge(change, mine, inFile, inFileEntry) is { } merged)
        {
            _values[key] = merged;
            // From now on the file's value is what this copy's change is measured against, so a
            // retried commit does not count the other copy's change twice.
            _changes[key] = change with { HadBase = inFile, Base = inFileEntry };
            return;
        }

        if (inFile) _values[key] = inFileEntry;
        else _values.Remove(key);
        _changes.Remove(key);
        _log.Info($"Another copy of the game changed the preference '{LogText.Escape(key)}' at the same time; kept its value.");
    }

    /// <summary>The value to write for a change that met the other copy's, or null when the other copy's value stands.</summary>
    private static PreferenceEntry? Merge(Change change, PreferenceEntry mine, bool inFile, PreferenceEntry theirs)
    {
        if (change.Merge == PreferenceMerge.KeepMine) return mine;
        if (mine.Kind != PreferenceKind.Int) return null;
        bool theirsIsInt = inFile && theirs.Kind == PreferenceKind.Int;
        switch (change.Merge)
        {
            case PreferenceMerge.KeepHigher:
                return !theirsIsInt || mine.Bits > theirs.Bits ? mine : null;
            case PreferenceMerge.AddDifference:
                long start = change.HadBase && change.Base.Kind == PreferenceKind.Int ? change.Base.Bits : 0;
                long other = theirsIsInt ? theirs.Bits : 0;
                long sum = Math.Clamp(other + (mine.Bits - start), int.MinValue, int.MaxValue);
                return PreferenceEntry.FromInt((int)sum);
            default:
                return null;
        }
    }

    /// <summary>True when the path no longer names the file this store has open.</summary>
    private bool FileWasReplaced() =>
        _fileIdentity is { } ours && FileProbe.Identity(DatabasePath) is var now && now != ours;

    /// <summary>
    /// The file's content turned bad while the game ran (problem says how), or another copy has
    /// already replaced it (problem is empty): the bad file is kept aside and what the game holds is
    /// saved into the fresh one.
    /// </summary>
    private void Recover(string problem)
    {
        bool replaced = problem.Length == 0 || FileWasReplaced();
        _file?.Dispose();
        _file = null;
        try
        {
            if (++_recoveries > MostRecoveries)
            {
                string why = problem.Length != 0 ? $" ({problem})" : "";
                throw new IOException($"it was replaced or went bad {MostRecoveries} times in one session; the last time{why} it was left where it is");
            }
            DamagedFileMover.MoveOddEntriesAside(DatabasePath, "preferences", _log);
            // Only the file this copy found bad is moved: one another copy has put in its place is its fresh
            // file. Unless that one is unreadable too: then it is no one's fresh file, and it goes aside as well.
            PreferenceFile? file = null;
            string openProblem = "";
            if (replaced)
            {
                file = PreferenceFile.Open(DatabasePath, _busyTimeoutSeconds, _log, out openProblem);
                if (file is not null)
                {
                    _log.Info($"Another copy of the game replaced the preferences file '{LogText.Escape(DatabasePath)}'; saving into its new one.");
                }
                else
                {
                    problem = openProblem;
                }
            }
            if (file is null)
            {
                string movedTo = DamagedFileMover.MoveAside(DatabasePath, DateTime.UtcNow);
                _log.Warning($"Preferences file '{LogText.Escape(DatabasePath)}' is damaged ({LogText.Escape(problem)}); moved it to '{LogText.Escape(movedTo)}' and saving into a fresh one.");
                file = PreferenceFile.Open(DatabasePath, _busyTimeoutSeconds, _log, out openProblem)
                       ?? throw new IOException($"a fresh file is unreadable too ({openProblem})");
            }
            _file = file;
            _fileIdentity = FileProbe.Identity(DatabasePath);
        }
        catch (Exception ex)
        {
            _file?.Dispose();
            _file = null;
            _log.Error($"Cannot save preferences to '{LogText.Escape(DatabasePath)}' any more ({LogText.Escape(ex.Message)}); the game's progress will not be saved this session.");
            return;
        }

        // Everything this copy holds goes into the fresh file with the next commit. The changes not yet
        // written keep what they were measured against (another copy that carried the old value over
        // did not change it); the rest count as new, so where another copy got there first, its value stands.
        foreach (var (key, _) in _values)
        {
            if (!_changes.ContainsKey(key)) _changes[key] = new Change(false, default, PreferenceMerge.KeepOther);
        }
        _dataVersion = long.MinValue;
        _settlingFreshFile = true;
    }

    private void ReportTooLong(string? tooLong)
    {
        if (tooLong is null || _reportedTooLong) return;
        _reportedTooLong = true;
        _log.Warning($"Ignored {LogText.Escape(tooLong)} in '{LogText.Escape(DatabasePath)}', longer than anything the game keeps.");
    }

    private void ReportSkipped(int skipped)
    {
        if (skipped == 0 || _reportedSkipped) return;
        _reportedSkipped = true;
        // Perhaps written by a newer version of the game: each stays as it is, read as absent by
        // this version's getters; a value the game moves aside goes byte for byte.
        _log.Info($"Keeping {skipped} preference(s) in '{LogText.Escape(DatabasePath)}' that this version cannot read, as they are.");
    }

    /// <summary>A key changed since the last commit: what this copy held before, and how to settle a meeting with the other copy's change.</summary>
    private readonly record struct Change(bool HadBase, PreferenceEntry Base, PreferenceMerge Merge);
}
