/*
 * Checks the records behind GameManager: the best score, the game count and the record handed to
 * the game scene. The constructor runs before each test, gives PrefManager the store of a new
 * world and collects each announced best score in one list. The tests then write through the
 * static members and read back through GameManager, PrefManager or that list.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class GameRecordsTests
{
    private readonly List<int> _raised = new();

    public GameRecordsTests()
    {
        // The new TestHost must come first: making one drops the listeners of the last world, so a
        // subscription made earlier would be lost.
        PrefManager.Store = new TestHost().World.Preferences;
        GameManager.TopScoreChanged += _raised.Add;
    }

    [Theory]
    [InlineData(100, 120, 120, true)]
    [InlineData(100, 100, 100, false)]
    [InlineData(100, 90, 100, false)]
    [InlineData(null, 1, 1, true)]
    [InlineData(null, 0, null, false)]
    [InlineData(null, -5, null, false)]
    public void The_best_score_is_written_only_when_beaten_and_then_announced(int? stored, int written, int? expectedStored, bool announced)
    {
        if (stored is { } s) PrefManager.SetInt(GameManager.BEST_SCORE_KEY, s);

        GameManager.BEST_SCORE = written;

        Assert.Equal(expectedStored is not null, PrefManager.HasKey(GameManager.BEST_SCORE_KEY)); // an ignored write stores nothing
        // Reading gives 0 for a missing record, so writing 0 to an empty store beats nothing,
        // while writing 1 does.
        Assert.Equal(expectedStored ?? 0, GameManager.BEST_SCORE);
        Assert.Equal(announced ? new[] { written } : Array.Empty<int>(), _raised);
    }

    [Fact]
    public void The_event_comes_after_the_store_so_listeners_read_the_new_best()
    {
        int seen = -1;
        GameManager.TopScoreChanged += _ => seen = GameManager.BEST_SCORE;
        GameManager.BEST_SCORE = 50;
        Assert.Equal(50, seen);
    }

    [Fact]
    public void A_fresh_install_has_no_records_and_the_game_count_stores_what_it_is_given()
    {
        Assert.Equal((0, 0), (GameManager.BEST_SCORE, GameManager.TOTAL_GAME_COUNT));

        GameManager.TOTAL_GAME_COUNT = 5;
        // The count has no only-when-higher rule: 3 replaces 5.
        GameManager.TOTAL_GAME_COUNT = 3;
        Assert.Equal(3, PrefManager.GetInt("TOTAL_GAME_COUNT", -1));
    }

    [Fact]
    public void The_record_for_the_game_scene_starts_as_a_new_game_and_each_world_starts_afresh()
    {
        Assert.Equal(new LoadGameData(GameType.New, 0), GameManager.LoadGameData);

        GameManager.SetLoadGameData(World.RequireCurrent(), new LoadGameData(GameType.Restart, 0));
        Assert.Equal(GameType.Restart, GameManager.LoadGameData.GameType);

        _ = new TestHost();
        Assert.Equal(new LoadGameData(GameType.New, 0), GameManager.LoadGameData);
        GameManager.BEST_SCORE = 10;
        Assert.Empty(_raised); // the last world's listeners are gone too
    }
}
