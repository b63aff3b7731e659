using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Twofold.Engine;

/// <summary>
/// What the game's SQLite files (prefs.db, records.db) have in common: a file is recognised by its
/// header before SQLite gets it, opened hardened against a crafted file, checked (integrity, our
/// mark, exactly our tables, the layout version) before anything is written, then run in WAL mode
/// with synchronous FULL, and its tables made when it is new. Which failures are damage (the file
/// goes aside) and which are the surroundings (it stays where it is) is told here too. Each store
/// keeps its own tables, statements and merge rules.
/// </summary>
internal static class DurableSqliteFile
{
    private const int SqliteError = 1;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteFormat = 24;
    private const int SqliteNotADatabase = 26;
    private const int HeaderLength = 100;

    /// <summary>
    /// A file's layout: its mark in the header, its tables as SQLite keeps their text, the layout
    /// version kept as its user version (none for a file without one), and the words for a
    /// stranger's file and for tables that are not ours. JournalWarning names the file in the
    /// warning given when it cannot run in WAL mode (none: no warning).
    /// </summary>
    public sealed record Layout(int ApplicationId, (string Name, string Sql)[] Tables, int? Version, string ForeignProblem, string LayoutProblem, string? JournalWarning);

    /// <summary>What a check at open found.</summary>
    public enum Found { New, Ours, Newer, Damaged }

