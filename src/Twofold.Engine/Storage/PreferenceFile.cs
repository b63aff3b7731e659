using System.Globalization;
using System.Text.Unicode;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Twofold.Engine;

/// <summary>
/// The open prefs.db: its checks at open, its hardening against a crafted file, and the few
/// statements the store runs on it. The store decides what to write; this class only knows SQLite.
/// </summary>
internal sealed class PreferenceFile : IDisposable
{
    // Marks the file as ours in the SQLite header ("TWOF"), so a stranger's database is never mistaken for prefs.
    private const int ApplicationId = 0x54574F46;

    // The table as SQLite keeps its text (it drops "IF NOT EXISTS"). The value column has no declared
    // type on purpose: no affinity, so a string such as "0012" stays a string and an int stays an int.
    private const string TableSql = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID";

    private static readonly DurableSqliteFile.Layout FileLayout = new(ApplicationId, [("prefs", TableSql)], Version: null,
        "not a Twofold preferences database", "the preferences table is missing or has an unknown layout", JournalWarning: "Preferences file");

    /// <summary>
    /// The longest key and value, in bytes, that the store reads: far above anything the game keeps.
    /// SQLite reads a long entry whole each time a lookup
    /// passes it, so one huge value would cost every commit beside it its whole length.
    /// </summary>
    public const int LongestKey = 1024;
    public const int LongestValue = 256 * 1024;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _readAll;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteParameter _upsertAsText;
    private readonly SqliteParameter _deleteKey;
    private readonly sqlite3_stmt _dataVersion;

