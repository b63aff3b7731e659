/*
 * Tests SqlitePreferenceStore on real files in a temporary directory of its own for each test
 * case. The usual path is to write through one store, close it, and read through a second one,
 * which can only know what reached the file. Many tests never call Commit and so depend on Dispose
 * writing pending changes. Others hold the file locked from a raw connection, interleave two
 * stores, kill a child process in the middle of its writing, or plant a damaged file first. Log
 * output is collected in _sink, and Warnings filters it.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Twofold.Engine;

namespace Twofold.Tests;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public SqlitePreferenceStoreTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_sink);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private SqlitePreferenceStore OpenStore() => new(_dir, _log);

    /// <summary>
    /// Matches Warning exactly and leaves errors out, so the memory fallback test searches _sink
    /// itself.
    /// </summary>
    private string[] Warnings => _sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Ints_survive_reopening(int value)
    {
        // No Commit here: closing the store has to write the value.
        using (var store = OpenStore()) store.SetInt("k", value);

        using var reopened = OpenStore();
        // The default differs from every value in the inline data, so a lost key can't pass as a
        // stored one.
        Assert.Equal(value, reopened.GetInt("k", 12345));
        // Asked for as another type, a stored int is just absent.
        Assert.Equal(-7f, reopened.GetFloat("k", -7f));
        Assert.Equal("none", reopened.GetString("k", "none"));
    }

    [Theory]
    [InlineData(0x3DCCCCCD)]                  // 0.1f, not exact in decimal
    [InlineData(unchecked((int)0x80000000))]  // -0
    [InlineData(0x00000001)]                  // smallest subnormal
    [InlineData(0x7F7FFFFF)]                  // float.MaxValue
    [InlineData(unchecked((int)0xFF800000))]  // -infinity
    [InlineData(0x7FC00001)]                  // NaN with a payload
    public void Floats_survive_reopening_bit_for_bit(int bits)
    {
        using (var store = OpenStore()) store.SetFloat("k", BitConverter.Int32BitsToSingle(bits));

        using var reopened = OpenStore();
        // Compared as bits because -0 equals 0 and one NaN passes for another as floats, so a
        // changed sign or payload would go unnoticed.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(reopened.GetFloat("k", 1f)));
        Assert.Equal(-1, reopened.GetInt("k", -1));
    }

    /// <summary>
    /// Each entry is open to a different kind of damage: the combining accent to Unicode
    /// normalization, the nul to C-style string ends, and the number-like texts to conversion by
    /// SQLite, where "0012" could come back as 12. The last one is 100,002 chars long with a
    /// surrogate pair in the middle.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "",
        "Zoë, 二つ折り, \U0001F3B2, e\u0301",
        "nul\0inside",
        "9223372036854775807",
        "-9223372036854775808",
        "0012",
        "1e3",
        new string('x', 50_000) + "\U0001F600" + new string('y', 50_000),
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_survive_reopening_unchanged(string value)
    {
        using (var store = OpenStore()) store.SetString("k", value);

        using var reopened = OpenStore();
        Assert.Equal(value, reopened.GetString("k", "default"));
        // Text that looks like a number must still be absent for GetInt.
        Assert.Equal(-1, reopened.GetInt("k", -1));
    }

    [Fact]
    public void Deletes_and_type_changes_survive_reopening()
    {
        using (var store = OpenStore())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            // Puts a, b and c in the file first, so the delete and the type change below have to
            // alter stored rows, not just cancel pending writes.
            store.Commit();
            store.DeleteKey("a");
            store.SetString("b", "two");
        }
        using (var store = OpenStore())
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal("two", store.GetString("b", ""));
            Assert.Equal(3, store.GetInt("c", 0));

            // The delete and the new key are written together when the store closes. Their order
            // matters: d has to outlive the DeleteAll that came before it.
            store.DeleteAll();
            store.SetFloat("d", 4.5f);
        }
        using (var store = OpenStore())
        {
            Assert.False(store.HasKey("b"));
            Assert.False(store.HasKey("c"));
            Assert.Equal(4.5f, store.GetFloat("d", 0f));
        }
    }

    [Fact]
    public void A_write_reaches_the_file_at_commit_and_not_before()
    {
        using var store = OpenStore();
        store.SetInt("score", 2048);
        Assert.Equal(2048, store.GetInt("score", 0));

        // The second store is opened anew for each check, so it shows what the file holds at that
        // moment while the first store reads back its own pending value.
        using (var other = OpenStore()) Assert.False(other.HasKey("score"));
        store.Commit();
        Assert.False(store.HasPendingChanges);
        using (var other = OpenStore()) Assert.Equal(2048, other.GetInt("score", 0));
    }

    [Fact]
    public void Reads_of_existing_keys_allocate_nothing()
    {
        using var store = OpenStore();
        store.SetInt("i", 1);
        store.SetFloat("f", 2f);
        store.SetString("s", "three");

        long sum = 0;
        for (int pass = 0; pass < 2; pass++)  // the first pass warms up the code
        {
            // This counter covers only the current thread, so work on other threads does not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int n = 0; n < 1000; n++)
            {
                sum += store.GetInt("i", 0) + (long)store.GetFloat("f", 0f) + store.GetString("s", "").Length;
                if (store.HasKey("i")) sum++;
            }
            if (pass == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Each round adds 1 for the int, 2 for the float, 5 for the length of "three" and 1 for
        // HasKey, or 18,000 over both passes. This shows that the reads returned the stored values
        // and not the defaults.
        Assert.Equal(2 * 1000 * (1 + 2 + 5 + 1), sum);
    }

    [Fact]
    public void A_failed_commit_keeps_its_changes_and_warns_once_per_streak()
    {
        // A short timeout, because each failing commit below waits it out.
        using var store = new SqlitePreferenceStore(_dir, _log, busyTimeoutSeconds: 1);
        using (var blocker = RawConnection(store.DatabasePath))
        {
            Execute(blocker, "BEGIN IMMEDIATE");  // another writer holds the file past the busy timeout

            store.Commit();  // nothing pending: must not even touch the file
            Assert.Empty(Warnings);

            store.SetInt("a", 1);
            store.Commit();
            // A second change during the same streak of failures: it has to join the first as
            // pending, without another warning.
            store.SetInt("b", 2);
            store.Commit();
            Assert.True(store.HasPendingChanges);
            Assert.Single(Warnings);

            // Frees the write lock, so the next commit can write both changes at once.
            Execute(blocker, "ROLLBACK");
        }
        store.Commit();
        Assert.False(store.HasPendingChanges);

        using var reopened = OpenStore();
        Assert.Equal(1, reopened.GetInt("a", 0));
        Assert.Equal(2, reopened.GetInt("b", 0));
    }

    [Fact]
    public void Two_stores_on_one_directory_keep_each_others_keys()
    {
        // Both load before either writes, like two copies of the game started together.
        using (var first = OpenStore())
        using (var second = OpenStore())
        {
            for (int i = 0; i < 20; i++)
            {
                first.SetInt($"first.{i}", i);
                first.Commit();
                second.SetString($"second.{i}", $"s{i}");
                second.Commit();
            }
            // Deletes a key after the other store has committed many times, so a store that wrote
            // back everything it knew would bring it back.
            first.DeleteKey("first.0");
            first.Commit();
        }

        using var fresh = OpenStore();
        Assert.False(fresh.HasKey("first.0"));
        for (int i = 1; i < 20; i++) Assert.Equal(i, fresh.GetInt($"first.{i}", -1));
        for (int i = 0; i < 20; i++) Assert.Equal($"s{i}", fresh.GetString($"second.{i}", ""));
    }

    [Fact]
    public void Frames_reported_as_committed_survive_a_kill()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Twofold.PrefsChild.dll");
        // The seed appears in the failure message, so the same delays can be tried again.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int reported = 0;
        for (int round = 0; round < 6; round++)
        {
            // All rounds share one directory, so the highest frame reported so far is the least
            // that any later round may find. The random delay of 0 to 149 ms moves the kill to
            // different points of a write.
            reported = Math.Max(reported, RunChildUntilKilled(child, random.Next(0, 150)));

            using var store = OpenStore();
            int frame = store.GetInt("frame", 0);
            // A frame that committed but was killed before it could say so may be there too.
            Assert.True(frame >= reported, $"seed {seed}: frame {frame} on disk, {reported} reported");
            // The other keys must belong to the same frame: frame 7 needs 3.5 and "frame 7". A
            // mismatch would mean that only part of a commit was kept.
            Assert.Equal(frame * 0.5f, store.GetFloat("half", float.NaN));
            Assert.Equal($"frame {frame}", store.GetString("label", ""));
            for (int f = 1; f <= reported; f++) Assert.Equal(f, store.GetInt($"seen.{f}", -1));
        }
        Assert.Empty(Warnings);
        // Only prefs.db itself may remain once the last store is closed: the pattern would also
        // match a leftover journal or a file moved aside.
        Assert.Single(Directory.GetFiles(_dir, "prefs.db*"));
    }

    /// <summary>
    /// The flag says whether a stale write-ahead log is planted beside the damaged file.
    /// </summary>
    public static TheoryData<string, bool> DamagedFiles => new()
    {
        { "garbage", true },
        { "foreign", false },
        { "truncated", false },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_untouched_and_replaced(string damage, bool withWal)
    {
        string path = Path.Combine(_dir, SqlitePreferenceStore.FileName);
        byte[] original = MakeDamagedFile(damage);
        File.WriteAllBytes(path, original);
        byte[] wal = "stale write-ahead log"u8.ToArray();
        if (withWal) File.WriteAllBytes(path + "-wal", wal);

        // The type check rules out the memory fallback, with which the value saved here would be
        // lost.
        using (var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(_dir, _log)))
        {
            Assert.False(store.HasKey("best"));
            Assert.Equal(0, store.GetInt("best", 0));
            store.SetInt("best", 4096);
        }

        // The pattern also matches companion files moved along with the database, so those are
        // filtered out before counting.
        string moved = Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(moved));
        // The log has to move under the same new name; left behind, it would sit beside the fresh
        // database as if it were its own.
        if (withWal) Assert.Equal(wal, File.ReadAllBytes(moved + "-wal"));
        string warning = Assert.Single(Warnings);
        Assert.Contains(path, warning);
        Assert.Contains(moved, warning);

        using var reopened = OpenStore();
        Assert.Equal(4096, reopened.GetInt("best", 0));
        // Still the one warning from before: opening the replacement file adds none.
        Assert.Single(Warnings);
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_damaged_file()
    {
        string path = Path.Combine(_dir, "prefs.db");
        // A fixed time gives a known target name. That name is already taken, so the move has to
        // settle on the suffix -2.
        var when = new DateTime(2031, 4, 5, 6, 7, 8, DateTimeKind.Utc);
        File.WriteAllText(path + ".damaged-20310405-060708", "earlier");
        File.WriteAllText(path, "now");

        string moved = DamagedFileMover.MoveAside(path, when);

        Assert.Equal(path + ".damaged-20310405-060708-2", moved);
        Assert.Equal("earlier", File.ReadAllText(path + ".damaged-20310405-060708"));
        Assert.Equal("now", File.ReadAllText(moved));
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("directory under a file")]
    [InlineData("prefs.db is a directory")]
    public void An_unusable_data_directory_falls_back_to_memory(string problem)
    {
        string dataDir = Path.Combine(_dir, "data");
        // Two obstacles that differ in place: a plain file where a parent directory is needed, or
        // a directory already holding the database's name.
        if (problem == "directory under a file")
        {
            File.WriteAllText(Path.Combine(_dir, "file"), "");
            dataDir = Path.Combine(_dir, "file", "data");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(dataDir, "prefs.db"));
        }

        var store = SqlitePreferenceStore.Open(dataDir, _log);

        Assert.IsType<MemoryPreferenceStore>(store);
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("will not be saved", StringComparison.Ordinal));
        // An unusable location is not a damaged file, so nothing may be renamed, at any depth.
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*damaged*", SearchOption.AllDirectories));
        store.SetInt("k", 1);
        Assert.Equal(1, store.GetInt("k", 0));
    }

    /// <summary>
    /// Builds the bytes in a scratch subdirectory, so the path under test stays free. The caller's
    /// search for moved files does not descend into it.
    /// </summary>
    private byte[] MakeDamagedFile(string damage)
    {
        string scratch = Path.Combine(_dir, "scratch");
        Directory.CreateDirectory(scratch);
        string file = Path.Combine(scratch, "prefs.db");
        switch (damage)
        {
            case "garbage":
                // A formula instead of random bytes, so every run gets the same file. Its first
                // byte is 0, where an SQLite file starts with "S".
                return Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7919 >> 3)).ToArray();
            // A sound SQLite database with someone else's table: it opens without trouble, so only
            // its contents can give it away.
            case "foreign":
                using (var connection = RawConnection(file))
                {
                    Execute(connection, "CREATE TABLE scores (name TEXT, points INTEGER)");
                    Execute(connection, "INSERT INTO scores VALUES ('ann', 2048)");
                }
                return File.ReadAllBytes(file);
            case "truncated":
                // A separate Log keeps messages from this preparation out of _sink, where the
                // caller expects exactly one warning.
                using (var store = new SqlitePreferenceStore(scratch, new Log()))
                {
                    for (int i = 0; i < 500; i++) store.SetString($"key.{i}", new string((char)('a' + i % 26), 200));
                }
                byte[] whole = File.ReadAllBytes(file);
                // 500 values of 200 characters make a file of many pages, so the first half keeps
                // a valid header but lacks pages that it refers to.
                return whole[..(whole.Length / 2)];
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file, so its lock is gone and
    /// its bytes can be read. The caller owns the connection.
    /// </summary>
    private static SqliteConnection RawConnection(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Runs the child until it has reported a commit, lets it go on for a while, SIGKILLs it; returns the last frame it reported.</summary>
    private int RunChildUntilKilled(string childDll, int extraMilliseconds)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(_dir);

        int last = 0;
        var errors = new System.Text.StringBuilder();
        using var reported = new ManualResetEventSlim();
        using var process = Process.Start(start)!;
        // The handler runs on another thread, hence the volatile write. It comes before Set, so
        // whoever wakes up sees a frame number: "committed 12" stores 12.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("committed ", StringComparison.Ordinal))
            {
                Volatile.Write(ref last, int.Parse(line["committed ".Length..]));
                reported.Set();
            }
        };
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        // Both streams are drained, since a child that fills an unread pipe would block.
        process.BeginErrorReadLine();

        bool started = reported.Wait(TimeSpan.FromSeconds(60));  // a guard against hanging, not a speed check
        if (started) Thread.Sleep(extraMilliseconds);
        // Has to be read before Kill, after which it could no longer tell a crash from the
        // intended end.
        bool exitedByItself = process.HasExited;
        process.Kill();
        process.WaitForExit();  // also drains the output already written

        lock (errors)
        {
            Assert.True(started && !exitedByItself, $"the child did not keep running: {errors}");
        }
        return Volatile.Read(ref last);
    }

    /// <summary>
    /// Finds a host to run the child's dll: first DOTNET_HOST_PATH if that file exists, then the
    /// current process if its name without extension is "dotnet", and otherwise the bare name, left
    /// to the system's search path. Tests running in an executable of another name skip the second
    /// choice, since it could not run the dll.
    /// </summary>
    internal static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
