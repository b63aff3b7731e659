using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Twofold.Engine;

/// <summary>
/// The preferences on disk: one SQLite file, prefs.db, in the data directory. Every read is served
/// from a copy in memory loaded at open; writes change that copy at once and are written out, only the
/// keys that changed, in one transaction per <see cref="Commit"/>. Writing only what changed lets two
/// copies of the game share a data directory without erasing each other's keys.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IPreferenceSnapshot, IDisposable
{
    public const string FileName = "prefs.db";

    // Marks the file as ours in the SQLite header ("TWOF"), so a stranger's database is never mistaken for prefs.
    private const int ApplicationId = 0x54574F46;

    // Long enough to wait out the other copy's commit, short enough that a stuck lock only costs a hitch.
    private const int DefaultBusyTimeoutSeconds = 3;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly Dictionary<string, PreferenceEntry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly string _connectionString;
    private readonly int _busyTimeoutSeconds;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteParameter _deleteKey;
    private bool _clearPending;
    private bool _failing;
    private bool _disposed;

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
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();

        SqliteConnection? connection = TryOpen(out string problem);
        if (connection is null)
        {
            string movedTo = DamagedFileMover.MoveAside(DatabasePath, DateTime.UtcNow);
            _log.Warning($"Preferences file '{DatabasePath}' is unreadable ({problem}); moved it to '{movedTo}' and started with fresh preferences.");
            _values.Clear();
            connection = TryOpen(out problem)
                ?? throw new IOException($"A fresh preferences file at '{DatabasePath}' is unreadable too ({problem}).");
        }
        _connection = connection;

        _begin = NewCommand("BEGIN IMMEDIATE");
        _commit = NewCommand("COMMIT");
        _rollback = NewCommand("ROLLBACK");
        _upsert = NewCommand("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                          "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // Untyped: the value binds as INTEGER or TEXT after its .NET type.
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _delete = NewCommand("DELETE FROM prefs WHERE key = $key");
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = NewCommand("DELETE FROM prefs");
    }

    public string DatabasePath { get; }

    /// <summary>True while changes wait for a commit that succeeds.</summary>
    public bool HasPendingChanges => _clearPending || _dirty.Count > 0;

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
            log.Error($"Cannot open the preferences in '{dataDirectory}' ({ex.Message}); the game's progress will not be saved this session.");
            return new MemoryPreferenceStore();
        }
    }

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? e.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String ? e.Text! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot()
    {
        var list = new List<KeyValuePair<string, object>>(_values.Count);
        foreach (var (key, entry) in _values)
        {
            object value = entry.Kind switch
            {
                PreferenceKind.Int => entry.Bits,
                PreferenceKind.Float => entry.Float,
                _ => entry.Text ?? "",
            };
            list.Add(new KeyValuePair<string, object>(key, value));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceEntry.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceEntry.FromFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceEntry.FromString(value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _clearPending = true;
    }

    public void Commit()
    {
        if (_disposed || !HasPendingChanges) return;
        try
        {
            _begin.ExecuteNonQuery();
            if (_clearPending) _deleteAll.ExecuteNonQuery();
            foreach (string key in _dirty)
            {
                if (_values.TryGetValue(key, out var entry))
                {
                    _upsertKey.Value = key;
                    _upsertKind.Value = (int)entry.Kind;
                    _upsertValue.Value = entry.Kind == PreferenceKind.String ? entry.Text : entry.Bits;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _deleteKey.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            _commit.ExecuteNonQuery();
        }
        catch (Exception ex)
        {
            // The changes stay pending; the next frame's commit tries them all again.
            RollBackQuietly();
            if (!_failing)
            {
                _failing = true;
                _log.Warning($"Cannot save preferences to '{DatabasePath}' ({ex.Message}); keeping the changes and retrying every frame.");
            }
            return;
        }

        _dirty.Clear();
        _clearPending = false;
        if (_failing)
        {
            _failing = false;
            _log.Info($"Preferences are being saved to '{DatabasePath}' again.");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Commit();
        if (HasPendingChanges)
        {
            _log.Warning($"Closing the preferences with unsaved changes; they are lost ('{DatabasePath}').");
        }
        _disposed = true;
        foreach (var command in new[] { _begin, _commit, _rollback, _upsert, _delete, _deleteAll })
        {
            command.Dispose();
        }
        _connection.Dispose();
    }

    private void Set(string key, PreferenceEntry entry)
    {
        // Writing back the same value is not a change: it costs no commit and cannot clobber the other copy's write.
        if (_values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
        _values[key] = entry;
        _dirty.Add(key);
    }

    private void RollBackQuietly()
    {
        try
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0) _rollback.ExecuteNonQuery();
        }
        catch (Exception)
        {
            // Nothing more to do: SQLite rolls an unfinished transaction back when it next can.
        }
    }

    private SqliteCommand NewCommand(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// Opens the file, checks that it is our healthy database (or a new one) and loads it.
    /// Returns null with the reason when the file is damaged or foreign; throws for anything else
    /// (permissions, I/O, a lock), since such a file is not ours to move.
    /// </summary>
    private SqliteConnection? TryOpen(out string problem)
    {
        // A file that is not SQLite at all is recognised without handing it to SQLite, which would take
        // a -wal next to it for the file's own and delete it on close.
        if (!HasSqliteHeader(DatabasePath))
        {
            problem = "not an SQLite database";
            return null;
        }

        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            // Until the file has passed the checks, closing must not checkpoint its WAL into it.
            SetCheckpointOnClose(connection, false);
            Execute(connection, $"PRAGMA busy_timeout = {_busyTimeoutSeconds * 1000}");

            // Read-only checks first: a file that turns out not to be ours must be left exactly as found.
            problem = Examine(connection, out bool isNew);
            if (problem.Length != 0)
            {
                connection.Dispose();
                return null;
            }

            string mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture) ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            {
                _log.Warning($"Preferences file '{DatabasePath}' runs in journal mode '{mode}' instead of WAL; two running copies may wait on each other.");
            }
            Execute(connection, "PRAGMA synchronous = FULL");
            if (isNew) CreateSchema(connection);
            Load(connection);
            SetCheckpointOnClose(connection, true);
            return connection;
        }
        catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            _values.Clear();
            problem = ex.Message;
            return null;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>True for a new (missing or empty) file or one that starts like an SQLite database.</summary>
    private static bool HasSqliteHeader(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[16];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length == 0) return true;
            return stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header.SequenceEqual(magic);
        }
        catch (FileNotFoundException)
        {
            return true;
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    private static string Examine(SqliteConnection connection, out bool isNew)
    {
        // One read transaction, so a copy of the game creating the file meanwhile is seen either not at all or whole.
        Execute(connection, "BEGIN");
        string problem = FindProblem(connection, out isNew);
        Execute(connection, "COMMIT");
        return problem;
    }

    private static string FindProblem(SqliteConnection connection, out bool isNew)
    {
        isNew = false;
        string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok") return $"integrity check failed: {check}";

        long applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        if (applicationId == 0 && objects == 0)
        {
            isNew = true;
            return "";
        }
        if (applicationId != ApplicationId) return "not a Twofold preferences database";

        long columns = Convert.ToInt64(Scalar(connection,
            "SELECT count(*) FROM pragma_table_info('prefs') WHERE name IN ('key', 'kind', 'value')"), CultureInfo.InvariantCulture);
        return columns == 3 ? "" : "the preferences table is missing or has an unknown layout";
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        // IF NOT EXISTS: another copy of the game may be creating the same file right now.
        // The value column has no declared type on purpose: no affinity, so a string such as "0012"
        // stays a string and an int stays an int.
        Execute(connection, "BEGIN IMMEDIATE");
        Execute(connection,
            "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID");
        Execute(connection, $"PRAGMA application_id = {ApplicationId}");
        Execute(connection, "COMMIT");
    }

    private void Load(SqliteConnection connection)
    {
        _values.Clear();
        int skipped = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (TryRead(reader, out string key, out var entry)) _values[key] = entry;
            else skipped++;
        }
        if (skipped > 0)
        {
            // Perhaps written by a newer version of the game; left in the file untouched.
            _log.Warning($"Ignored {skipped} preference(s) of unknown type in '{DatabasePath}'.");
        }
    }

    private static bool TryRead(SqliteDataReader reader, out string key, out PreferenceEntry entry)
    {
        key = "";
        entry = default;
        if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string)) return false;
        key = reader.GetString(0);
        Type valueType = reader.GetFieldType(2);
        switch ((PreferenceKind)reader.GetInt64(1))
        {
            case PreferenceKind.Int when valueType == typeof(long) && IsInt32(reader.GetInt64(2)):
                entry = PreferenceEntry.FromInt((int)reader.GetInt64(2));
                return true;
            case PreferenceKind.Float when valueType == typeof(long) && IsInt32(reader.GetInt64(2)):
                entry = PreferenceEntry.FromFloatBits((int)reader.GetInt64(2));
                return true;
            case PreferenceKind.String when valueType == typeof(string):
                entry = PreferenceEntry.FromString(reader.GetString(2));
                return true;
            default:
                return false;
        }
    }

    private static bool IsInt32(long value) => value is >= int.MinValue and <= int.MaxValue;

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