    private PreferenceFile(SqliteConnection connection)
    {
        _connection = connection;
        _begin = NewCommand("BEGIN IMMEDIATE");
        _commit = NewCommand("COMMIT");
        _rollback = NewCommand("ROLLBACK");
        // Text held as bytes (an unreadable entry's) goes back as text, byte for byte.
        _upsert = NewCommand("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, iif($asText, CAST($value AS TEXT), $value)) " +
                          "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        // Untyped: the tag and the value bind after their .NET type (an unreadable entry's keep theirs).
        _upsertKind = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$kind" });
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsertAsText = _upsert.Parameters.Add("$asText", SqliteType.Integer);
        _delete = NewCommand("DELETE FROM prefs WHERE key = $key");
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = NewCommand("DELETE FROM prefs");
        // Lengths come from the record's header: an entry too long to keep is never read whole.
        _readAll = NewCommand($"SELECT CASE WHEN octet_length(key) <= {LongestKey} THEN key END, kind, " +
                              $"CASE WHEN octet_length(value) <= {LongestValue} THEN value END, octet_length(key), octet_length(value) FROM prefs");
        // Asked every frame, so it is a raw statement: stepping it allocates nothing.
        DurableSqliteFile.Check(raw.sqlite3_prepare_v2(connection.Handle, "PRAGMA data_version", out _dataVersion), connection);
    }

    /// <summary>
    /// Opens the file at path, checks that it is our healthy database (or a new one) and makes it
    /// ready. Returns null with the reason when the file's content is damaged or foreign; throws for
    /// a failure of the surroundings (permissions, I/O, a lock), since such a file is not ours to move.
    /// The caller has made sure path is a regular file or missing.
    /// </summary>
    public static PreferenceFile? Open(string path, int busyTimeoutSeconds, Log log, out string problem) =>
        DurableSqliteFile.Open(path, busyTimeoutSeconds, FileLayout, log, out problem, out _) is { } connection ? new PreferenceFile(connection) : null;

    /// <summary>The data version of the file: it changes when another connection commits a change.</summary>
    public long DataVersion()
    {
        try
        {
            int rc = raw.sqlite3_step(_dataVersion);
            if (rc != raw.SQLITE_ROW) DurableSqliteFile.Check(rc, _connection);
            return raw.sqlite3_column_int64(_dataVersion, 0);
        }
        finally
        {
            raw.sqlite3_reset(_dataVersion);
        }
    }

    /// <summary>
    /// Every entry of the file into values (cleared first); returns how many this version cannot
    /// read, which are held as they are. tooLong describes the first entry longer than the store
    /// reads, which is left out.
    /// </summary>
    public int ReadAll(Dictionary<string, PreferenceEntry> values, out string? tooLong)
    {
        values.Clear();
        tooLong = null;
        int skipped = 0;
        using var reader = _readAll.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(2))
            {
                tooLong ??= reader.IsDBNull(0)
                    ? $"a key of {reader.GetInt64(3)} bytes"
                    : $"a value of {reader.GetInt64(4)} bytes under '{reader.GetString(0)}'";
            }
            else if (TryRead(reader, out string key, out var entry))
            {
                if (entry.Kind == PreferenceKind.Unreadable) skipped++;
                values[key] = entry;
            }
            // A key that is not text has no name to be held under: it stays in the file alone.
            else skipped++;
        }
        return skipped;
    }

    public void BeginWrite() => _begin.ExecuteNonQuery();

    public void EndWrite() => _commit.ExecuteNonQuery();

    public void DeleteAll() => _deleteAll.ExecuteNonQuery();

    public void Write(string key, in PreferenceEntry entry)
    {
        _upsertKey.Value = key;
        _upsertKind.Value = entry.Kind == PreferenceKind.Unreadable ? entry.StoredKind : (int)entry.Kind;
        _upsertValue.Value = entry.Kind switch
        {
            PreferenceKind.String => entry.Text,
            PreferenceKind.Unreadable => entry.Stored,
            _ => entry.Bits,
        };
        _upsertAsText.Value = entry.StoredAsText ? 1 : 0;
        _upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        _deleteKey.Value = key;
        _delete.ExecuteNonQuery();
    }

    public void RollBackQuietly()
    {
        try
        {
            if (raw.sqlite3_get_autocommit(_connection.Handle) == 0) _rollback.ExecuteNonQuery();
        }
        catch (Exception)
        {
            // Nothing more to do: SQLite rolls an unfinished transaction back when it next can.
        }
    }

    public void Dispose()
    {
        _dataVersion.Dispose();
        foreach (var command in new[] { _begin, _commit, _rollback, _upsert, _delete, _deleteAll, _readAll })
        {
            command.Dispose();
        }
        _connection.Dispose();
    }

    /// <summary>The entry under a text key, as the game reads it or, when it cannot, as it is stored; false for any other key.</summary>
    private static bool TryRead(SqliteDataReader reader, out string key, out PreferenceEntry entry)
    {
        key = "";
        entry = default;
        if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string)) return false;
        key = reader.GetString(0);
        Type valueType = reader.GetFieldType(2);
        long kind = reader.GetFieldType(1) == typeof(long) ? reader.GetInt64(1) : 0;
        switch ((PreferenceKind)kind)
        {
            case PreferenceKind.Int when valueType == typeof(long) && IsInt32(reader.GetInt64(2)):
                entry = PreferenceEntry.FromInt((int)reader.GetInt64(2));
                return true;
            case PreferenceKind.Float when valueType == typeof(long) && IsInt32(reader.GetInt64(2)):
                entry = PreferenceEntry.FromFloatBits((int)reader.GetInt64(2));
                return true;
            // Decoding puts U+FFFD in place of bytes that are not UTF-8; only then are the bytes looked at.
            case PreferenceKind.String when valueType == typeof(string) && reader.GetString(2) is var text
                                            && (!text.Contains('\uFFFD', StringComparison.Ordinal) || Utf8.IsValid(reader.GetFieldValue<byte[]>(2))):
                entry = PreferenceEntry.FromString(text);
                return true;
            default:
                bool asText = valueType == typeof(string);
                entry = PreferenceEntry.FromStored(reader.GetValue(1), asText ? reader.GetFieldValue<byte[]>(2) : reader.GetValue(2), asText);
                return true;
        }
    }

    private static bool IsInt32(long value) => value is >= int.MinValue and <= int.MaxValue;

    private SqliteCommand NewCommand(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }
}