    /// <summary>
    /// Opens the file at path, checks that it is a healthy file of this layout (or a new one) and
    /// makes it ready. Returns null with the reason when the content is damaged or foreign, or, with
    /// newer set, when a newer version of the game wrote it (left exactly as found); throws for a
    /// failure of the surroundings (permissions, I/O, a lock), since such a file is not ours to move.
    /// The caller has made sure path is a regular file or missing.
    /// </summary>
    public static SqliteConnection? Open(string path, int busyTimeoutSeconds, Layout layout, Log log, out string problem, out bool newer)
    {
        newer = false;
        // A file that is not SQLite, or one from a newer SQLite, is recognised without handing it to
        // SQLite, which would take a -wal next to it for the file's own and delete it on close, or
        // open it read-only and fail every write for ever.
        problem = HeaderProblem(path);
        if (problem.Length != 0) return null;

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            Harden(connection);
            // Until the file has passed the checks, closing must not checkpoint its WAL into it.
            SetConfig(connection, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, true);
            Execute(connection, $"PRAGMA busy_timeout = {busyTimeoutSeconds * 1000}");

            // Read-only checks first, in one read transaction (so a copy of the game creating the
            // file meanwhile is seen either not at all or whole): a file that turns out not to be
            // ours must be left exactly as found.
            Execute(connection, "BEGIN");
            var found = Examine(connection, layout, out string? why, out int version);
            Execute(connection, "COMMIT");
            if (found is Found.Damaged or Found.Newer)
            {
                // A newer version's file is closed as SQLite closes any file it merely read, taking
                // away the journal that reading it made; a damaged one goes aside with whatever it has.
                if (found == Found.Newer) SetConfig(connection, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, false);
                connection.Dispose();
                newer = found == Found.Newer;
                problem = newer ? $"layout {version}" : why ?? "";
                return null;
            }

            string mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture) ?? "";
            if (layout.JournalWarning is { } what && !mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"{what} '{LogText.Escape(path)}' runs in journal mode '{LogText.Escape(mode)}' instead of WAL; two running copies may wait on each other.");
            }
            Execute(connection, "PRAGMA synchronous = FULL");
            if (found == Found.New) CreateTables(connection, layout);
            SetConfig(connection, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, false);
            return connection;
        }
        catch (SqliteException ex) when (IsDamage(ex, path, opening: true))
        {
            connection.Dispose();
            problem = ex.Message;
            return null;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The checks at open, inside the caller's read transaction: integrity, our mark, the layout
    /// version, and exactly our tables as we create them (a view or trigger in their place, an
    /// extra column or anything else means someone else's file that merely carries our mark).
    /// </summary>
    public static Found Examine(SqliteConnection connection, Layout layout, out string? problem, out int version)
    {
        problem = null;
        version = 0;
        string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok")
        {
            problem = $"integrity check failed: {LogText.Shorten(check, 200)}";
            return Found.Damaged;
        }
        long applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        if (applicationId == 0 && objects == 0) return Found.New;
        if (applicationId != layout.ApplicationId)
        {
            problem = layout.ForeignProblem;
            return Found.Damaged;
        }
        if (layout.Version is { } ours)
        {
            version = (int)Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > ours) return Found.Newer;
        }
        bool same = objects == layout.Tables.Length && (layout.Version is not { } wanted || version == wanted);
        foreach (var (name, sql) in layout.Tables)
        {
            if (!same) break;
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT sql FROM sqlite_schema WHERE type = 'table' AND name = $name";
            command.Parameters.AddWithValue("$name", name);
            same = command.ExecuteScalar() is string found && found == sql;
        }
        if (!same)
        {
            problem = layout.LayoutProblem;
            return Found.Damaged;
        }
        return Found.Ours;
    }

    private static void CreateTables(SqliteConnection connection, Layout layout)
    {
        // IF NOT EXISTS: another copy of the game may be creating the same file right now.
        Execute(connection, "BEGIN IMMEDIATE");
        foreach (var (_, sql) in layout.Tables)
            Execute(connection, sql.Replace("CREATE TABLE", "CREATE TABLE IF NOT EXISTS", StringComparison.Ordinal));
        Execute(connection, $"PRAGMA application_id = {layout.ApplicationId}");
        if (layout.Version is { } version) Execute(connection, $"PRAGMA user_version = {version}");
        Execute(connection, "COMMIT");
    }

    /// <summary>
    /// True when SQLite failed because of what the file holds rather than where it lies: such a
    /// file is moved aside. Permissions, a full disk, a lock or an I/O error are the surroundings.
    /// </summary>
    public static bool IsDamage(SqliteException ex, string path, bool opening)
    {
        int primary = ex.SqliteErrorCode & 0xFF;
        switch (primary)
        {
            case SqliteCorrupt or SqliteNotADatabase or SqliteFormat:
                return true;
            case SqliteError:
                // At open only our own fixed, read-only queries run: a plain error there ("unsupported
                // file format", a schema that does not parse) comes from the file's content.
                return opening;
            case SqliteReadOnly:
                // Plain read-only (not "the folder is read-only" and the like) on a file we may write
                // means SQLite itself refuses the content; a WAL or shared-memory file we may not
                // write (left by a run as another user) is a permission problem, not damage.
                return ex.SqliteExtendedErrorCode == SqliteReadOnly && CanWrite(path) && CompanionsWritable(path);
            default:
                return false;
        }
    }

    /// <summary>
    /// A crafted file must not run anything of its own: no triggers or views, no functions called
    /// from its schema, and no writes to the schema through pragmas (defensive mode).
    /// </summary>
    public static void Harden(SqliteConnection connection)
    {
        SetConfig(connection, raw.SQLITE_DBCONFIG_DEFENSIVE, true);
        SetConfig(connection, raw.SQLITE_DBCONFIG_TRUSTED_SCHEMA, false);
        SetConfig(connection, raw.SQLITE_DBCONFIG_ENABLE_TRIGGER, false);
        SetConfig(connection, raw.SQLITE_DBCONFIG_ENABLE_VIEW, false);
        Execute(connection, "PRAGMA trusted_schema = OFF");
    }

    public static void SetConfig(SqliteConnection connection, int option, bool on)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, option, on ? 1 : 0, out _);
        Check(rc, connection);
    }

    public static void Check(int rc, SqliteConnection connection) => SqliteException.ThrowExceptionForRC(rc, connection.Handle);

    /// <summary>Empty when the first 100 bytes are those of a database we can read and write (or the file is new).</summary>
    public static string HeaderProblem(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[HeaderLength];
        int read;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length == 0) return "";
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (FileNotFoundException)
        {
            return "";
        }
        if (read < magic.Length || !header[..magic.Length].SequenceEqual(magic)) return "not an SQLite database";
        if (read < HeaderLength) return "the file ends inside its header";
        // Bytes 18 and 19 are the versions needed to write and to read the file: 1 and 2 are all
        // SQLite knows; a higher one would make it refuse to read, or open it read-only for good.
        if (header[18] > 2 || header[19] > 2) return $"written in a newer file format ({header[18]}, {header[19]})";
        return "";
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static bool CompanionsWritable(string path)
    {
        foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (FileProbe.Kind(path + suffix) != FileKind.Missing && !CanWrite(path + suffix)) return false;
        }
        return true;
    }

    private static bool CanWrite(string path)
    {
        try
        {
            // Opening for writing changes nothing; it only asks the system whether we may.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
