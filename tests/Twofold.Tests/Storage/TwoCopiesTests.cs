using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>Two copies of the game playing at once on one data directory.</summary>
public sealed class TwoCopiesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-two-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public TwoCopiesTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_sink);
        _ = new TestHost(); // a fresh world: no listeners of an earlier test
    }

    public void Dispose()
    {
        PrefManager.Store = new MemoryPreferenceStore();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// One copy of the game as far as its records go: each frame reads the stored values afresh,
    /// as the game does, starts games and raises the best score through the game's own properties,
    /// and commits at the end of the frame.
    /// </summary>
    private sealed class Copy(SqlitePreferenceStore store)
    {
        public SqlitePreferenceStore Store { get; } = store;
        public int GamesStarted { get; private set; }
        public int Best { get; private set; }

        public void StartAGame()
        {
            PrefManager.Store = Store;
            int games = GameManager.TOTAL_GAME_COUNT;
            if (games < int.MaxValue) GameManager.TOTAL_GAME_COUNT = games + 1;
            GamesStarted++;
        }

        public void Score(int score)
        {
            PrefManager.Store = Store;
            if (GameManager.BEST_SCORE < score) GameManager.BEST_SCORE = score;
            Best = Math.Max(Best, score);
        }

        public void EndFrame() => Store.Commit();
    }

    /// <summary>A copy that looks for the other's writes at every frame, however close together the test's frames come.</summary>
    private SqlitePreferenceStore Live() => new(_dir, _log) { FollowInterval = TimeSpan.Zero };

    [Fact]
    public void Interleaved_frames_lose_no_game_and_keep_the_higher_best()
    {
        using (var before = new SqlitePreferenceStore(_dir, _log))
        {
            before.SetInt(GameManager.TOTAL_GAME_COUNT_KEY, 7);
            before.SetInt(GameManager.BEST_SCORE_KEY, 500);
        }
        int seed = Environment.TickCount;
        var random = new Random(seed);
        using var a = Live();
        using var b = Live();
        var copies = new[] { new Copy(a), new Copy(b) };

        for (int step = 0; step < 2000; step++)
        {
            // Each copy's frame may run between the other's reads and its commit, in any order.
            var copy = copies[random.Next(2)];
            switch (random.Next(4))
            {
                case 0: copy.StartAGame(); break;
                case 1: copy.Score(random.Next(0, 100_000)); break;
                default: copy.EndFrame(); break;
            }
        }
        foreach (var copy in copies) copy.EndFrame();
        copies[0].EndFrame(); // the first copy's next frame takes in the second's last commit

        using var after = new SqlitePreferenceStore(_dir, _log);
        int started = copies[0].GamesStarted + copies[1].GamesStarted;
        Assert.True(7 + started == after.GetInt(GameManager.TOTAL_GAME_COUNT_KEY, 0), $"seed {seed}");
        int best = Math.Max(500, Math.Max(copies[0].Best, copies[1].Best));
        Assert.True(best == after.GetInt(GameManager.BEST_SCORE_KEY, 0), $"seed {seed}");
        // Both copies see the same records between frames, without reopening the file.
        Assert.Equal(after.GetInt(GameManager.TOTAL_GAME_COUNT_KEY, 0), a.GetInt(GameManager.TOTAL_GAME_COUNT_KEY, 0));
        Assert.Equal(best, b.GetInt(GameManager.BEST_SCORE_KEY, 0));
    }

    [Fact]
    public void A_frame_that_read_before_the_other_copy_committed_still_counts_both_games()
    {
        using var a = Live();
        using var b = Live();
        var first = new Copy(a);
        var second = new Copy(b);

        // Both read 0 games and a best of 0 in the same moment; the second commits first.
        first.StartAGame();
        first.Score(68928);
        second.StartAGame();
        second.Score(166948);
        second.EndFrame();
        first.EndFrame();

        Assert.Equal(2, a.GetInt(GameManager.TOTAL_GAME_COUNT_KEY, 0));
        Assert.Equal(166948, a.GetInt(GameManager.BEST_SCORE_KEY, 0));
        second.EndFrame(); // nothing of its own to write: it takes in the first copy's commit
        Assert.Equal(2, b.GetInt(GameManager.TOTAL_GAME_COUNT_KEY, 0));
    }

    [Fact]
    public void A_value_changed_by_both_keeps_the_other_copys_unless_its_write_says_otherwise()
    {
        using var a = Live();
        using var b = Live();

        a.SetInt("IsSoundEnable", 0);
        a.SetString("note", "from a");
        b.SetInt("IsSoundEnable", 1);
        b.SetInt("Coins", 3);
        a.Commit();
        b.Commit();

        // b did not write over a's switch; its own new key went in.
        Assert.Equal(0, b.GetInt("IsSoundEnable", -1));
        Assert.Equal("from a", b.GetString("note", ""));
        using var after = new SqlitePreferenceStore(_dir, _log);
        Assert.Equal(0, after.GetInt("IsSoundEnable", -1));
        Assert.Equal(3, after.GetInt("Coins", 0));
        Assert.Contains(_sink.Lines, l => l.Message.Contains("'IsSoundEnable'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_in_progress_is_the_one_whose_save_was_committed_last()
    {
        using var a = Live();
        using var b = Live();
        const string key = SavedGameKeeper.SAVED_GAME_KEY;

        // Both save in the same moment, each over what it read: the commit that comes last stands,
        // though the other copy changed the value after this one read it.
        a.SetString(key, "game of a", PreferenceMerge.KeepMine);
        b.SetString(key, "game of b", PreferenceMerge.KeepMine);
        a.Commit();
        b.Commit();
        a.Commit();
        Assert.Equal("game of b", a.GetString(key, ""));

        a.SetString(key, "next of a", PreferenceMerge.KeepMine);
        a.Commit();
        b.Commit();
        Assert.Equal("next of a", b.GetString(key, ""));
        using var after = new SqlitePreferenceStore(_dir, _log);
        Assert.Equal("next of a", after.GetString(key, ""));
    }

    [Fact]
    public void A_kept_game_that_both_copies_take_up_and_finish_is_recorded_by_the_first_to_finish_only()
    {
        using (var before = new SqlitePreferenceStore(_dir, _log)) before.SetString(SavedGameKeeper.SAVED_GAME_KEY, PlayedGameRecordTests.KeptGame());
        using var prefsA = Live();
        using var prefsB = Live();
        using var recordsA = SqliteRecordLog.OpenFile(_dir, _log);
        using var recordsB = SqliteRecordLog.OpenFile(_dir, _log);
        var a = new GameFixture(ads: GameFixture.NoAds, preferences: prefsA, records: recordsA).AtMenu();
        var b = new GameFixture(ads: GameFixture.NoAds, preferences: prefsB, records: recordsB).AtMenu();

        // Both launched on the same kept game and go on with it; then each fills column 0.
        foreach (var copy in new[] { a, b })
        {
            copy.Click(copy.PlayButton);
            copy.StepUntil(() => !copy.Board.AwaitingResume);
        }
        foreach (var copy in new[] { a, b })
        {
            copy.Board.MoveDroppingBlockToIndex(0);
            copy.Board.ConfirmDroppingBlock();
            copy.UntilShown(copy.Ui.GameOverPanel);
            copy.Step();
        }

        foreach (var records in new[] { recordsA, recordsB })
        {
            var games = new GameRecords(records);
            Assert.Equal(1, games.Summarize().Games); // what both copies see of the file
            Assert.Equal([4242L], games.All().Select(g => g.GameId));
        }
        Assert.Empty(a.Errors.Concat(b.Errors));
    }

    [Fact]
    public void A_deletion_by_the_other_copy_reaches_this_copy_between_frames()
    {
        using var a = Live();
        a.SetInt("gone", 1);
        a.Commit();
        using var b = Live();
        Assert.True(b.HasKey("gone"));

        a.DeleteKey("gone");
        a.Commit();
        b.Commit();

        Assert.False(b.HasKey("gone"));
    }

    [Fact]
    public void Counts_added_at_the_int_limit_stay_there()
    {
        using (var before = new SqlitePreferenceStore(_dir, _log)) before.SetInt(GameManager.TOTAL_GAME_COUNT_KEY, int.MaxValue - 1);
        using var a = Live();
        using var b = Live();

        new Copy(a).StartAGame();
        new Copy(b).StartAGame();
        a.Commit();
        b.Commit();
        new Copy(a).StartAGame(); // reads the largest value: one more game leaves it there
        a.Commit();

        Assert.Equal(int.MaxValue, a.GetInt(GameManager.TOTAL_GAME_COUNT_KEY, 0));
        using var after = new SqlitePreferenceStore(_dir, _log);
        Assert.Equal(int.MaxValue, after.GetInt(GameManager.TOTAL_GAME_COUNT_KEY, 0));
    }

    [Fact]
    public void Frames_close_together_look_for_the_other_copys_writes_only_now_and_then_but_a_write_always_looks_first()
    {
        using var a = Live();
        using var b = new SqlitePreferenceStore(_dir, _log) { FollowInterval = TimeSpan.FromHours(1) };
        b.Commit(); // looked just now

        a.SetInt("best", 512, PreferenceMerge.KeepHigher);
        a.Commit();
        b.Commit();
        Assert.Equal(0, b.GetInt("best", 0)); // not looked again yet

        // A write settles against the file as it is, however recently the last look was.
        b.SetInt("best", 256, PreferenceMerge.KeepHigher);
        b.Commit();
        Assert.Equal(512, b.GetInt("best", 0));
        b.FollowInterval = TimeSpan.Zero;
        a.SetInt("games", 3);
        a.Commit();
        b.Commit();
        Assert.Equal(3, b.GetInt("games", 0));
        using var after = new SqlitePreferenceStore(_dir, _log);
        Assert.Equal(512, after.GetInt("best", 0));
    }

    [Fact]
    public void Following_the_file_in_a_frame_without_changes_allocates_nothing()
    {
        using var store = new SqlitePreferenceStore(_dir, _log);
        store.SetInt("k", 1);
        store.Commit();
        for (int n = 0; n < 100; n++) store.Commit(); // warms up the code

        Assert.Equal(0, Allocations.OfSteadyRounds(() =>
        {
            for (int n = 0; n < 1000; n++) store.Commit();
        }));
    }
}
