using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// A board on a fresh host, built like the game scene builds it (camera, board, spawn marker,
/// column highlight, preview) from the designer's values, without the screens (and without the
/// game state unless asked for).
/// Helpers lay blocks straight into cells, play through the pointer and step until the board rests.
/// </summary>
internal sealed class BoardFixture
{
    /// <param name="withGameState">Adds the game state, so that the key P starts play as in the game.</param>
    public BoardFixture(int seed = 1, float frameTime = 1f / 60f, Action<Board>? configure = null, LogLevel level = LogLevel.Debug, bool withGameState = false)
    {
        Host = new TestHost(frameTime, level, seed);
        PrefManager.Store = World.Preferences; // the sound switch is read from here
        Board? board = null;
        World.Build(() =>
        {
            var parts = MainScene.BuildBoard(World);
            Camera = parts.Camera;
            Highlight = parts.Highlight;
            Preview = parts.Preview;
            board = parts.Board;
            board._mergeClip = MergeClip;
            board._dropClip = DropClip;
            configure?.Invoke(board);
            if (withGameState) World.CreateObject("LevelManager").AddComponent<LevelManager>()._board = board;
        });
        Board = board!;
        Board.MergedNumber += b => Merges.Add((b.Number, World.Time.FrameCount));
        Board.Filled += () => FilledCount++;
    }

    public TestHost Host { get; }
    public World World => Host.World;
    public Board Board { get; }
    public Camera Camera { get; private set; } = null!;
    public SpriteRenderer Highlight { get; private set; } = null!;
    public Block Preview { get; private set; } = null!;
    public AudioClip MergeClip { get; } = AudioClip.Tone("merge", 500f, 800f, 0.05f);
    public AudioClip DropClip { get; } = AudioClip.Tone("drop", 200f, 100f, 0.05f);

    /// <summary>Every MergedNumber so far: the survivor's number when it was raised, and the frame.</summary>
    public List<(int Number, long Frame)> Merges { get; } = new();

    public int FilledCount { get; private set; }

    public long Frame => World.Time.FrameCount;

    /// <summary>The length of each next frame, for play at an uneven frame rate; unset, every frame has the host's length.</summary>
    public Func<float>? FrameLength { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce();
    }

    private void StepOnce()
    {
        if (FrameLength is { } next) Host.Host.FrameTime = next();
        Host.Host.Step();
    }

    /// <summary>Steps until the condition holds (checked before each step), failing after a frame limit.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            StepOnce();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    // ---------------------------------------------------------------- blocks in cells

    /// <summary>A block of the board's template with this number, lying in cell (x, y).</summary>
    public Block Put(int x, int y, int number)
    {
        var holder = Board[x, y];
        var wp = holder.WorldPosition;
        var block = Board._blockTemplate!.Instantiate(World, new Vec3(wp.X, wp.Y, 0f)).GetComponent<Block>()!;
        block.Number = number;
        block.Size = Board.TileSize;
        Board.SetBlockToHolder(block, holder);
        return block;
    }

    /// <summary>
    /// Lays rows of numbers, the top row first and the last one being row 0; "." is an empty cell.
    /// <c>Lay("4 . . . .", "2 8 . . .")</c> puts 2 and 8 on the bottom row and a 4 on the 2.
    /// </summary>
    public void Lay(params string[] rows)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            int y = rows.Length - 1 - i;
            var cells = rows[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int x = 0; x < cells.Length; x++)
                if (cells[x] != ".") Put(x, y, int.Parse(cells[x]));
        }
    }

    /// <summary>The bottom rows as <see cref="Lay"/> writes them, the top one first.</summary>
    public string[] Picture(int rows)
    {
        var picture = new string[rows];
        for (int i = 0; i < rows; i++)
        {
            int y = rows - 1 - i;
            var cells = new string[Board.GridSize.X];
            for (int x = 0; x < cells.Length; x++)
                cells[x] = Board[x, y].IsOccupied ? Board[x, y].Block!.Number.ToString() : ".";
            picture[i] = string.Join(' ', cells);
        }
        return picture;
    }

    // ---------------------------------------------------------------- playing

    /// <summary>Spawns the first block, as the game state does when a game starts.</summary>
    public Block Start()
    {
        Board.StartDroppingBlocks();
        return Board.DroppingBlock!;
    }

    public float ColumnX(int column) => Board[0, 0].WorldPosition.X + column * (Board.TileSize + Board._spacing);

    /// <summary>A screen point over a column (which may lie outside the grid), halfway up the board.</summary>
    public Vec2 ScreenOf(int column) => Camera.WorldToScreen(new Vec3(ColumnX(column), 1f, 0f));

    /// <summary>Press and release over a column within one frame, then step it.</summary>
    public void Tap(int column)
    {
        Host.Host.Tap(ScreenOf(column));
        Step();
    }

    public void Press(int column)
    {
        Host.Input.QueuePointerPress(ScreenOf(column));
        Step();
    }

    public void MoveTo(int column)
    {
        Host.Input.QueuePointerMove(ScreenOf(column));
        Step();
    }

    public void Release(int column)
    {
        Host.Input.QueuePointerRelease(ScreenOf(column));
        Step();
    }

    /// <summary>Drops the falling block (given a number, if one is named) into a column with a tap and steps until the board rests.</summary>
    public Block Drop(int column, int? number = null)
    {
        var block = Board.DroppingBlock ?? throw new InvalidOperationException("No block is falling.");
        if (number is { } n) block.Number = n;
        Tap(column);
        if (Board.CurrentDropBlockState != Board.DropBlockState.Confirm && Board.DroppingBlock == block)
            throw new InvalidOperationException($"The tap on column {column} did not drop the block.");
        Settle();
        return block;
    }

    /// <summary>Nothing is moving: a block waits for the player, or the board is full.</summary>
    public bool AtRest => Board.IsBoardFilled || (!Board.Processing && Board.CurrentDropBlockState == Board.DropBlockState.Pending);

    /// <summary>Steps until the board rests with a block other than the one falling now (or is full); returns the frames stepped.</summary>
    public int Settle(int maxFrames = 3000)
    {
        var before = Board.DroppingBlock;
        return StepUntil(() => AtRest && (Board.DroppingBlock != before || Board.IsBoardFilled), maxFrames);
    }
}
