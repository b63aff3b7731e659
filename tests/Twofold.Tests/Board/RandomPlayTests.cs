/*
 * Plays whole seeded games through the input queue and checks the board's rules after each
 * landing, to reach states that hand-made layouts miss. Play runs one frame per pass: it notices a
 * newly dropping block, calls Check for the landing before it, plans a gesture and feeds that plan
 * one entry a frame. The two tests differ in frame lengths, even or random, and use separate
 * seeds. A failed rule in Check names the seed and the landing, so the same game can be played
 * again.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class RandomPlayTests
{
    private const int Games = 30;
    /// <summary>
    /// Bounds a game that never fills its board, so that it fails with its seed instead of running
    /// on.
    /// </summary>
    private const int MaxFramesPerGame = 40_000;

    [Fact]
    public void Games_of_random_pointer_play_keep_the_board_consistent_after_every_landing()
    {
        int landings = 0, merges = 0;
        for (int game = 0; game < Games; game++)
        {
            var (l, m) = Play(seed: 7000 + game);
            landings += l;
            merges += m;
        }
        // Guards against games that end at once and check almost nothing: 30 games must bring more
        // than 300 landings.
        Assert.True(landings > Games * 10, $"only {landings} landings");
        Assert.True(merges > 0);
    }

    // Frames of every length up to the longest the window allows (after a hitch), many of them long.
    [Fact]
    public void Games_of_random_play_at_uneven_frame_lengths_never_score_below_what_the_board_proves()
    {
        int merges = 0;
        for (int game = 0; game < 10; game++) merges += Play(seed: 7100 + game, unevenFrames: true).Merges;
        Assert.True(merges > 0);
    }

    /// <summary>
    /// One game from the key P to a full board, played only through the host's input queue:
    /// random waits, taps, presses, drags and releases, over columns and beside the board.
    /// </summary>
    private static (int Landings, int Merges) Play(int seed, bool unevenFrames = false)
    {
        var fx = new BoardFixture(seed, level: LogLevel.Info, withGameState: true);
        // Frame lengths draw from their own generator, so they take no numbers from the one that
        // chooses the gestures.
        var lengths = new Random(~seed);
        // One frame in three lasts the full 0.1 s; the others lie between 0.005 s and 0.1 s.
        if (unevenFrames) fx.FrameLength = () => lengths.Next(3) == 0 ? 0.1f : 0.005f + 0.095f * lengths.NextSingle();
        var board = fx.Board;
        var rng = new Random(seed);
        var plan = new Queue<Action?>();
        int spawned = 0;
        Block? current = null;
        int previewBefore = fx.Preview.Number;

        fx.Host.Host.PressKey(Key.P); // the game state starts play; its board spawns the first block a frame later
        for (int frame = 0; frame < MaxFramesPerGame; frame++)
        {
            var dropping = board.DroppingBlock;
            // A different dropping block means that the previous landing is fully resolved, which
            // is the moment when the board is at rest and can be checked.
            if (dropping is not null && dropping != current)
            {
                // Runs before spawned is raised, so the count passed on is that of the landed
                // blocks, without the new one. At the first spawn nothing has landed yet.
                if (spawned > 0) Check(fx, spawned, $"seed {seed}, landing {spawned}");
                // The new block must carry the number that the preview showed until now; then the
                // preview's next number is noted for the following spawn.
                Assert.Equal(previewBefore, dropping.Number);
                previewBefore = fx.Preview.Number;
                current = dropping;
                spawned++;
                // Drops what is left of the old gesture, so that it does not steer the new block.
                plan.Clear();
            }
            if (board.IsBoardFilled)
            {
                // No new block follows a full board, so here spawned counts the last landing too.
                Check(fx, spawned, $"seed {seed}, full board");
                return (spawned, fx.Merges.Count);
            }

            if (plan.Count == 0 && board.CurrentDropBlockState == Board.DropBlockState.Pending) MakePlan(fx, rng, plan);
            // One entry is used per frame, and a null entry is a frame without input.
            if (plan.Count > 0) plan.Dequeue()?.Invoke();
            fx.Step();
        }
        throw new Xunit.Sdk.XunitException($"seed {seed}: the game did not end within {MaxFramesPerGame} frames");

        static void MakePlan(BoardFixture fx, Random rng, Queue<Action?> plan)
        {
            var input = fx.Host.Input;
            for (int i = rng.Next(0, 12); i > 0; i--) plan.Enqueue(null);
            // Columns run from 0 to 4, so -1 and 5 point beside the board on either side.
            int column = rng.Next(-1, 6);
            if (rng.Next(3) == 0)
            {
                plan.Enqueue(() => fx.Host.Host.Tap(fx.ScreenOf(column)));
                return;
            }
            plan.Enqueue(() => input.QueuePointerPress(fx.ScreenOf(column)));
            for (int i = rng.Next(0, 15); i > 0; i--)
            {
                if (rng.Next(2) == 0) { plan.Enqueue(null); continue; }
                column = rng.Next(-1, 6);
                // The lambda runs some frames later, when column may have changed again, so each
                // move keeps its own copy.
                int moveTo = column;
                plan.Enqueue(() => input.QueuePointerMove(fx.ScreenOf(moveTo)));
            }
            // One release in five picks its column anew, so the pointer may let go somewhere other
            // than where it was last dragged.
            int release = rng.Next(5) == 0 ? rng.Next(-1, 6) : column;
            plan.Enqueue(() => input.QueuePointerRelease(fx.ScreenOf(release)));
        }
    }

    /// <summary>The board at rest after a landing: cells and blocks agree, columns have no gaps, nothing is left to merge.</summary>
    private static void Check(BoardFixture fx, int landed, string where)
    {
        var board = fx.Board;
        int columns = board.GridSize.X, rows = board.GridSize.Y, occupied = 0;
        for (int x = 0; x < columns; x++)
        {
            bool gap = false;
            for (int y = 0; y < rows; y++)
            {
                var h = board[x, y];
                // Going up a column, an empty cell sets gap, and any block found above it then
                // fails the check.
                if (!h.IsOccupied) { gap = true; continue; }
                occupied++;
                var b = h.Block!;
                Assert.True(!gap, $"{where}: a gap under ({x}, {y})");
                Assert.True(b.Holder == h, $"{where}: the block in ({x}, {y}) points elsewhere");
                Assert.True(b.SceneObject.Position == new Vec3(h.WorldPosition.X, h.WorldPosition.Y, 0f), $"{where}: the block of ({x}, {y}) is off its cell");
                // Looking only right and up is enough: each neighbouring pair is met once, from
                // its left or lower cell.
                if (x + 1 < columns && board[x + 1, y].IsOccupied)
                    Assert.True(board[x + 1, y].Block!.Number != b.Number, $"{where}: equal neighbours at ({x}, {y}) and right");
                if (y + 1 < rows && board[x, y + 1].IsOccupied)
                    Assert.True(board[x, y + 1].Block!.Number != b.Number, $"{where}: equal neighbours at ({x}, {y}) and above");
            }
        }

        // Counts the blocks in the world independently of the cells, leaving out the dropping one
        // and the preview, so a block that no cell holds is noticed.
        int lying = fx.World.RootObjects.Count(o => o.IsAlive() && o.GetComponent<Block>() is { } b && b != board.DroppingBlock && b != fx.Preview);
        Assert.True(lying == occupied, $"{where}: {lying} blocks but {occupied} occupied cells");
        // A merge removes exactly one block. With 10 landed and 6 cells occupied, there must have
        // been 4 merges.
        Assert.True(fx.Merges.Count == landed - occupied, $"{where}: {fx.Merges.Count} merges for {landed - occupied} blocks gone");
        Assert.Equal(board.NextBlock, fx.Preview.Number);
        // The first 4 took two 2s, the first 8 two 4s, and so on: a largest block N took at least 2N - 4 in merges.
        int largest = board.Grids.Max(h => h.IsOccupied ? h.Block!.Number : 0);
        // Counting one merge for each size gives 4 for a 4, 4 + 8 = 12 for an 8 and 4 + 8 + 16 =
        // 28 for a 16, which is 2 * 16 - 4. Below 4 no merge is proven, and an empty board gives
        // 0.
        int proven = largest >= 4 ? 2 * largest - 4 : 0;
        int score = LevelManager.Instance!.Score;
        Assert.True(score >= proven, $"{where}: the score {score} is below the {proven} that a {largest} proves");
        Assert.Null(board.LastMergedBlock);
        Assert.Empty(fx.Host.Errors);
    }
}
