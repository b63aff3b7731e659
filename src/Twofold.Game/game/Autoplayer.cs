using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A built-in player for soak runs and demos. It plays only through the input a person uses: it
/// presses P to start, moves the pointer over a column and releases it there, and after a game
/// over presses R for a new one. It reads the board to choose and asks its column rules, but
/// calls none of the operations that change it.
/// Column rule: land where the block merges, else where it touches an equal block, else on the
/// lowest column; ties go to the column nearest the block.
/// </summary>
public sealed class Autoplayer : IFrameDriver
{
    private const int FramesBeforeRestart = 45;

    private Board? _board;
    private LevelManager? _startedLevel;
    private LevelManager? _finishedLevel;
    private Block? _steered;
    private int _targetColumn;
    private int _phase;
    private int _restartCountdown;

    public void BeforeFrame(World world)
    {
        if (WatchAd(world)) return;
        var level = LevelManager.Instance;
        if (!level.IsAlive() || level._board is not { } board || !board.IsAlive()) return;
        Track(board);

        switch (level.CurrentState)
        {
            case LevelManager.State.WaitingForPlay:
                if (_startedLevel != level)
                {
                    _startedLevel = level;
                    world.Input.QueueKeyPress(Key.P);
                }
                break;
            case LevelManager.State.GameOver:
                if (_finishedLevel != level)
                {
                    _finishedLevel = level;
                    _restartCountdown = FramesBeforeRestart;
                }
                else if (--_restartCountdown == 0)
                {
                    // The player's own way to a new game, so that a recording of the run holds it.
                    world.Input.QueueKeyPress(Key.R);
                }
                break;
            case LevelManager.State.Playing:
                Steer(world, board);
                break;
        }
    }

    private void Track(Board board)
    {
        if (board == _board) return;
        _board = board;
        _steered = null;
    }

    private void Steer(World world, Board board)
    {
        var block = board.DroppingBlock;
        var camera = world.MainCamera;
        if (block is null || camera is null || board.CurrentDropBlockState != Board.DropBlockState.Pending)
        {
            if (world.Input.IsButtonDown) world.Input.QueuePointerRelease(world.Input.PointerPosition);
            return;
        }
        if (block != _steered)
        {
            _steered = block;
            _targetColumn = ChooseColumn(board, block);
            _phase = 0;
        }

        var columnCentre = board[_targetColumn, 0].WorldPosition;
        var screen = camera.WorldToScreen(new Vec3(columnCentre.X, board[0, board.GridSize.Y / 2].WorldPosition.Y, 0f));
        switch (_phase)
        {
            case 0:
                world.Input.QueuePointerPress(screen);
                _phase = 1;
                break;
            case 1:
                world.Input.QueuePointerRelease(screen);
                _phase = 2;
                break;
            default:
                // Still pending after the release: the column was closed. Drop where the block is.
                _targetColumn = ColumnOf(board, block);
                _phase = 0;
                break;
        }
    }

    // The board's own column rules answer where the block stands and which columns are open:
    // asking them changes nothing on the board.
    private static int ColumnOf(Board board, Block block)
    {
        var p = block.SceneObject.Position;
        return Math.Clamp(board.GetNearestXForPosition(new Vec2(p.X, p.Y)), 0, board.GridSize.X - 1);
    }

    private static int ChooseColumn(Board board, Block block)
    {
        int columns = board.GridSize.X, rows = board.GridSize.Y;
        int here = ColumnOf(board, block);
        int bestColumn = here;
        float bestScore = float.NegativeInfinity;
        for (int x = 0; x < columns; x++)
        {
            int height = 0;
            while (height < rows && board[x, height].IsOccupied) height++;
            if (height == rows) continue;
            if (!board.CanMoveDroppingBlockToIndex(x)) continue;
            float score = -height * 0.5f;
            if (height > 0 && board[x, height - 1].Block!.Number == block.Number) score += 6f;
            if (x > 0 && board[x - 1, height].IsOccupied && board[x - 1, height].Block!.Number == block.Number) score += 3f;
            if (x < columns - 1 && board[x + 1, height].IsOccupied && board[x + 1, height].Block!.Number == block.Number) score += 3f;
            if (height >= rows - 2) score -= 8f;
            score -= MathF.Abs(x - here) * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                bestColumn = x;
            }
        }
        return bestColumn;
    }

    // ---- Ads: while one is on screen it is the player's only business ----

    /// <summary>Ads put in front of the player and dismissed through their buttons.</summary>
    public int AdsWatched { get; private set; }

    // A tap that found no button (the ad moved on) is tried again after a short while.
    private const int FramesBeforeTappingAgain = 30;

    private TestAdOverlay? _tappedAd;
    private long _tappedAt;

    /// <summary>
    /// True while an ad holds the game. A video is watched to its end and then closed; an
    /// interstitial is closed as soon as its close button appears. The buttons are tapped through
    /// the pointer, like a player's finger.
    /// </summary>
    private bool WatchAd(World world)
    {
        if (!world.Hold.IsHeld) return false;
        var overlay = world.Hold.Top?.GetComponent<TestAdOverlay>();
        if (overlay is null) return true;
        if (overlay == _tappedAd && world.Time.FrameCount - _tappedAt < FramesBeforeTappingAgain) return true;
        if (world.Input.IsButtonDown)
        {
            world.Input.QueuePointerRelease(world.Input.PointerPosition);
            return true;
        }
        bool done = overlay.Kind == TestAdKind.Interstitial || overlay.PlayedToEnd;
        if (!done || !overlay.CanClose) return true;
        var p = overlay.CloseButton!.SceneObject.Position;
        world.Input.QueuePointerPress(new Vec2(p.X, p.Y));
        world.Input.QueuePointerRelease(new Vec2(p.X, p.Y));
        if (overlay != _tappedAd) AdsWatched++;
        _tappedAd = overlay;
        _tappedAt = world.Time.FrameCount;
        return true;
    }

    /// <summary>Blocks lying on the board and the largest number among them.</summary>
    public static (int Blocks, int MaxBlock) Count(Board? board)
    {
        int blocks = 0, max = 0;
        if (board is null) return (0, 0);
        foreach (var h in board.Grids)
        {
            if (!h.IsOccupied) continue;
            blocks++;
            max = Math.Max(max, h.Block!.Number);
        }
        return (blocks, max);
    }
}
