using Microsoft.Data.Sqlite;
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>
/// The stores the game runs on write on threads of their own: frames go on while the disk is slow
/// or the file locked, nothing handed over is lost at the end, and two copies still lose nothing.
/// </summary>
public sealed class WriterThreadStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-writer-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public WriterThreadStoreTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_sink);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Frames as the game runs them, until what a copy shows holds (the writer answers between them).
    private static void FramesUntil(Func<bool> holds, params Action[] endFrame)
    {
        for (int i = 0; i < 5000 && !holds(); i++)
        {
            foreach (var end in endFrame) end();
            Thread.Sleep(1);
        }
        Assert.True(holds(), "the copy never showed it");
    }

    [Fact]
    public void Frames_go_on_while_the_file_is_locked_and_all_they_wrote_is_there_once_it_is_free()
    {
        var store = new BackgroundPreferenceStore(new SqlitePreferenceStore(_dir, _log, busyTimeoutSeconds: 1), _log);
        var blocker = new SqliteConnection($"Data Source={Path.Combine(_dir, SqlitePreferenceStore.FileName)};Pooling=False");
        blocker.Open();
        using (var begin = blocker.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }
        for (int frame = 1; frame <= 30; frame++)
        {
            store.SetInt("frame", frame);
            store.SetString($"seen.{frame}", "yes");
            store.Commit();
            Assert.Equal(frame, store.GetInt("frame", 0));
        }
        // Every frame's changes were handed over and read back at once; none could be written yet.
        Assert.Equal(30, store.HandedBatches);
        Assert.Equal(0, store.CommittedBatches);

        blocker.Dispose();
        store.Dispose();
        using var after = new SqlitePreferenceStore(_dir, _log);
        Assert.Equal(30, after.GetInt("frame", 0));
        for (int frame = 1; frame <= 30; frame++) Assert.Equal("yes", after.GetString($"seen.{frame}", ""));
    }

    [Fact]
    public void A_file_held_by_another_says_once_that_saving_stopped_keeps_the_changes_and_says_when_it_goes_on()
    {
        using var store = new SqlitePreferenceStore(_dir, _log, busyTimeoutSeconds: 1);
        using var blocker = Hold(Path.Combine(_dir, SqlitePreferenceStore.FileName));
        // Tried at the first, third and sixth commits, each waiting out the busy time.
        for (int frame = 1; frame <= 8; frame++)
        {
            store.SetInt("frame", frame);
            store.Commit();
        }
        Assert.True(store.HasPendingChanges);
        Assert.Single(_sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("keeping the changes and trying again", StringComparison.Ordinal));

        blocker.Dispose();
        // The tries came further and further apart: the next may be some commits away.
        int commits = 0;
        while (store.HasPendingChanges && commits++ < 600) store.Commit();
        Assert.Single(_sink.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("Preferences are being saved to", StringComparison.Ordinal));
        Assert.InRange(commits, 1, 8);
        using var after = new SqlitePreferenceStore(_dir, _log);
        Assert.Equal(8, after.GetInt("frame", 0));
    }

    // Another connection's write transaction on the file, held until disposed.
    private static SqliteConnection Hold(string path)
    {
        var blocker = new SqliteConnection($"Data Source={path};Pooling=False");
        blocker.Open();
        using var begin = blocker.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return blocker;
    }

    [Fact]
    public void Two_copies_writing_through_their_threads_lose_no_game_keep_the_higher_best_and_see_each_other()
    {
        var a = new BackgroundPreferenceStore(new SqlitePreferenceStore(_dir, _log) { FollowInterval = TimeSpan.Zero }, _log);
        var b = new BackgroundPreferenceStore(new SqlitePreferenceStore(_dir, _log) { FollowInterval = TimeSpan.Zero }, _log);
        var copies = new[] { a, b };
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int started = 0, best = 0;
        for (int step = 0; step < 1500; step++)
        {
            var copy = copies[random.Next(2)];
            switch (random.Next(4))
            {
                case 0:
                    copy.SetInt("TOTAL_GAME_COUNT", copy.GetInt("TOTAL_GAME_COUNT", 0) + 1, PreferenceMerge.AddDifference);
                    started++;
                    break;
                case 1:
                    int score = random.Next(0, 100_000);
                    if (copy.GetInt("BEST_SCORE", 0) < score) copy.SetInt("BEST_SCORE", score, PreferenceMerge.KeepHigher);
                    best = Math.Max(best, score);
                    break;
                default:
                    copy.Commit();
                    break;
            }
        }
        // Each copy comes to show what both wrote, without reopening the file.
        FramesUntil(() => a.GetInt("TOTAL_GAME_COUNT", 0) == started && b.GetInt("TOTAL_GAME_COUNT", 0) == started
                          && a.GetInt("BEST_SCORE", 0) == best && b.GetInt("BEST_SCORE", 0) == best, a.Commit, b.Commit);
        a.Dispose();
        b.Dispose();

        using var after = new SqlitePreferenceStore(_dir, _log);
        Assert.True(started == after.GetInt("TOTAL_GAME_COUNT", 0), $"seed {seed}");
        Assert.True(best == after.GetInt("BEST_SCORE", 0), $"seed {seed}");
    }

    [Fact]
    public void Two_copies_keep_both_their_games_and_one_sees_the_others_once_it_asks()
    {
        var a = new BackgroundRecordLog(SqliteRecordLog.OpenFile(_dir, _log), _log);
        var b = new BackgroundRecordLog(SqliteRecordLog.OpenFile(_dir, _log), _log);
        var games = new RecordTotal("games", 1, RecordTotalRule.Add);
        a.Append(new RecordRow(1, [1, 10]), [games]);
        a.Commit();
        b.Append(new RecordRow(1, [2, 20]), [games]);
        b.Append(new RecordRow(1, [3, 30]), [games]);
        b.Commit();
        // Shown at once, before any commit is done.
        Assert.Equal(2, b.Rows.Count);
        Assert.Equal(2, b.Appended);

        a.Append(new RecordRow(1, [4, 40]), [games]);
        FramesUntil(() =>
        {
            a.Refresh();
            return a.Rows.Count == 4;
        }, a.Commit, b.Commit);
        Assert.Equal(4, a.Totals["games"]);
        Assert.Equal(2, a.Appended);
        a.Dispose();
        b.Dispose();

        using var after = SqliteRecordLog.OpenFile(_dir, _log);
        Assert.Equal([1L, 2, 3, 4], after.Rows.Select(r => r.Values[0]).Order());
        Assert.Equal(4, after.Totals["games"]);
    }
}
