using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Twofold.Engine;

/// <summary>
/// A record log on disk: records.db beside the preferences, a SQLite file of its own so that
/// whatever happens to it never touches prefs.db. Like the preferences it runs in WAL mode with
/// synchronous FULL, and a frame's appends are committed by the end of that frame. The rows and
/// figures are held in memory too, so reading them costs nothing; a damaged file is moved aside
/// and the game goes on with a fresh one; one from a newer version of the game is left alone and
/// this session's rows are kept in memory only. Two copies of the game may share it: rows are only
/// ever appended, and the running figures are summed or raised by the file itself at commit.
/// </summary>
public sealed class SqliteRecordLog : IRecordLog, IDisposable
{
    public const string FileName = "records.db";

    // "TWFR" in the SQLite header marks the file as ours, and the layout version is its user version.
    private const int ApplicationId = 0x54574652;
    private const int LayoutVersion = 1;

    // The tables as SQLite keeps their text.
    private const string RowsSql = "CREATE TABLE records (id INTEGER PRIMARY KEY, version INTEGER NOT NULL, fields TEXT NOT NULL)";
    private const string TotalsSql = "CREATE TABLE totals (name TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID";

    // Exactly our two tables (the row id table keeps no index of its own), at our layout version.
    private static readonly DurableSqliteFile.Layout FileLayout = new(ApplicationId, [("records", RowsSql), ("totals", TotalsSql)], LayoutVersion,
        "not a Twofold records database", "the records tables are missing or have an unknown layout", JournalWarning: null);

    // A file made by someone else may hold anything: reading stops at these sizes, far above any
    // the game writes, and a longer row is passed over without being read.
    private const int MostTotals = 4096;
    private const int LongestFields = 4096;
    private const int LongestTotalName = 256;

    private const int BusyTimeoutSeconds = 3;
    private const int MostRecoveries = 3;

    private readonly MemoryRecordLog _memory;
    private readonly List<(RecordRow Row, RecordTotal[] Totals)> _pending = new();
    private readonly Log _log;
    private SqliteConnection? _connection;
    private long _dataVersion;
    private bool _clearPending;
    private bool _rewriteAll;
    private readonly RetryingCommit _commits;
    private bool _refreshFailing;
    private int _recoveries;
    private bool _disposed;

