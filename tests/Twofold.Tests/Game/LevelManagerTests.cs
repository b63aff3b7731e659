/*
 * Drives LevelManager through a real game scene: starting, scoring, game over, continue and scene
 * reload. All tests but the one on the game type build a GameScene, which loads the scene and
 * lists the static events in the order they are raised. They stack blocks with Place, drop the
 * falling block and step frames until the board has settled. Tests that need a standing best score
 * or count set it on the static GameManager once the scene exists.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class LevelManagerTests
{
    /// <summary>The game scene as the program loads it, with the events of the game state recorded.</summary>
    private sealed class GameScene
    {
        /// <summary>
        /// Order matters: the guide flag is stored and the scenes are registered before LoadNow
        /// runs, and the listeners join last, so Events holds nothing raised while loading.
        /// </summary>
        public GameScene()
        {
            Host = new TestHost();
            // A returning player's store: Play (and P) start a game, not the guided one.
            World.Preferences.SetInt(PlayerSettings.GUIDE_KEY, 1);
            TwofoldGame.Register(World);
            World.Scenes.LoadNow(MainScene.Name);
            Host.Step();
            LevelManager.GameStarted += () => Events.Add("started");
            LevelManager.GameOver += () => Events.Add("over");
            LevelManager.GameContinued += () => Events.Add("continued");
            LevelManager.OnScoreChanged += s => Events.Add($"score {s}");
        }

        public TestHost Host { get; }
        public World World => Host.World;
        public List<string> Events { get; } = new();
        /// <summary>
        /// Looked up afresh at each use, so after a scene reload Level and Board belong to the new
        /// scene rather than the first one.
        /// </summary>
        public LevelManager Level => LevelManager.Instance!;
        public Board Board => Level._board!;

        /// <summary>
        /// Sets a block straight into its holder at the cell's own position, without a drop. It
        /// starts no merge itself, so a test that wants one has to drop a block or run MergeBlock.
        /// </summary>
        public void Place(int x, int y, int number)
        {
            var p = Board[x, y].WorldPosition;
            var block = new BlockTemplate(null).Instantiate(World, new Vec3(p.X, p.Y, 0f)).GetComponent<Block>()!;
            block.Number = number;
            Board.SetBlockToHolder(block, Board[x, y]);
        }

        /// <summary>Starts a game and drops its first block (a 2) straight down column x.</summary>
        public void StartAndDropInto(int x)
        {
            Level.StartTheGame();
            // The board begins dropping only on the frame after the start; without this step there
            // is no falling block to move.
            Host.Step();
            Board.MoveDroppingBlockToIndex(x);
            Board.ConfirmDroppingBlock();
        }

        /// <summary>Steps through the landing of the falling block and its whole merge resolution.</summary>
        public void StepUntilSettled()
        {
            // The first wait sees the landing begin. Without it the second could pass at once,
            // while the block is still falling and Processing is still false.
            Host.Host.StepUntil(() => Board.Processing, 600);
            Host.Host.StepUntil(() => !Board.Processing, 2000);
        }

        /// <summary>
        /// Stacks seven blocks in column x, no two equal neighbours, and drops a 64 onto them: the
        /// column fills up, and a game in play ends.
        /// </summary>
        public void FillColumn(int x)
        {
            // Rows 0 to 6 become 16, 32, 16, 32, 16, 32, 16, and the 64 lands in row 7 on top of a
            // 16. The column must be empty and a block must be falling beforehand.
            for (int y = 0; y < 7; y++) Place(x, y, y % 2 == 0 ? 16 : 32);
            Board.MoveDroppingBlockToIndex(x);
            Board.DroppingBlock!.Number = 64;
            Board.ConfirmDroppingBlock();
            StepUntilSettled();
        }
    }

    [Fact]
    public void Starting_raises_the_event_at_once_and_the_board_drops_on_the_next_frame()
    {
        var g = new GameScene();
        g.Level.StartTheGame();
        Assert.Equal(new[] { "started" }, g.Events);
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.False(g.Board.HasStartedDropping);
        g.Host.Step();
        Assert.True(g.Board.HasStartedDropping);
        Assert.NotNull(g.Board.DroppingBlock);
        Assert.Equal(1, GameManager.TOTAL_GAME_COUNT);
    }

    [Fact]
    public void A_game_count_at_the_int_limit_stays_there_when_another_game_starts()
    {
        var g = new GameScene();
        GameManager.TOTAL_GAME_COUNT = int.MaxValue;
        g.Level.StartTheGame();
        // Adding one to int.MaxValue would wrap to a negative count; the value has to stay put
        // instead.
        Assert.Equal(int.MaxValue, GameManager.TOTAL_GAME_COUNT);
    }

    [Fact]
    public void Starting_a_running_game_again_and_again_logs_its_error_in_full_once_and_then_counts_it()
    {
        var g = new GameScene();
        g.Level.StartTheGame();
        int calls = 0;
        // The counter lets 38 ticks call StartTheGame, and each call throws because the game
        // already runs. The first error is logged in full and the other 37 are folded into one
        // repeat line. The 40 frames leave room for all 38 calls, and the flush comes before the
        // asserts look for that line.
        g.Host.Spawn<Probe>("starter", setUp: p => p.Tick = () => { if (calls++ < 38) g.Level.StartTheGame(); });
        g.Host.Step(40);
        g.Host.Log.Flush();
        Assert.Single(g.Host.Errors, e => e.StartsWith("frame tick of Probe", StringComparison.Ordinal) && e.Contains(LevelManager.WrongStateToStartMessage));
        Assert.Single(g.Host.Errors, e => e.StartsWith("(repeated 37 times: frame tick of Probe", StringComparison.Ordinal));
    }

    [Fact]
    public void The_key_P_starts_a_game_and_a_second_press_does_nothing_at_all()
    {
        var g = new GameScene();
        g.Host.Host.PressKey(Key.P);
        g.Host.Step();
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);

        g.Host.Host.PressKey(Key.P);
        g.Host.Step();
        Assert.Equal(new[] { "started" }, g.Events);
        Assert.Equal(1, GameManager.TOTAL_GAME_COUNT);
        Assert.Empty(g.Host.Errors);
        // The key press is ignored quietly, while a direct call in the same state throws.
        var ex = Assert.Throws<InvalidOperationException>(() => g.Level.StartTheGame());
        Assert.Equal("The current state should be Waiting for play to start the game", ex.Message);
    }

    [Fact]
    public void A_merge_scores_the_doubled_number_and_raises_the_best_score_as_the_score_passes_it()
    {
        var g = new GameScene();
        GameManager.BEST_SCORE = 3;
        // The first falling block is a 2 as well, so it lands on this one and merges into a 4. The
        // score goes from 0 to 4 and passes the stored 3.
        g.Place(0, 0, 2);
        g.StartAndDropInto(0);
        g.StepUntilSettled();

        Assert.Equal(4, g.Level.Score);
        Assert.Equal(new[] { "started", "score 4" }, g.Events);
        Assert.Equal(4, GameManager.BEST_SCORE);
        Assert.True(g.Level.BestScoreArchived);
    }

    [Fact]
    public void A_game_that_stays_below_the_best_leaves_it_alone()
    {
        var g = new GameScene();
        GameManager.BEST_SCORE = 400;
        g.Place(0, 0, 2);
        g.StartAndDropInto(0);
        g.StepUntilSettled();
        Assert.Equal(4, g.Level.Score);
        Assert.Equal(400, GameManager.BEST_SCORE);
        Assert.False(g.Level.BestScoreArchived);
    }

    [Fact]
    public void A_full_board_ends_the_game_and_a_continue_clears_rows_and_lets_it_end_again()
    {
        var g = new GameScene();
        // The blocks alternate up to a 4 in row 6, and the 2 dropped on top takes the eighth cell
        // without merging. One full column is enough to end the game, although the other columns
        // are empty.
        for (int y = 0; y < 7; y++) g.Place(0, y, y % 2 == 0 ? 4 : 8); // no two equal neighbours
        g.StartAndDropInto(0);
        g.StepUntilSettled();
        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);
        Assert.Equal(new[] { "started", "over" }, g.Events);

        g.Level.ContinueTheGame();
        Assert.Equal(LevelManager.State.Playing, g.Level.CurrentState);
        Assert.Equal("continued", g.Events[^1]);
        // The state is Playing at once, but the next falling block may take some frames, and the
        // steps below need one.
        g.Host.Host.StepUntil(() => g.Board.DroppingBlock is not null, 600);
        Assert.False(g.Board.HasBoardFilled());
        Assert.Equal(6, g.Board.Grids.Count(h => h.IsOccupied)); // eight minus the two bottom rows

        // Fill column 0 again: it holds 6 blocks after the continue; two more land on it.
        g.Board.DroppingBlock!.Number = 64;
        g.Board.MoveDroppingBlockToIndex(0);
        g.Board.ConfirmDroppingBlock();
        g.StepUntilSettled();
        g.Board.DroppingBlock!.Number = 128;
        g.Board.MoveDroppingBlockToIndex(0);
        g.Board.ConfirmDroppingBlock();
        g.StepUntilSettled();
        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);
        Assert.Equal(2, g.Events.Count(e => e == "over"));
    }

    [Fact]
    public void Loading_the_game_scene_again_gives_a_fresh_state_while_static_subscribers_stay()
    {
        var g = new GameScene();
        g.Place(0, 0, 2);
        g.StartAndDropInto(0);
        g.StepUntilSettled();
        var first = g.Level;
        // Else the new scene would lay the first one's kept game on its board.
        PrefManager.DeleteKey(SavedGameKeeper.SAVED_GAME_KEY);

        g.World.Scenes.Load(MainScene.Name);
        g.Host.Step();

        Assert.NotSame(first, g.Level);
        Assert.Equal(LevelManager.State.WaitingForPlay, g.Level.CurrentState);
        Assert.Equal(0, g.Level.Score);
        // The score starts at 0 with the new LevelManager, but the best score is a stored record
        // and outlives the scene.
        Assert.Equal(4, GameManager.BEST_SCORE);
        g.Level.StartTheGame();
        // The listeners were added once, in the GameScene constructor, to static events; a second
        // entry shows that they outlast the scene.
        Assert.Equal(2, g.Events.Count(e => e == "started"));
        g.Host.Step(); // the new scene's copy of the managers removes itself
        Assert.Single(g.World.RootObjects, o => o.Name == "Managers");
    }

    [Theory]
    [InlineData(GameType.New)]
    [InlineData(GameType.Restart)]
    public void The_game_type_comes_from_the_record_handed_to_the_game_scene(GameType type)
    {
        var t = new TestHost();
        // Set before the load, since the scene's LevelManager takes its type from this record
        // during the load.
        GameManager.SetLoadGameData(t.World, new LoadGameData(type, 0));
        TwofoldGame.Register(t.World);
        t.World.Scenes.LoadNow(MainScene.Name);

        Assert.Equal(type, LevelManager.Instance!.GameType);
    }

    [Fact]
    public void Merges_score_whatever_the_state_of_the_game()
    {
        var g = new GameScene();
        g.Place(0, 0, 2);
        g.Board.StartDroppingBlocks(); // the board runs without the game having been started
        g.Board.MoveDroppingBlockToIndex(0);
        g.Board.ConfirmDroppingBlock();
        g.StepUntilSettled();
        Assert.Equal(LevelManager.State.WaitingForPlay, g.Level.CurrentState);
        Assert.Equal(4, g.Level.Score);

        // The column fills while the state is still WaitingForPlay, and the state goes to GameOver
        // all the same.
        g.FillColumn(2);
        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);

        g.Place(4, 0, 8);
        g.Place(4, 1, 8);
        // No block falls after game over, so the merge routine is run directly. Two 8s make 16,
        // added to the 4 from the first merge, which shows that scoring goes on after the end.
        g.Board.StartRoutine(g.Board.MergeBlock(new BlockMergeData(g.Board[4, 1].Block!, g.Board[4, 0].Block!), 5f));
        g.Host.Step(30);
        Assert.Equal(4 + 16, g.Level.Score);
    }

    [Fact]
    public void A_full_board_writes_the_best_score_even_when_no_merge_did()
    {
        var g = new GameScene();
        GameManager.BEST_SCORE = 1000;
        // Column 1 takes the one merge so that column 0 stays empty for FillColumn.
        g.Place(1, 0, 2);
        g.StartAndDropInto(1);
        g.StepUntilSettled();
        Assert.Equal(1000, GameManager.BEST_SCORE);
        PrefManager.SetInt(GameManager.BEST_SCORE_KEY, 0); // the records were cleared during the game

        // These blocks do not merge, so the score stays 4, and only the end of the game can
        // compare it with the cleared 0 and write it.
        g.FillColumn(0);

        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);
        Assert.Equal(4, GameManager.BEST_SCORE);
        Assert.True(g.Level.BestScoreArchived);
    }

    [Fact]
    public void A_game_that_only_equals_the_best_score_sets_no_new_best()
    {
        // A new best brings the rating prompt after the game: equalling the best is not one.
        var g = new GameScene();
        GameManager.BEST_SCORE = 4;
        g.Place(1, 0, 2);
        g.StartAndDropInto(1);
        g.StepUntilSettled();
        Assert.Equal(4, g.Level.Score);

        g.FillColumn(0);

        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);
        Assert.Equal(4, GameManager.BEST_SCORE);
        // The comparison is strict both at the merge and at the end: 4 against 4 is no new best.
        Assert.False(g.Level.BestScoreArchived);
    }

    [Fact]
    public void Starting_an_ended_game_is_an_error_that_changes_nothing()
    {
        var g = new GameScene();
        for (int y = 0; y < 7; y++) g.Place(0, y, y % 2 == 0 ? 4 : 8);
        g.StartAndDropInto(0);
        g.StepUntilSettled();
        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);
        g.Events.Clear();

        var ex = Assert.Throws<InvalidOperationException>(g.Level.StartTheGame);

        Assert.Equal(LevelManager.WrongStateToStartMessage, ex.Message);
        Assert.Equal(LevelManager.State.GameOver, g.Level.CurrentState);
        Assert.Empty(g.Events);
        // The real start raised the count once; the refused one must throw before touching it.
        Assert.Equal(1, GameManager.TOTAL_GAME_COUNT);
        Assert.Null(g.Board.DroppingBlock);
    }
}
