/*
 * Puts damaged, odd or locked prefs.db files in a temporary folder and checks how
 * SqlitePreferenceStore opens, replaces or gives them up. The usual path is to prepare a file with
 * MakeFile, MakeFifo or a plain SQLite connection, open the store on the folder, save through it,
 * and open it again to see what reached the disk. Log lines of the store under test gather in
 * _sink, where the tests count warnings and errors. xUnit makes a new instance for each case, so
 * folders and log start empty.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>prefs.db files that a careless tool, a newer SQLite or a hostile user left in the data directory.</summary>
public sealed class HostilePreferenceFileTests : IDisposable
{
    /// <summary>
    /// MakeFile stamps this id into each file it makes, so a made file carries it along with its
    /// damage.
    /// </summary>
    private const int OurApplicationId = 0x54574F46;
    private const string OurTable = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-hostile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds link targets, scratch files and garbage, kept out of _dir so that they never turn up
    /// in the searches for moved files there.
    /// </summary>
    private readonly string _outside;
    private readonly MemoryLogSink _sink = new();
    /// <summary>
    /// Stores that only prepare or check a file are mostly given a new Log instead, which keeps
    /// their lines out of the counts made on _sink.
    /// </summary>
    private readonly Log _log = new();

    public HostilePreferenceFileTests()
    {
        Directory.CreateDirectory(_dir);
        _outside = _dir + "-outside";
        Directory.CreateDirectory(_outside);
        _log.AddSink(_sink);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, SqlitePreferenceStore.FileName);

    /// <summary>
    /// Each name selects a case in MakeFile. A name with no case there yields a sound file holding
    /// the key a, and the test would then fail at its first check.
    /// </summary>
    public static TheoryData<string> DamagedContents => new()
    {
        "newer write format",     // header byte 18 above 2: SQLite would open it read-only for good
        "newer read format",      // header byte 19 above 2: SQLite cannot read it
        "unsupported schema",     // schema format number 5: "unsupported file format"
        "header cut short",
        "view in place of the table",
        "trigger on the table",
        "altered table",
        "extra table",
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_file_sqlite_cannot_use_or_that_is_not_quite_ours_is_moved_aside_and_saving_goes_on(string damage)
    {
        byte[] original = MakeFile(damage);
        File.WriteAllBytes(PrefsPath, original);

        using (var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(_dir, _log)))
        {
            // MakeFile puts a row with the key a in the file, except in the case of the view, so
            // its absence shows that nothing was taken over from the damaged file.
            Assert.False(store.HasKey("a"));
            store.SetInt("best", 4096);
            store.Commit();
            Assert.False(store.HasPendingChanges);
        }

        string moved = Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
        // Equal bytes show that the file was only renamed: neither the store nor SQLite wrote to
        // it first.
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Single(_sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(moved, StringComparison.Ordinal));
        Assert.DoesNotContain(_sink.Lines, l => l.Level == LogLevel.Error);
        // A second store reads from the disk, so the value cannot come from the first one's
        // memory.
        using var reopened = new SqlitePreferenceStore(_dir, _log);
        Assert.Equal(4096, reopened.GetInt("best", 0));
    }

    // Four million bytes each: read whole, any one of them costs megabytes at the start and its
    // length again at every lookup that passes it in the commits beside it.
    [Theory]
    [InlineData("'BIG', 3, hex(zeroblob(2000000))")]
    [InlineData("'SAVED_GAME_SET_ASIDE', 3, hex(zeroblob(2000000))")]
    [InlineData("'BLOB', 3, zeroblob(4000000)")]
    [InlineData("hex(zeroblob(2000000)), 1, 5")]
    public void An_entry_longer_than_anything_the_game_keeps_sends_the_file_aside_unread_and_the_rest_goes_on(string entry)
    {
        using (var store = new SqlitePreferenceStore(_dir, new Log()))
        {
            store.SetInt("best", 4096);
            store.SetString("name", "kept");
        }
        // The case's text becomes the whole VALUES list, so it chooses key, kind and value. hex
        // writes two digits for each byte, which turns 2,000,000 zero bytes into 4,000,000
        // characters; in the last case it is the key that is long.
        using (var c = Raw(PrefsPath)) Execute(c, $"INSERT INTO prefs (key, kind, value) VALUES ({entry})");
        byte[] original = File.ReadAllBytes(PrefsPath);

        // Counts managed memory allocated by this thread alone. A string of four million
        // characters takes about 8 MB and the blob 4 MB, so reading any one of the entries whole
        // would break the limit of 2,000,000 below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using (var store = new SqlitePreferenceStore(_dir, _log))
        {
            long openCost = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.InRange(openCost, 0, 2_000_000);
            // The entries kept from the old file are already saved in the new one by the time the
            // constructor returns.
            Assert.False(store.HasPendingChanges);
            // There is no Commit here: the 8192 read back below shows that disposing of the store
            // saves what is pending.
            store.SetInt("best", 8192);
        }

        // The pattern also matches WAL and shared memory files moved under the same name, so those
        // are filtered out before counting.
        string moved = Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Single(_sink.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(moved, StringComparison.Ordinal) && l.Message.Contains("longer than anything"));
        // The two rows are best and name. SQLite's integers arrive as long, hence 2L.
        using (var c = Raw(PrefsPath)) Assert.Equal(2L, Scalar(c, "SELECT count(*) FROM prefs"));
        using var reopened = new SqlitePreferenceStore(_dir, _log);
        Assert.Equal((8192, "kept"), (reopened.GetInt("best", 0), reopened.GetString("name", "")));
        Assert.Single(_sink.Lines, l => l.Level >= LogLevel.Warning);
        // The limit holds for the game's own writes too: one character over LongestValue is
        // refused with an exception.
        Assert.Throws<ArgumentException>(() => reopened.SetString("BIG", new string('x', PreferenceFile.LongestValue + 1)));
    }

    [Fact]
    public void An_entry_too_long_to_keep_written_by_another_program_while_the_game_runs_is_left_out_with_one_warning()
    {
        // A zero interval lets the test commit straight after the other program's write, without
        // waiting for the store to look at the file again.
        using var store = new SqlitePreferenceStore(_dir, _log) { FollowInterval = TimeSpan.Zero };
        store.SetInt("best", 1);
        store.Commit();
        // This value has 400,000 characters. Unlike an overlong entry found at the start, it is
        // only left out, and the store goes on with the same file.
        using (var c = Raw(PrefsPath)) Execute(c, "INSERT INTO prefs (key, kind, value) VALUES ('BIG', 3, hex(zeroblob(200000)))");

        store.Commit();
        store.SetInt("best", 2);
        store.Commit();

        Assert.False(store.HasKey("BIG"));
        Assert.Equal(2, store.GetInt("best", 0));
        // Commit ran twice with the row in the file, so a single line shows that the warning is
        // not repeated.
        var warning = Assert.Single(_sink.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("'BIG'", warning.Message);
    }

    public static TheoryData<string> OddFiles => new()
    {
        "symlink to a file outside",
        "dangling symlink",
        "symlink in place of the wal",
        "FIFO",
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task A_file_that_is_not_a_regular_file_is_renamed_aside_without_being_opened_or_followed(string odd)
    {
        // Only the first case creates this file. In the others it must still be missing at the
        // end.
        string target = Path.Combine(_outside, "target.db");
        string oddPath = PrefsPath;
        switch (odd)
        {
            case "symlink to a file outside":
                File.WriteAllText(target, "someone else's file");
                File.CreateSymbolicLink(PrefsPath, target);
                break;
            case "dangling symlink":
                File.CreateSymbolicLink(PrefsPath, target);
                break;
            case "symlink in place of the wal":
                // Disposing of this store closes the database, and SQLite then removes its WAL,
                // which leaves the name free for the link.
                using (var good = new SqlitePreferenceStore(_dir, new Log())) good.SetInt("a", 1);
                oddPath = PrefsPath + "-wal";
                File.CreateSymbolicLink(oddPath, target);
                break;
            case "FIFO":
                MakeFifo(PrefsPath);
                break;
        }
        // Taken before the store opens, to be compared with the kind of the entry after it was
        // moved.
        var kind = FileProbe.Kind(oddPath);

        // A guard against hanging on the FIFO, not a speed check.
        var store = await Task.Run(() => SqlitePreferenceStore.Open(_dir, _log)).WaitAsync(TimeSpan.FromSeconds(30));

        // Saving goes on from this launch, into a regular file of the game's own.
        var saving = Assert.IsType<SqlitePreferenceStore>(store);
        saving.SetInt("k", 1);
        saving.Commit();
        Assert.False(saving.HasPendingChanges);
        saving.Dispose();
        // The new name is built on the odd entry's own: prefs.db.odd-* as a rule, but
        // prefs.db-wal.odd-* when only the WAL was a link.
        string movedTo = Assert.Single(Directory.GetFileSystemEntries(_dir, Path.GetFileName(oddPath) + ".odd-*"));
        Assert.Equal(kind, FileProbe.Kind(movedTo)); // the entry itself, moved as it was
        var warning = Assert.Single(_sink.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains(oddPath, warning.Message);
        Assert.Contains(movedTo, warning.Message);
        Assert.Equal(FileKind.Regular, FileProbe.Kind(PrefsPath));
        using var reopened = new SqlitePreferenceStore(_dir, new Log());
        Assert.Equal(1, reopened.GetInt("k", 0));
        // Here prefs.db itself was sound and stayed in place, so the value saved before the link
        // was made is still there.
        if (odd == "symlink in place of the wal") Assert.Equal(1, reopened.GetInt("a", 0));
        if (odd == "symlink to a file outside") Assert.Equal("someone else's file", File.ReadAllText(target));
        // Opening a database through a dangling link would create its target, so a missing target
        // proves that the link was not followed.
        if (odd is "dangling symlink" or "symlink in place of the wal") Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_healthy_file_held_by_another_program_is_left_alone_and_the_game_says_so_once()
    {
        using (var store = new SqlitePreferenceStore(_dir, new Log())) store.SetInt("best", 77);
        using var holder = Raw(PrefsPath);
        // In WAL mode readers get past an exclusive transaction. Leaving that mode first makes the
        // lock below shut out readers as well.
        Execute(holder, "PRAGMA journal_mode = DELETE");
        Execute(holder, "BEGIN EXCLUSIVE"); // held past the store's wait: busy, not damaged
        byte[] before = File.ReadAllBytes(PrefsPath);

        var store2 = SqlitePreferenceStore.Open(_dir, _log);

        // When the file cannot be used but is not damaged, Open falls back to a store that lives
        // in memory, and the game can still run.
        Assert.IsType<MemoryPreferenceStore>(store2);
        var error = Assert.Single(_sink.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("will not be saved", error.Message);
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Execute(holder, "ROLLBACK");
    }

    // SQLite's result codes, primary and extended, as a failure reports them.
    [Theory]
    [InlineData("corrupt", 11, 11, false, true)]
    [InlineData("not a database", 26, 26, false, true)]
    [InlineData("auxiliary database format error", 24, 24, false, true)]
    [InlineData("unsupported file format, at open", 1, 1, true, true)]
    [InlineData("plain error, while saving", 1, 1, false, false)]
    [InlineData("read-only content of a file we may write", 8, 8, false, true)]
    [InlineData("read-only, a file we may not write", 8, 8, false, false)]
    [InlineData("read-only, a WAL we may not write", 8, 8, false, false)]  // left by a run as another user
    [InlineData("read-only, shared memory we may not write", 8, 8, false, false)]
    [InlineData("read-only folder", 8, 8 | (6 << 8), false, false)]
    [InlineData("read-only, cannot lock", 8, 8 | (3 << 8), true, false)]
    [InlineData("disk full", 13, 13, false, false)]
    [InlineData("write error", 10, 10 | (3 << 8), false, false)]
    [InlineData("busy", 5, 5, true, false)]
    [InlineData("locked", 6, 6, false, false)]
    [InlineData("cannot open", 14, 14, true, false)]
    [InlineData("permission denied", 3, 3, true, false)]
    public void Only_a_failure_caused_by_what_the_file_holds_counts_as_damage(string failure, int code, int extendedCode, bool opening, bool damage)
    {
        // A file we may write, or one we may not (here: one that cannot be opened at all, as root may write any file).
        string path = failure.Contains("may not write") ? Path.Combine(_dir, "missing", "prefs.db") : PrefsPath;
        // The bytes only make the path an existing file that can be written; the result codes come
        // from the exception made by hand below.
        if (path == PrefsPath) File.WriteAllBytes(path, [1, 2, 3]);
        // As root may write any file, a companion we may not write is one that cannot be opened for writing at all.
        if (failure.Contains("WAL")) Directory.CreateDirectory(path + "-wal");
        // A folder under the companion's name exists but cannot be opened as a file. Creating it
        // also creates the parent folder named missing, while prefs.db itself stays absent.
        if (failure.Contains("shared memory")) Directory.CreateDirectory(path + "-shm");
        // An extended code holds the primary one in its low byte: the read-only folder's is 8 + 6
        // * 256 = 1544.
        var ex = new SqliteException(failure, code, extendedCode);
        // Two codes need more than their number. Code 1 counts as damage only in the case at
        // opening, and a plain 8 only where the file and its companions can be written.
        Assert.Equal(damage, DurableSqliteFile.IsDamage(ex, path, opening));
    }

    [Fact]
    public void A_crafted_file_never_gets_its_trigger_run()
    {
        // Even opened by hand with the store's settings, the trigger that would mark the file stays dead:
        // the check that sends the file aside reads only, and triggers are off on the store's connection.
        byte[] original = MakeFile("trigger on the table");
        File.WriteAllBytes(PrefsPath, original);
        using (var store = new SqlitePreferenceStore(_dir, _log)) store.SetInt("x", 1);

        string moved = Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
        using var check = Raw(moved);
        // MakeFile inserts its row before it creates the trigger, so marks starts empty and a
        // single row here would mean that the trigger ran.
        Assert.Equal(0L, Scalar(check, "SELECT count(*) FROM marks"));
    }

    [Fact]
    public void A_file_damaged_while_the_game_runs_is_moved_aside_and_the_game_saves_into_a_fresh_one()
    {
        using var store = new SqlitePreferenceStore(_dir, _log);
        store.SetInt("best", 100);
        store.Commit();

        using (var other = Raw(PrefsPath))
        {
            // Another copy writes, and everything reaches the main file, so the store's next
            // transaction has to read the main file again.
            Execute(other, "PRAGMA wal_checkpoint(TRUNCATE)");
            Execute(other, "INSERT INTO prefs (key, kind, value) VALUES ('other', 1, 5)");
            Execute(other, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        // Then another program writes garbage over the whole file.
        long length = new FileInfo(PrefsPath).Length;
        // Writes into the existing file instead of replacing it, so the store's open connection
        // now stands on the garbage itself.
        using (var stream = new FileStream(PrefsPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            stream.Write(Enumerable.Repeat((byte)0x5A, (int)length).ToArray());
        }
        store.SetInt("best", 200);
        // Recovery may take more than one call, so the test allows three commits, one for each
        // frame.
        for (int frame = 0; frame < 3; frame++) store.Commit();

        Assert.True(store.IsSaving);
        Assert.False(store.HasPendingChanges);
        Assert.NotEmpty(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
        store.Dispose();
        using var reopened = new SqlitePreferenceStore(_dir, new Log());
        Assert.Equal(200, reopened.GetInt("best", 0));
    }

    [Fact]
    public void When_one_copy_replaces_a_damaged_file_the_other_saves_into_the_new_one_instead_of_moving_it_too()
    {
        using var first = new SqlitePreferenceStore(_dir, _log);
        using var second = new SqlitePreferenceStore(_dir, _log);
        second.SetInt("second", 2);
        second.Commit();
        first.Commit();

        // The first copy finds the file bad and replaces it, as at a start after the damage.
        File.Move(PrefsPath, PrefsPath + ".damaged-by-hand");
        // This copy still had the renamed file open, yet its value must end up in a new prefs.db,
        // where the last store looks for it.
        first.SetInt("first", 1);
        first.Dispose();
        using (var third = new SqlitePreferenceStore(_dir, new Log())) third.SetInt("third", 3);

        // The second copy has not committed since the file was renamed, so it must notice that the
        // path now leads to another file.
        second.SetInt("second", 22);
        for (int frame = 0; frame < 3; frame++) second.Commit();

        // The pattern has no dash after damaged and matches the file moved by hand, so a count of
        // one means that no copy moved anything itself.
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged*"));
        using var after = new SqlitePreferenceStore(_dir, new Log());
        Assert.Equal(22, after.GetInt("second", 0));
        // The values of the third and first copies survive only if the second wrote into the
        // shared new file and did not start one of its own.
        Assert.Equal(3, after.GetInt("third", 0));
        Assert.Equal(1, after.GetInt("first", 0));
        Assert.DoesNotContain(_sink.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_file_that_keeps_going_bad_is_given_up_for_the_session_and_the_next_start_saves_again()
    {
        // Another program keeps putting garbage in place of prefs.db while the game runs.
        byte[] garbage = Enumerable.Repeat((byte)0x5A, 4096).ToArray();
        string scratch = Path.Combine(_outside, "garbage");
        // Renaming a finished file over prefs.db swaps it in one step. The connection the store
        // holds then belongs to a file that has lost its name.
        void PutGarbage()
        {
            File.WriteAllBytes(scratch, garbage);
            File.Move(scratch, PrefsPath, overwrite: true);
        }

        using (var store = new SqlitePreferenceStore(_dir, _log))
        {
            store.SetInt("best", 1);
            store.Commit();
            // Three replacements in one session are each mended within a single commit; the
            // fourth, after the loop, is the one that makes the store give up.
            for (int time = 1; time <= 3; time++)
            {
                PutGarbage();
                store.SetInt("best", 1 + time);
                store.Commit();
                Assert.True(store.IsSaving);
                Assert.False(store.HasPendingChanges);
                using var saved = Raw(PrefsPath);
                // Read through a separate connection, so it shows what is on the disk: 2, 3 and 4
                // in turn.
                Assert.Equal((long)(1 + time), Scalar(saved, "SELECT value FROM prefs WHERE key = 'best'"));
            }
            Assert.DoesNotContain(_sink.Lines, l => l.Level == LogLevel.Error);

            PutGarbage();
            store.SetInt("best", 5);
            // The commits after the one that gives up must neither throw nor log again, as exactly
            // one error is expected below.
            for (int frame = 0; frame < 3; frame++) store.Commit();

            Assert.False(store.IsSaving);
            Assert.Equal(5, store.GetInt("best", 0)); // the game goes on with what it holds
            var error = Assert.Single(_sink.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("will not be saved this session", error.Message);
        }

        // Every bad file was kept, and the last, given up on, was left where it was.
        var moved = Directory.GetFiles(_dir, "prefs.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToList();
        Assert.Equal(3, moved.Count);
        Assert.All(moved, m => Assert.Equal(garbage, File.ReadAllBytes(m)));
        Assert.Equal(garbage, File.ReadAllBytes(PrefsPath));

        // The next start moves it aside too and saves again.
        using (var next = new SqlitePreferenceStore(_dir, _log))
        {
            // The count of replacements belongs to a store, not to the folder, so a new store may
            // move the file that the last one gave up on.
            Assert.True(next.IsSaving);
            next.SetInt("best", 6);
        }
        using var reopened = new SqlitePreferenceStore(_dir, new Log());
        Assert.Equal(6, reopened.GetInt("best", 0));
    }

    /// <summary>
    /// Builds a database with SQLite in _outside, closes it, and returns its bytes. Damage that SQL
    /// can express is made while the connection is open; the rest is patched into the bytes
    /// afterwards, since SQLite would not write it itself.
    /// </summary>
    private byte[] MakeFile(string damage)
    {
        string scratch = Path.Combine(_outside, "scratch-" + Guid.NewGuid().ToString("N") + ".db");
        using (var c = Raw(scratch))
        {
            Execute(c, $"PRAGMA application_id = {OurApplicationId}");
            switch (damage)
            {
                case "view in place of the table":
                    Execute(c, "CREATE TABLE data (key TEXT, kind INTEGER, value)");
                    Execute(c, "CREATE VIEW prefs AS SELECT key, kind, value FROM data");
                    break;
                case "trigger on the table":
                    Execute(c, OurTable);
                    // Inserted before the trigger exists, so that making the file leaves no mark.
                    Execute(c, "INSERT INTO prefs (key, kind, value) VALUES ('a', 1, 1)");
                    Execute(c, "CREATE TABLE marks (at TEXT)");
                    Execute(c, "CREATE TRIGGER mark AFTER INSERT ON prefs BEGIN INSERT INTO marks VALUES ('ran'); END");
                    break;
                case "altered table":
                    Execute(c, OurTable);
                    Execute(c, "ALTER TABLE prefs ADD COLUMN extra TEXT");
                    break;
                case "extra table":
                    Execute(c, OurTable);
                    Execute(c, "CREATE TABLE more (x)");
                    break;
                default:
                    Execute(c, OurTable);
                    break;
            }
            // The view is left out because SQLite refuses inserts into a plain view, and the
            // trigger's file because it has its row already and another insert would fire the
            // trigger.
            if (damage is not ("view in place of the table" or "trigger on the table")) Execute(c, "INSERT INTO prefs (key, kind, value) VALUES ('a', 1, 1)");
        }
        // Read only after the connection is closed, when all the content is in the main file.
        byte[] bytes = File.ReadAllBytes(scratch);
        // The offsets lie in SQLite's header of 100 bytes. The schema format is a big-endian
        // number of four bytes starting at 44, so its low byte is at 47; a cut at 60 bytes ends
        // inside the header.
        switch (damage)
        {
            case "newer write format": bytes[18] = 3; break;
            case "newer read format": bytes[19] = 3; break;
            case "unsupported schema": bytes[47] = 5; break;
            case "header cut short": bytes = bytes[..60]; break;
        }
        return bytes;
    }

    private static void MakeFifo(string path)
    {
        // The path goes in as one argument without a shell, so spaces in it do no harm.
        using var mkfifo = Process.Start(new ProcessStartInfo("/usr/bin/mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// A plain connection without the store's checks or settings, to act as another program.
    /// Pooling is off by default so that disposing of it really closes the file; a pooled
    /// connection would stay open and could keep its hold on the file.
    /// </summary>
    private static SqliteConnection Raw(string path, bool pooling = false)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = pooling }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, boxed: an integer comes back as a long, so expected
    /// values must be long too. Without any row the result is null.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