    private SqliteRecordLog(string path, Log log, int capacity)
    {
        Path = path;
        _log = log;
        _commits = new RetryingCommit(log,
            message => $"Cannot save the game records to '{LogText.Escape(Path)}' ({LogText.Escape(message)}); keeping them and trying again.",
            () => $"The game records are being saved to '{LogText.Escape(Path)}' again.");
        _memory = new MemoryRecordLog(capacity);
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>False when the file could not be used: the rows then live in memory only.</summary>
    public bool IsSaving => _connection is not null;

    public int Capacity => _memory.Capacity;

    public IReadOnlyList<RecordRow> Rows => _memory.Rows;

    public IReadOnlyDictionary<string, long> Totals => _memory.Totals;

    public int Appended => _memory.Appended;

    /// <summary>Counts the times the copy in memory was read again from the file.</summary>
    internal int Reads { get; private set; }

    /// <summary>True while appends wait for a commit that succeeds.</summary>
    public bool HasPendingChanges => _pending.Count > 0 || _clearPending || _rewriteAll;

    /// <summary>
    /// The log the game runs on: records.db in dataDirectory, or, when that cannot be used at all,
    /// one in memory, so the game still starts and the preferences are never held up by it.
    /// </summary>
    public static IRecordLog Open(string dataDirectory, Log log, int capacity = MemoryRecordLog.DefaultCapacity)
    {
        try
        {
            return OpenFile(dataDirectory, log, capacity);
        }
        catch (Exception ex)
        {
            log.Error($"Cannot open the game records in '{LogText.Escape(dataDirectory)}' ({LogText.Escape(ex.Message)}); this session's games are kept in memory only.");
            return new MemoryRecordLog(capacity);
        }
    }

    /// <summary>Opens or creates records.db in dataDirectory; throws when that is impossible.</summary>
    public static SqliteRecordLog OpenFile(string dataDirectory, Log log, int capacity = MemoryRecordLog.DefaultCapacity)
    {
        string directory = System.IO.Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(directory);
        var records = new SqliteRecordLog(System.IO.Path.Combine(directory, FileName), log, capacity);
        records.Attach(records.OpenOrReplace());
        return records;
    }

    /// <summary>
    /// What records.db in dataDirectory holds, read without writing anything: no file, no
    /// directory, no journal is made or changed. A missing file reads as an empty log; problem
    /// says why a file that is there could not be read (and the log is then empty too).
    /// </summary>
    public static MemoryRecordLog ReadOnly(string dataDirectory, out string? problem, int capacity = MemoryRecordLog.DefaultCapacity) =>
        ReadOnly(dataDirectory, out problem, out _, capacity);

    /// <summary>As the other overload; skipped counts the rows and figures passed over as unreadable (one too long to read among them).</summary>
    public static MemoryRecordLog ReadOnly(string dataDirectory, out string? problem, out int skipped, int capacity = MemoryRecordLog.DefaultCapacity)
    {
        problem = null;
        skipped = 0;
        var memory = new MemoryRecordLog(capacity);
        string path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDirectory), FileName);
        var kind = FileProbe.Kind(path);
        if (kind == FileKind.Missing) return memory;
        try
        {
            DamagedFileMover.RefuseOddEntries(path);
            string header = DurableSqliteFile.HeaderProblem(path);
            if (header.Length != 0)
            {
                problem = header;
                return memory;
            }
            // With the game closed there is no journal beside the file, and opening it as usual would
            // leave a new one behind: the file is then read as one that nothing changes. While a copy
            // runs (or after a crash) the journal is there already and holds the newest games.
            bool journal = FileProbe.Kind(path + "-wal") != FileKind.Missing || FileProbe.Kind(path + "-shm") != FileKind.Missing;
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = journal ? path : new Uri(path).AbsoluteUri + "?immutable=1",
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = BusyTimeoutSeconds,
            }.ToString());
            connection.Open();
            DurableSqliteFile.Harden(connection);
            DurableSqliteFile.SetConfig(connection, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, true);
            Execute(connection, "BEGIN");
            var found = DurableSqliteFile.Examine(connection, FileLayout, out problem, out int version);
            if (found == DurableSqliteFile.Found.Newer) problem = $"it was written by a newer version of the game (layout {version})";
            if (found == DurableSqliteFile.Found.Ours) Load(connection, memory, out skipped);
            Execute(connection, "COMMIT");
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        return memory;
    }

    public void Append(RecordRow row, ReadOnlySpan<RecordTotal> totals)
    {
        ArgumentNullException.ThrowIfNull(row.Values);
        var copy = new RecordRow(row.Version, (long[])row.Values.Clone());
        _memory.Append(copy, totals);
        if (_connection is not null) _pending.Add((copy, totals.ToArray()));
    }

    public void Clear()
    {
        _memory.Clear();
        _pending.Clear();
        _rewriteAll = false;
        if (_connection is not null) _clearPending = true;
    }

    /// <summary>Writes what was appended since the last commit, in one transaction; a frame without appends costs nothing.</summary>
    public void Commit()
    {
        if (_disposed || _connection is not { } connection || !HasPendingChanges) return;
        if (!_commits.Due()) return;
        try
        {
            Write(connection);
        }
        catch (SqliteException ex) when (DurableSqliteFile.IsDamage(ex, Path, opening: false))
        {
            RollBackQuietly(connection);
            Recover(ex.Message);
            return;
        }
        catch (Exception ex)
        {
            // The rows stay pending; a later commit tries them all again.
            RollBackQuietly(connection);
            _commits.Failed(ex.Message);
            return;
        }
        _commits.Succeeded();
    }

    /// <summary>Reads the file again when another copy of the game has written to it since, keeping this copy's unsaved rows.</summary>
    public void Refresh()
    {
        if (_disposed || _connection is not { } connection) return;
        try
        {
            if (DataVersion(connection) != _dataVersion) ReadAgain(connection);
            _refreshFailing = false;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            // Once until a read succeeds again: the writer thread looks several times a second.
            if (!_refreshFailing)
                _log.Warning($"Cannot read the game records in '{LogText.Escape(Path)}' again ({LogText.Escape(ex.Message)}); showing what this copy holds.");
            _refreshFailing = true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _commits.TryNow();
        Commit();
        if (HasPendingChanges && _connection is not null)
        {
            _log.Warning($"Closing the game records with unsaved games; they are lost ('{LogText.Escape(Path)}').");
        }
        _disposed = true;
        _connection?.Dispose();
        _connection = null;
    }

    private void Attach(SqliteConnection? connection)
    {
        _connection = connection;
        if (connection is null) return;
        ReadAgain(connection);
        // A file whose newest id leaves no room for the next game would take no more: it goes aside
        // now, with what it holds carried into a fresh one, rather than at the first game's end.
        if (NoRoomFor(connection, 1) is { } problem)
        {
            Recover(problem);
            Commit();
        }
    }

    /// <summary>The file as it stands, read in one transaction with the version that goes with it.</summary>
    private void ReadAgain(SqliteConnection connection)
    {
        Execute(connection, "BEGIN");
        try
        {
            _dataVersion = DataVersion(connection);
            ReadInto(connection);
            Reads++;
        }
        finally
        {
            Execute(connection, "COMMIT");
        }
    }

    /// <summary>The file's rows and figures into memory, with this copy's unsaved appends on top.</summary>
    private void ReadInto(SqliteConnection connection)
    {
        _memory.Clear();
        if (!_clearPending && !_rewriteAll)
        {
            Load(connection, _memory, out int skipped);
            if (skipped > 0) _log.Warning($"Skipped {skipped} unreadable game record(s) in '{LogText.Escape(Path)}'.");
        }
        foreach (var (row, totals) in _pending) _memory.Take(row, totals);
    }

    /// <summary>Opens the file, moving a damaged one aside for a fresh one; null for a newer version's file, which is left alone.</summary>
    private SqliteConnection? OpenOrReplace()
    {
        DamagedFileMover.MoveOddEntriesAside(Path, "game records", _log);
        var connection = TryOpen(out string problem, out bool newer);
        if (newer)
        {
            _log.Warning($"The game records in '{LogText.Escape(Path)}' were written by a newer version of the game ({LogText.Escape(problem)}); left them alone, and this session's games are kept in memory only.");
            return null;
        }
        if (connection is not null) return connection;
        string movedTo = DamagedFileMover.MoveAside(Path, DateTime.UtcNow);
        _log.Warning($"The game records '{LogText.Escape(Path)}' are unreadable ({LogText.Escape(problem)}); moved them to '{LogText.Escape(movedTo)}' and started a fresh record. The preferences are not affected.");
        return TryOpen(out problem, out _) ?? throw new IOException($"a fresh records file is unreadable too ({problem})");
    }

    private SqliteConnection? TryOpen(out string problem, out bool newer) =>
        DurableSqliteFile.Open(Path, BusyTimeoutSeconds, FileLayout, _log, out problem, out newer);

    /// <summary>The newest rows (up to the log's capacity) and the figures; a row that does not read is skipped and counted.</summary>
    private static void Load(SqliteConnection connection, MemoryRecordLog into, out int skipped)
    {
        skipped = 0;
        using (var command = connection.CreateCommand())
        {
            // The length is asked of SQLite first, so a huge row is never read, nor sorted, whole.
            command.CommandText = "SELECT version, fields FROM (SELECT id, version, " +
                                  $"CASE WHEN octet_length(fields) <= {LongestFields} THEN fields END AS fields " +
                                  "FROM records ORDER BY id DESC LIMIT $n) ORDER BY id";
            command.Parameters.AddWithValue("$n", into.Capacity);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (TryReadRow(reader, out var row)) into.Take(row, []);
                else skipped++;
            }
        }
        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT CASE WHEN octet_length(name) <= {LongestTotalName} THEN name END, value FROM totals LIMIT {MostTotals}";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (!reader.IsDBNull(0) && reader.GetFieldType(0) == typeof(string) && reader.GetFieldType(1) == typeof(long))
                    into.SetTotal(reader.GetString(0), reader.GetInt64(1));
                else skipped++;
            }
        }
    }

    private static bool TryReadRow(SqliteDataReader reader, out RecordRow row)
    {
        row = default;
        if (reader.IsDBNull(1) || reader.GetFieldType(0) != typeof(long) || reader.GetFieldType(1) != typeof(string)) return false;
        long version = reader.GetInt64(0);
        string fields = reader.GetString(1);
        if (version is < 0 or > int.MaxValue || fields.Length > LongestFields) return false;
        if (!TryParseFields(fields, out long[] values)) return false;
        row = new RecordRow((int)version, values);
        return true;
    }

    internal static string FormatFields(long[] values)
    {
        var text = new StringBuilder();
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) text.Append(' ');
            text.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    internal static bool TryParseFields(string text, out long[] values)
    {
        values = [];
        if (text.Length == 0) return true;
        string[] parts = text.Split(' ');
        var parsed = new long[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!long.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parsed[i])) return false;
        }
        values = parsed;
        return true;
    }

    private void Write(SqliteConnection connection)
    {
        Execute(connection, "BEGIN IMMEDIATE");
        if (_clearPending || _rewriteAll)
        {
            Execute(connection, "DELETE FROM records");
            Execute(connection, "DELETE FROM totals");
        }
        var rows = _rewriteAll ? _memory.Rows : PendingRows();
        // SQLite gives each row the id after the newest; past the largest it would pick them at
        // random, and the newest would no longer be the last.
        if (NoRoomFor(connection, rows.Count) is { } problem)
        {
            RollBackQuietly(connection);
            Recover(problem);
            return;
        }
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO records (version, fields) VALUES ($version, $fields)";
            var version = insert.Parameters.Add("$version", SqliteType.Integer);
            var fields = insert.Parameters.Add("$fields", SqliteType.Text);
            foreach (var row in rows)
            {
                version.Value = row.Version;
                fields.Value = FormatFields(row.Values);
                insert.ExecuteNonQuery();
            }
        }
        using (var add = connection.CreateCommand())
        using (var raise = connection.CreateCommand())
        {
            add.CommandText = "INSERT INTO totals (name, value) VALUES ($name, $value) ON CONFLICT (name) DO UPDATE SET value = value + excluded.value";
            raise.CommandText = "INSERT INTO totals (name, value) VALUES ($name, $value) ON CONFLICT (name) DO UPDATE SET value = max(value, excluded.value)";
            var addName = add.Parameters.Add("$name", SqliteType.Text);
            var addValue = add.Parameters.Add("$value", SqliteType.Integer);
            var raiseName = raise.Parameters.Add("$name", SqliteType.Text);
            var raiseValue = raise.Parameters.Add("$value", SqliteType.Integer);
            if (_rewriteAll)
            {
                // What this copy holds is the whole figure: it is written as it stands.
                foreach (var (name, value) in _memory.Totals)
                {
                    addName.Value = name;
                    addValue.Value = value;
                    add.ExecuteNonQuery();
                }
            }
            else
            {
                foreach (var (_, totals) in _pending)
                {
                    foreach (var total in totals)
                    {
                        var (nameParameter, valueParameter, command) = total.Rule == RecordTotalRule.Max ? (raiseName, raiseValue, raise) : (addName, addValue, add);
                        nameParameter.Value = total.Name;
                        valueParameter.Value = total.Value;
                        command.ExecuteNonQuery();
                    }
                }
            }
        }
        using (var trim = connection.CreateCommand())
        {
            // By position, not by arithmetic on the ids: they need not be small, nor follow on.
            trim.CommandText = "DELETE FROM records WHERE id < (SELECT id FROM records ORDER BY id DESC LIMIT 1 OFFSET $n - 1)";
            trim.Parameters.AddWithValue("$n", Capacity);
            trim.ExecuteNonQuery();
        }
        Execute(connection, "COMMIT");
        _pending.Clear();
        _clearPending = false;
        _rewriteAll = false;
    }

    /// <summary>Why count more rows cannot follow the newest id in the file, or null when they can.</summary>
    private static string? NoRoomFor(SqliteConnection connection, int count)
    {
        if (Scalar(connection, "SELECT max(id) FROM records") is not long newest || newest <= long.MaxValue - count) return null;
        return $"a record has the id {newest.ToString(CultureInfo.InvariantCulture)}, after which no more can follow";
    }

    private List<RecordRow> PendingRows()
    {
        var rows = new List<RecordRow>(_pending.Count);
        foreach (var (row, _) in _pending) rows.Add(row);
        return rows;
    }

    /// <summary>The file went bad, or can take no more: it is kept aside and everything this copy holds goes into a fresh one.</summary>
    private void Recover(string problem)
    {
        _connection?.Dispose();
        _connection = null;
        try
        {
            if (++_recoveries > MostRecoveries) throw new IOException($"it went bad {MostRecoveries} times in one session; the last time ({problem}) it was left where it is");
            DamagedFileMover.MoveOddEntriesAside(Path, "game records", _log);
            // An odd entry put in its place is aside already; otherwise the file that went bad goes.
            if (FileProbe.Kind(Path) != FileKind.Missing)
            {
                string movedTo = DamagedFileMover.MoveAside(Path, DateTime.UtcNow);
                _log.Warning($"The game records '{LogText.Escape(Path)}' are damaged ({LogText.Escape(problem)}); moved them to '{LogText.Escape(movedTo)}' and saving what this copy holds into a fresh file.");
            }
            _connection = TryOpen(out string openProblem, out _) ?? throw new IOException($"a fresh file is unreadable too ({openProblem})");
            _dataVersion = DataVersion(_connection);
            _pending.Clear();
            _clearPending = false;
            _rewriteAll = true;
        }
        catch (Exception ex)
        {
            _connection?.Dispose();
            _connection = null;
            _log.Error($"Cannot save the game records to '{LogText.Escape(Path)}' any more ({LogText.Escape(ex.Message)}); this session's games are kept in memory only.");
        }
    }

    private static void RollBackQuietly(SqliteConnection connection)
    {
        try
        {
            if (raw.sqlite3_get_autocommit(connection.Handle) == 0) Execute(connection, "ROLLBACK");
        }
        catch (Exception)
        {
            // SQLite rolls an unfinished transaction back when it next can.
        }
    }

    private static long DataVersion(SqliteConnection connection) =>
        Convert.ToInt64(Scalar(connection, "PRAGMA data_version"), CultureInfo.InvariantCulture);

    private static void Execute(SqliteConnection connection, string sql) => DurableSqliteFile.Execute(connection, sql);

    private static object? Scalar(SqliteConnection connection, string sql) => DurableSqliteFile.Scalar(connection, sql);
}
