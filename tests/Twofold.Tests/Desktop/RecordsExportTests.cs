/*
 * Checks the export of finished games, as CSV with --stats and as one JSON object a line with
 * --stats-json. The tests fill a data directory through SqliteRecordLog and GameRecords, or plant
 * something odd in it, then call the program through Run and compare its exit code, lines and
 * errors. Several also compare the directory before and after, because an export must only read. A
 * log or store has to be closed before the program runs on the same directory, which is why each
 * sits in its own using block.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Twofold.Engine;
using Twofold.Game;
using Twofold.Hosting;

namespace Twofold.Tests;

public sealed class RecordsExportTests : IDisposable
{
    /// <summary>
    /// Only a name: nothing creates the folder here, so the test without games can check that an
    /// export does not make it either.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-stats-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the database files open, and Windows does not delete open files,
        // so the pool is emptied first.
        SqliteConnection.ClearAllPools();
        // The folder is missing after the test that exports with no games.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static (int Code, string[] Lines, string Errors) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        // Dropping empty entries removes the piece after the last line end, so the line count is
        // the count of printed lines.
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString());
    }

    /// <summary>
    /// File names mapped to their contents, so one comparison finds a file that was added, removed
    /// or changed.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Theory]
    [InlineData("--stats", new[] { RecordsExport.CsvHeader })]
    [InlineData("--stats-json", new string[0])]
    public void With_no_games_yet_the_export_is_empty_and_makes_nothing(string option, string[] expected)
    {
        var (code, lines, errors) = Run(option, "--data-dir", _dir);
        // No games is a success with nothing on standard error; the CSV header is still printed,
        // while JSON has no header and so no line.
        Assert.Equal((0, ""), (code, errors));
        Assert.Equal(expected, lines);
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void Every_game_is_one_line_oldest_first_in_CSV_and_in_JSON_and_the_files_stay_as_they_were()
    {
        // The end time carries 250 milliseconds so that the exported time shows its fraction, as
        // 12:00:05.250Z.
        var first = new GameRecord(new DateTimeOffset(2026, 3, 1, 12, 0, 5, 250, TimeSpan.Zero), 1234, 256, 80, 41, 5, 1, 95.5);
        var second = new GameRecord(new DateTimeOffset(2026, 3, 2, 8, 30, 0, TimeSpan.Zero), 88, 16, 12, 3, 1, 0, 7.25, GameEnd.Restarted, 9);
        var third = new GameRecord(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero), 40, 8, 9, 2, 1, 0, 5, GameEnd.NewGame, 10);
        using (var log = SqliteRecordLog.OpenFile(_dir, new Log()))
        {
            new GameRecords(log).Add(first);
            new GameRecords(log).Add(second);
            new GameRecords(log).Add(third);
            log.Commit();
        }
        // Taken once the log is closed, so a later difference can only come from the two exports.
        var before = Files(_dir);

        var csv = Run("--stats", "--data-dir", _dir);
        Assert.Equal(0, csv.Code);
        // Times and seconds have three decimals, so 95.5 becomes 95.500. The last column is the
        // date of a daily game and stays empty here, which leaves the comma at the end. The last
        // numbers of the second and third records, 9 and 10, are not exported.
        Assert.Equal(
        [
            RecordsExport.CsvHeader,
            "2026-03-01T12:00:05.250Z,1234,256,80,41,5,1,95.500,over,classic,",
            "2026-03-02T08:30:00.000Z,88,16,12,3,1,0,7.250,restarted,classic,",
            "2026-03-02T09:00:00.000Z,40,8,9,2,1,0,5.000,new-game,classic,",
        ], csv.Lines);

        var json = Run("--stats-json", "--data-dir", _dir);
        Assert.Equal(3, json.Lines.Length);
        // Each line is parsed by itself: the output is a row of separate JSON documents, not one
        // array.
        Assert.Equal(["over", "restarted", "new-game"], json.Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("ended").GetString()));
        using var doc = JsonDocument.Parse(json.Lines[0]);
        var game = doc.RootElement;
        Assert.Equal(("2026-03-01T12:00:05.250Z", 1234, 256, 80, 41, 5, 1, 95.5),
            (game.GetProperty("endedAt").GetString(), game.GetProperty("score").GetInt32(), game.GetProperty("highestBlock").GetInt32(),
             game.GetProperty("landings").GetInt32(), game.GetProperty("merges").GetInt32(), game.GetProperty("longestChain").GetInt32(),
             game.GetProperty("continues").GetInt32(), game.GetProperty("playedSeconds").GetDouble()));
        Assert.Equal(before, Files(_dir));
    }

    [Fact]
    public void A_game_of_each_mode_is_exported_with_its_mode_and_a_daily_game_with_its_date()
    {
        using (var log = SqliteRecordLog.OpenFile(_dir, new Log()))
        {
            // Both games end at the same moment, so their order in the export is the order in
            // which they were added.
            var at = new DateTimeOffset(2027, 1, 3, 0, 10, 0, TimeSpan.Zero);
            new GameRecords(log).Add(new GameRecord(at, 300, 64, 20, 9, 2, 0, 30, GameEnd.Over, 1, GameMode.Relaxed));
            // Finished after midnight, it is still the day before's game.
            new GameRecords(log).Add(new GameRecord(at, 120, 32, 15, 6, 2, 0, 25, GameEnd.Over, 2, GameMode.Daily, new DateOnly(2027, 1, 2)));
            log.Commit();
        }

        var csv = Run("--stats", "--data-dir", _dir);
        Assert.Equal(
        [
            RecordsExport.CsvHeader,
            "2027-01-03T00:10:00.000Z,300,64,20,9,2,0,30.000,over,relaxed,",
            "2027-01-03T00:10:00.000Z,120,32,15,6,2,0,25.000,over,daily,2027-01-02",
        ], csv.Lines);
        var json = Run("--stats-json", "--data-dir", _dir);
        // GetProperty throws if the name is missing, so a game without a date must still have the
        // property; a null there reads as an empty string and gives "relaxed:".
        Assert.Equal(["relaxed:", "daily:2027-01-02"], json.Lines.Select(l =>
        {
            var game = JsonDocument.Parse(l).RootElement;
            return $"{game.GetProperty("mode").GetString()}:{game.GetProperty("date").GetString()}";
        }));
    }

    [Fact]
    public void A_row_too_long_to_be_a_record_is_passed_over_with_one_line_and_the_rest_is_exported()
    {
        using (var log = SqliteRecordLog.OpenFile(_dir, new Log()))
        {
            new GameRecords(log).Add(new GameRecord(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero), 1234, 256, 80, 41, 5, 1, 95.5));
            log.Commit();
        }
        // The row goes in past GameRecords, with plain SQL. Without pooling the connection really
        // closes at the end of the block and holds nothing open during the export.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(_dir, SqliteRecordLog.FileName)};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            // 100,000 zero bytes written as hex make a text of 200,000 characters, far longer than
            // any row the game adds in these tests.
            command.CommandText = "INSERT INTO records (version, fields) VALUES (1, hex(zeroblob(100000)))";
            command.ExecuteNonQuery();
        }

        var (code, lines, errors) = Run("--stats", "--data-dir", _dir);

        Assert.Equal(0, code);
        // The header and the one good game; the long row counts only in the message.
        Assert.Equal(2, lines.Length);
        Assert.Equal($"twofold: skipped 1 unreadable game record(s) in '{Path.Combine(_dir, SqliteRecordLog.FileName)}'\n", errors);
    }

    [Fact]
    public void An_unreadable_records_file_is_reported_and_left_where_it_is()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, SqliteRecordLog.FileName), "not a database");
        var (code, lines, errors) = Run("--stats", "--data-dir", _dir);
        Assert.Equal(Program.ExitFailure, code);
        // The header is already printed when reading fails, so a failed export can still have
        // output and the exit code is what tells.
        Assert.Equal([RecordsExport.CsvHeader], lines);
        Assert.Contains("cannot read the game records", errors, StringComparison.Ordinal);
        // The same single name as before: the file was not renamed and no new one was put beside
        // it.
        Assert.Equal([SqliteRecordLog.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("FIFO", "--stats")]
    [InlineData("symlink to /dev/zero", "--stats-json")]
    [InlineData("symlink to /dev/zero in place of the wal", "--stats")]
    public async Task A_records_entry_that_is_not_a_regular_file_is_reported_in_one_line_without_waiting_and_left_as_it_is(string odd, string option)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, SqliteRecordLog.FileName);
        // The first two cases put the odd entry in place of the database. The last keeps a real
        // database and plants the link under the name SQLite uses for its write-ahead log; the log
        // is closed first, as the link needs that name free.
        switch (odd)
        {
            case "FIFO":
                ReplayTests.MakeFifo(path);
                break;
            case "symlink to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                using (var log = SqliteRecordLog.OpenFile(_dir, new Log())) new GameRecords(log).Add(new GameRecord(DateTimeOffset.UnixEpoch, 8, 4, 1, 1, 1, 0, 1));
                File.CreateSymbolicLink(path + "-wal", "/dev/zero");
                break;
        }
        // Kinds are compared and not contents, since reading a FIFO or /dev/zero here would hang
        // the test itself.
        var before = Directory.GetFileSystemEntries(_dir).ToDictionary(e => e, e => FileProbe.Kind(e));

        // A guard against hanging on the FIFO or reading /dev/zero for ever, not a speed check.
        var (code, _, errors) = await Task.Run(() => Run(option, "--data-dir", _dir)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(Program.ExitFailure, code);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot read the game records", line, StringComparison.Ordinal);
        Assert.Contains("not a regular file", line, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).ToDictionary(e => e, e => FileProbe.Kind(e)));
    }

    [Fact]
    public void A_data_directory_from_the_last_version_keeps_its_best_and_count_and_records_the_next_game_beside_them()
    {
        Directory.CreateDirectory(_dir);
        string prefs = Path.Combine(_dir, SqlitePreferenceStore.FileName);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "prefs-0.1.0.db"), prefs);
        // Shows what the old file holds before the new run, and closes it again so that the run
        // opens it alone.
        using (var store = new SqlitePreferenceStore(_dir, new Log()))
        {
            Assert.Equal((100536, 3), (store.GetInt(GameManager.BEST_SCORE_KEY, 0), store.GetInt(GameManager.TOTAL_GAME_COUNT_KEY, 0)));
        }

        var run = Run("--headless", "--autoplay", "--games", "1", "--seed", "2", "--data-dir", _dir, "--log-level", "warning");
        Assert.True(run.Code == 0, run.Errors);

        using (var store = new SqlitePreferenceStore(_dir, new Log()))
        {
            // Three games were counted before and --games 1 adds one; a fresh start would give 1.
            Assert.Equal(4, store.GetInt(GameManager.TOTAL_GAME_COUNT_KEY, 0));
            Assert.True(store.GetInt(GameManager.BEST_SCORE_KEY, 0) >= 100536);
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
        var stats = Run("--stats", "--data-dir", _dir);
        // The header and the game just played: the three earlier games are known only as a count
        // and have no lines.
        Assert.Equal(2, stats.Lines.Length);
    }
}
