/*
 * Runs the SQLite record log against real files in a temporary directory: what survives reopening,
 * what two logs open on one file see of each other, and how damaged, odd, newer or hand-edited
 * files are met. Games go in through GameRecords and reach the file at Commit; tests then usually
 * read back through a second log or ReadOnly, so the answer comes from disk and not from the
 * writer's memory. Raw SQL on a separate connection sets up states for the next opening to meet.
 * All logs opened for writing in a test share one in-memory sink, from which the warnings are
 * counted.
 */
using Microsoft.Data.Sqlite;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so the directory, the sink and
/// the log start empty every time and Dispose runs after each.
/// </summary>
public sealed class RecordLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-records-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public RecordLogTests()
    {
        // The directory must exist before any log is opened, because some tests first write or
        // link files straight into it.
        Directory.CreateDirectory(_dir);
        _log.AddSink(_sink);
    }

    public void Dispose()
    {
        // Microsoft.Data.Sqlite keeps pooled connections, and with them file handles, after a log
        // is disposed. Clearing the pools first lets the directory be deleted on systems that
        // refuse to delete open files.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private string RecordsPath => Path.Combine(_dir, SqliteRecordLog.FileName);

    /// <summary>
    /// Filtered anew from the sink at each read, so it covers everything logged so far in the test,
    /// by whichever log wrote it.
    /// </summary>
    private string[] Warnings => _sink.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToArray();

    /// <summary>
    /// The score is also added to the time as milliseconds, so equal arguments give equal records
    /// and can be compared whole. It also means that times need not rise in the order games are
    /// added: Game(900) followed by Game(300) goes back 600 ms.
    /// </summary>
    private static GameRecord Game(int score, int highest = 64, double seconds = 30) =>
        new(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000 + score), score, highest, 40, 20, 3, 0, seconds);

    private SqliteRecordLog Open(int capacity = MemoryRecordLog.DefaultCapacity) => SqliteRecordLog.OpenFile(_dir, _log, capacity);

    /// <summary>
    /// All the games given go into one commit. A new GameRecords for each game shows that nothing
    /// needs to be carried between adds except the log itself.
    /// </summary>
    private static void AddAndCommit(SqliteRecordLog log, params GameRecord[] games)
    {
        foreach (var game in games) new GameRecords(log).Add(game);
        log.Commit();
    }

    /// <summary>
    /// Maps each file name to its bytes. Comparing two such snapshots catches a file created,
    /// removed or changed, SQLite's -wal and -shm companions included.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void Games_survive_reopening_and_only_the_newest_are_kept_while_the_all_time_figures_count_them_all()
    {
        // The block closes the log before the next one opens, so the second has only the file to
        // go by.
        using (var log = Open(capacity: 3))
        {
            AddAndCommit(log, Game(100, 128, 10.5), Game(900, 1024, 20.25), Game(300));
            AddAndCommit(log, Game(200, 256), Game(50, 32));
        }

        using var reopened = Open(capacity: 3);
        var records = new GameRecords(reopened);
        // Newest means last added, not latest in time: 50 has the earliest time of the five and is
        // still kept, while 900 with the latest is dropped.
        Assert.Equal([300, 200, 50], records.All().Select(g => g.Score));
        Assert.Equal(Game(200, 256), records.All()[1]);
        var summary = records.Summarize();
        Assert.Equal((5L, 900L, 1024L), (summary.Games, summary.BestScore, summary.HighestBlock));
        // 120.75 seconds in all, of which 30.75 belong to the two games whose rows were trimmed,
        // so the sum cannot come from the rows that remain.
        Assert.Equal(10.5 + 20.25 + 30 + 30 + 30, summary.PlayedSeconds, 3);
        // One game for each block: 50 reached 32, 300 the default 64, 100 reached 128, 200 reached
        // 256 and 900 reached 1024. The games at 128 and 1024 no longer have rows.
        Assert.Equal([new(32, 1L), new(64, 1L), new(128, 1L), new(256, 1L), new(1024, 1L)], summary.GamesByHighestBlock);
        Assert.Equal(2, summary.GamesReaching(256));
        Assert.Equal(3, reopened.Rows.Count);
    }

    [Fact]
    public void Two_copies_on_one_data_directory_both_keep_their_games_and_the_higher_best()
    {
        using var first = Open();
        using var second = Open();
        AddAndCommit(first, Game(500));
        AddAndCommit(second, Game(700), Game(10));
        // The first log now commits a low score after the second has stored 700. Its own earlier
        // best of 500 must not replace the higher one in the file.
        AddAndCommit(first, Game(20));

        foreach (var log in new[] { first, second })
        {
            var summary = new GameRecords(log).Summarize(); // reads what the other copy wrote
            Assert.Equal((4L, 700L), (summary.Games, summary.BestScore));
            // The rows follow the order of the commits across both logs, not the order within
            // either.
            Assert.Equal([500, 700, 10, 20], summary.RecentScores);
        }
    }

    [Fact]
    public void A_game_finished_by_two_copies_on_one_data_directory_is_recorded_by_the_first_only()
    {
        using var first = Open();
        using var second = Open();
        var game = Game(500) with { GameId = 77 };
        Assert.True(new GameRecords(first).Add(game));
        // The second log was opened while the file held no games, so it can learn of id 77 only
        // from what is committed here.
        first.Commit();

        Assert.False(new GameRecords(second).Add(game with { Score = 900 })); // the other copy's end of the same kept game
        Assert.True(new GameRecords(second).Add(Game(10) with { GameId = 78 }));
        Assert.True(new GameRecords(second).Add(Game(20))); // no id: a game from before ids is never taken for another
        second.Commit();

        var summary = new GameRecords(first).Summarize();
        Assert.Equal([500, 10, 20], summary.RecentScores);
        // The refused game leaves the totals alone as well as the rows: its 900 does not become
        // the best, and three games are counted, not four.
        Assert.Equal((3L, 500L), (summary.Games, summary.BestScore));
    }

    [Fact]
    public void Each_game_keeps_how_it_ended_and_the_rows_written_before_that_read_as_games_over()
    {
        using (var log = Open())
        {
            // A row of the first eight numbers, as the game wrote them before it kept the ending.
            log.Append(new RecordRow(GameRecord.Version, [1_700_000_000_000, 40, 8, 5, 2, 1, 0, 9000]), [new RecordTotal(GameRecords.GamesTotal, 1, RecordTotalRule.Add)]);
            AddAndCommit(log, Game(100), Game(200) with { Ended = GameEnd.Restarted, GameId = 5 }, Game(300) with { Ended = GameEnd.NewGame, GameId = 6 },
                         Game(400) with { Ended = GameEnd.Restarted, GameId = 7 });
            // An ending this game does not know is not a game it can read.
            log.Append(new RecordRow(GameRecord.Version, [1_700_000_000_000, 50, 8, 5, 2, 1, 0, 9000, 9, 8]), []);
            log.Commit();
        }

        using var reopened = Open();
        var records = new GameRecords(reopened);
        // The eight-number row reads as a finished game with id 0, and so does Game(100), which
        // was given neither an ending nor an id. The row with the unknown ending is absent.
        Assert.Equal([(40, GameEnd.Over, 0L), (100, GameEnd.Over, 0L), (200, GameEnd.Restarted, 5L), (300, GameEnd.NewGame, 6L), (400, GameEnd.Restarted, 7L)],
                     records.All().Select(g => (g.Score, g.Ended, g.GameId)));
        var summary = records.Summarize();
        // Five games: one counted by the total appended with the old row, four by Add. The
        // unreadable row was appended with no totals, so it adds nothing. Over are 40 and 100,
        // restarted 200 and 400, left for a new game 300.
        Assert.Equal((5L, 2L, 2L, 1L), (summary.Games, summary.GamesOver, summary.Restarted, summary.LeftForNewGame));
    }

    [Fact]
    public void Clearing_forgets_every_game_and_figure_on_disk_too()
    {
        using (var log = Open())
        {
            AddAndCommit(log, Game(100), Game(200));
            new GameRecords(log).Clear();
            // Clearing is committed on its own before the next game, so the file itself has been
            // emptied when Game(5) arrives.
            log.Commit();
            AddAndCommit(log, Game(5));
        }
        using var reopened = Open();
        var summary = new GameRecords(reopened).Summarize();
        // A best of 5 instead of 200 shows that the totals were cleared along with the rows.
        Assert.Equal((1L, 5L), (summary.Games, summary.BestScore));
        Assert.Equal([5], summary.RecentScores);
    }

    /// <summary>
    /// Three depths of damage: text with no SQLite header, the 16-byte header string with nothing
    /// after it, and 5001 bytes of a pattern that shares only its first letter with the header. The
    /// cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not a database", "this is not a database at all, just words"u8.ToArray() },
        { "header only", "SQLite format 3\0"u8.ToArray() },
        { "cut short", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).Prepend((byte)'S').ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_records_file_is_moved_aside_and_leaves_the_preferences_and_the_game_untouched(string what, byte[] bytes)
    {
        // Only names the case in the test report; the discard counts as a use of the parameter.
        _ = what;
        string prefs = Path.Combine(_dir, SqlitePreferenceStore.FileName);
        // A real preferences file goes beside the damaged records, so the test can show that
        // moving one database aside does not touch the other.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "prefs-0.1.0.db"), prefs);
        File.WriteAllBytes(RecordsPath, bytes);

        // Open can return a log that is not the SQLite one, hence the conditional cast to
        // IDisposable at the end.
        var records = SqliteRecordLog.Open(_dir, _log);
        using var store = new SqlitePreferenceStore(_dir, _log);
        try
        {
            Assert.Equal(100536, store.GetInt(GameManager.BEST_SCORE_KEY, 0));
            Assert.Empty(records.Rows);
            Assert.Single(Directory.GetFiles(_dir, "records.db.damaged-*"));
            Assert.Empty(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
            Assert.Contains(Warnings, w => w.Contains("records", StringComparison.Ordinal) && w.Contains("moved them", StringComparison.Ordinal));

            // And the fresh file takes the next game.
            new GameRecords(records).Add(Game(42));
            records.Commit();
        }
        finally
        {
            (records as IDisposable)?.Dispose();
        }
        // Read after the log is disposed, so the game must have reached the fresh file and not
        // just memory.
        Assert.Equal([42], new GameRecords(SqliteRecordLog.ReadOnly(_dir, out string? problem)).All().Select(g => g.Score));
        Assert.Null(problem);
    }

    public static TheoryData<string> OddEntries => new()
    {
        "symlink to a file outside",
        "dangling symlink",
        "symlink in place of the wal",
        "FIFO",
    };

    [Theory]
    [MemberData(nameof(OddEntries))]
    public async Task An_odd_entry_at_the_records_path_is_renamed_aside_untouched_and_games_are_saved_again(string odd)
    {
        // A sibling of the test directory, so that anything written through a link lands where it
        // can be noticed. Dispose does not cover it, which is why the finally block deletes it.
        string outside = _dir + "-outside";
        Directory.CreateDirectory(outside);
        try
        {
            string target = Path.Combine(outside, "target.db");
            string oddPath = RecordsPath;
            switch (odd)
            {
                case "symlink to a file outside":
                    File.WriteAllText(target, "someone else's file");
                    File.CreateSymbolicLink(RecordsPath, target);
                    break;
                case "dangling symlink":
                    File.CreateSymbolicLink(RecordsPath, target);
                    break;
                case "symlink in place of the wal":
                    // This case needs a sound database with one game, of which only the -wal name
                    // is then taken. The log is closed first because a link cannot be created
                    // where an entry already exists.
                    using (var good = Open()) AddAndCommit(good, Game(5));
                    oddPath = RecordsPath + "-wal";
                    File.CreateSymbolicLink(oddPath, target);
                    break;
                case "FIFO":
                    ReplayTests.MakeFifo(RecordsPath);
                    break;
            }
            // Taken before the log opens, to compare with the entry after it has been renamed.
            var kind = FileProbe.Kind(oddPath);

            // A guard against hanging on the FIFO, not a speed check.
            var records = await Task.Run(() => SqliteRecordLog.Open(_dir, _log)).WaitAsync(TimeSpan.FromSeconds(30));
            // An exact type check: a log that kept the games only in memory would fail here.
            var saving = Assert.IsType<SqliteRecordLog>(records);
            Assert.True(saving.IsSaving);
            AddAndCommit(saving, Game(42));
            Assert.False(saving.HasPendingChanges);
            saving.Dispose();

            // The new name keeps the old one in front, so the wal case looks for the -wal name
            // followed by ".odd-".
            string movedTo = Assert.Single(Directory.GetFileSystemEntries(_dir, Path.GetFileName(oddPath) + ".odd-*"));
            Assert.Equal(kind, FileProbe.Kind(movedTo)); // the entry itself, as it was
            string warning = Assert.Single(Warnings);
            Assert.Contains(oddPath, warning);
            Assert.Contains(movedTo, warning);
            Assert.Equal(FileKind.Regular, FileProbe.Kind(RecordsPath));
            // With only the wal displaced, the database stays in use and its game 5 comes before
            // the new 42. In the other cases a fresh file starts with 42.
            int[] expected = odd == "symlink in place of the wal" ? [5, 42] : [42];
            Assert.Equal(expected, new GameRecords(SqliteRecordLog.ReadOnly(_dir, out string? problem)).All().Select(g => g.Score));
            Assert.Null(problem);
            // Had a link been followed, the target would have been changed in the first case or
            // created in the others.
            if (odd == "symlink to a file outside") Assert.Equal("someone else's file", File.ReadAllText(target));
            else Assert.False(File.Exists(target));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_file_from_a_newer_version_is_left_alone_and_this_session_keeps_its_games_in_memory()
    {
        using (var log = Open()) AddAndCommit(log, Game(100));
        // Pooling is off so that disposing really closes the file, and no idle handle remains when
        // the snapshot is taken.
        using (var connection = new SqliteConnection($"Data Source={RecordsPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // user_version is a number SQLite stores in the file for the application's own use;
            // raising it to 2 is what makes the log take the file for a newer one.
            command.CommandText = "PRAGMA user_version = 2";
            command.ExecuteNonQuery();
        }
        var before = Files(_dir);

        var newer = SqliteRecordLog.Open(_dir, _log);
        new GameRecords(newer).Add(Game(7));
        newer.Commit();
        (newer as IDisposable)?.Dispose();

        // The session starts empty: the 100 in the newer file is not mixed in with the game just
        // added.
        Assert.Equal([7], new GameRecords(newer).All().Select(g => g.Score));
        // Despite an add and a commit, no byte has changed and no file has been added, not even a
        // copy moved aside.
        Assert.Equal(before, Files(_dir));
        Assert.Contains(Warnings, w => w.Contains("newer version", StringComparison.Ordinal));
        SqliteRecordLog.ReadOnly(_dir, out string? problem);
        Assert.Contains("newer version", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_only_makes_and_changes_nothing_on_disk()
    {
        string missing = Path.Combine(_dir, "nothing-here");
        // A directory that does not exist reads as an empty log and is not reported as a problem.
        Assert.Empty(SqliteRecordLog.ReadOnly(missing, out string? problem).Rows);
        Assert.Null(problem);
        Assert.False(Directory.Exists(missing));

        using (var log = Open()) AddAndCommit(log, Game(100), Game(200));
        var before = Files(_dir);
        var read = SqliteRecordLog.ReadOnly(_dir, out problem);
        Assert.Null(problem);
        Assert.Equal([100, 200], new GameRecords(read).All().Select(g => g.Score));
        Assert.Equal(before, Files(_dir));
    }

    [Fact]
    public void Rows_that_do_not_read_as_games_are_passed_over()
    {
        using (var log = Open())
        {
            AddAndCommit(log, Game(100));
            // Three rows the log stores but GameRecords cannot read: an unknown version, a
            // negative score in second place, and too few numbers. Their empty total lists keep
            // the figures out of it.
            log.Append(new RecordRow(GameRecord.Version + 1, [1, 2, 3]), []);
            log.Append(new RecordRow(GameRecord.Version, [1, -5, 3, 4, 5, 6, 7, 8]), []);
            log.Append(new RecordRow(GameRecord.Version, [1, 2]), []);
            log.Commit();
        }
        using (var connection = new SqliteConnection($"Data Source={RecordsPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // SQLite stores text even in a column declared as integer when it cannot convert it,
            // so another program can leave rows like these: words for numbers, nothing at all, and
            // a version that is not a number.
            command.CommandText = "INSERT INTO records (version, fields) VALUES (1, 'one two'), (1, ''), ('x', 5)";
            command.ExecuteNonQuery();
        }
        using var reopened = Open();
        Assert.Equal([100], new GameRecords(reopened).All().Select(g => g.Score));
    }

    /// <summary>
    /// Uses its own unpooled connection, closed on return, so the caller can read the file's bytes
    /// or open a log straight afterwards.
    /// </summary>
    private void ExecuteRaw(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={RecordsPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // The newest row's id as another program may have set it, and whether the game can go on from it.
    [Theory]
    [InlineData(long.MaxValue, true)]
    [InlineData(long.MaxValue - 2, false)]  // room for exactly the two games to come
    [InlineData(1L << 62, false)]
    [InlineData(-7L, false)]
    public void Adding_and_trimming_never_depend_on_small_ids_and_an_id_with_no_room_after_it_sends_the_file_aside(long id, bool setAside)
    {
        // Fills the log exactly to its capacity with scores 1 to 20, so each later game must also
        // trim one.
        using (var log = Open(capacity: 20)) AddAndCommit(log, Enumerable.Range(1, 20).Select(i => Game(i)).ToArray());
        // A negative id goes to the oldest row and a large one to the newest, so the order of the
        // games by id stays as it was.
        ExecuteRaw($"UPDATE records SET id = {id} WHERE id = (SELECT {(id < 0 ? "min" : "max")}(id) FROM records)");
        byte[] forged = File.ReadAllBytes(RecordsPath);

        using (var log = Open(capacity: 20))
        {
            AddAndCommit(log, Game(21));
            AddAndCommit(log, Game(22));
        }

        // Scores 3 to 22, the newest twenty. The same is expected when the file is set aside, so
        // its games must be carried over into the fresh one.
        int[] expected = Enumerable.Range(3, 20).ToArray();
        // A negative id is the oldest row, so the next two games trim it away with the first.
        if (id < 0) expected = Enumerable.Range(3, 18).Append(21).Append(22).ToArray();
        var read = SqliteRecordLog.ReadOnly(_dir, out string? problem, capacity: 20);
        Assert.Null(problem);
        Assert.Equal(expected, new GameRecords(read).All().Select(g => g.Score));
        // Twenty-two games counted against twenty rows kept: the totals come through the trimming,
        // and through the change of file.
        Assert.Equal(22, new GameRecords(read).Summarize().Games);
        // Companion files may be moved along with the database under the same pattern; leaving
        // them out counts databases only.
        string[] aside = Directory.GetFiles(_dir, "records.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        Assert.Equal(setAside ? 1 : 0, aside.Length);
        if (setAside)
        {
            Assert.Equal(forged, File.ReadAllBytes(aside[0]));
            Assert.Single(Warnings, w => w.Contains(aside[0], StringComparison.Ordinal) && w.Contains(id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(Warnings);
        }
    }

    [Fact]
    public void A_row_longer_than_any_record_is_passed_over_with_one_warning_without_being_read_whole()
    {
        using (var log = Open()) AddAndCommit(log, Game(100), Game(200));
        // Four million characters each: read as text, any one of them would cost eight megabytes.
        ExecuteRaw("INSERT INTO records (version, fields) VALUES (1, hex(zeroblob(2000000)))");
        // An overlong name in the other table, which with the row above makes the two that the
        // warning counts.
        ExecuteRaw("INSERT INTO totals (name, value) VALUES (hex(zeroblob(2000000)), 1)");
        // Adds a game after the long row, so that the row lies between readable ones and reading
        // has to go on past it.
        AddAndCommitAgain();

        // Counts only what this thread allocates, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var read = SqliteRecordLog.ReadOnly(_dir, out string? problem);
        long readOnlyCost = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        using var reopened = Open();
        long openCost = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(problem);
        Assert.Equal([100, 200, 300], new GameRecords(read).All().Select(g => g.Score));
        Assert.Equal([100, 200, 300], new GameRecords(reopened).All().Select(g => g.Score));
        // The limit is a quarter of the eight megabytes that one long text would take at two bytes
        // a character.
        Assert.InRange(readOnlyCost, 0, 2_000_000);
        Assert.InRange(openCost, 0, 2_000_000);
        // Two logs were opened for writing after the long entries went in, yet only one warning
        // speaks of them.
        Assert.Single(Warnings, w => w.Contains("Skipped 2", StringComparison.Ordinal));

        // A function of its own so that its log is closed before the measuring starts.
        void AddAndCommitAgain()
        {
            using var log = Open();
            AddAndCommit(log, Game(300));
        }
    }
}
