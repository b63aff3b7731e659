using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The playing field: a grid of cells that fills from the bottom, the block that is falling, and
/// the number that falls next. This file holds the model and the grid; the other Board files hold
/// spawning, the falling block's control, merge resolution and the continue.
/// </summary>
public sealed partial class Board : Behaviour
{
    /// <summary>Phase of the falling block.</summary>
    public enum DropBlockState
    {
        None = 0,
        Pending = 1,
        Confirm = 2,
    }

    // Set by the scene; the board only reads them.
    internal Int2 _gridSize;
    internal float _boardWidth;
    internal float _spacing;
    internal float _padding;
    internal float _bottomOffset;
    internal Prefab? _blockTemplate;
    internal SceneObject? _boardTop;
    internal float _pendingBlockDropSpeed;
    internal float _confirmBlockDropSpeed;
    internal Block? _nextBlock;
    internal AudioClip? _mergeClip;

    /// <summary>The merge sound of each step of a chain, rising; without them every merge plays <see cref="_mergeClip"/>.</summary>
    internal AudioClip[]? _mergeChainClips;
    internal AudioClip? _dropClip;
    internal SpriteRenderer? _highlightEffect;
    internal int _continueDestroyRowCount;

    private int _lastDropIndex = -1;
    private RandomSource _random = null!;
    private GameContext _context = null!;
    private readonly List<GridHolder> _grids = new();
    private Block? _droppingBlock;
    private Block? _lastMergedBlock;

    /// <summary>Side of one square cell, in world units.</summary>
    public float TileSize { get; private set; }

    /// <summary>The falling block the player steers; none from the moment it has landed.</summary>
    public Block? DroppingBlock
    {
        get => _droppingBlock.IsAlive() ? _droppingBlock : null;
        private set => _droppingBlock = value;
    }

    /// <summary>True while merge resolution runs.</summary>
    public bool Processing { get; private set; }

    /// <summary>The number the next falling block will carry.</summary>
    public int NextBlock { get; private set; }

    public DropBlockState CurrentDropBlockState { get; private set; } = DropBlockState.None;

    /// <summary>The block that absorbed the last merge of the running resolution.</summary>
    public Block? LastMergedBlock
    {
        get => _lastMergedBlock.IsAlive() ? _lastMergedBlock : null;
        private set => _lastMergedBlock = value;
    }

    /// <summary>Set when <see cref="Filled"/> is raised; never cleared.</summary>
    public bool IsBoardFilled { get; private set; }

    /// <summary>Lets <see cref="StartDroppingBlocks"/> spawn the first block only once.</summary>
    public bool HasStartedDropping { get; private set; }

    /// <summary>Raised each time merge resolution ends with a full column.</summary>
    public event Action? Filled;

    /// <summary>Raised once per merge, with the block that now carries the doubled number.</summary>
    public event Action<Block>? MergedNumber;

    /// <summary>Raised when a new block starts to fall: the board is at rest and its preview chosen.</summary>
    public event Action? Spawned;

    /// <summary>
    /// The game's own draws (the next numbers, the first column), apart from the world's: their
    /// state is part of a saved game, and nothing else the world draws (ads) can shift them.
    /// </summary>
    internal RandomSource Random => _random;

    /// <summary>Raised when the falling block has landed in its cell, before its merges begin.</summary>
    public event Action<Block>? Landed;

    public Int2 GridSize => _gridSize;

    /// <summary>Every cell, row by row from the bottom, each row from the left.</summary>
    public IReadOnlyList<GridHolder> Grids => _grids;

    /// <summary>The column in which the next falling block is spawned; −1 until one has been chosen.</summary>
    public int LastDropIndex => _lastDropIndex;

    public GridHolder this[int x, int y] => _grids[x + y * _gridSize.X];

    public GridHolder this[Int2 coordinate] => this[coordinate.X, coordinate.Y];

    protected override void OnCreated()
    {
        CheckDesignerValues();
        _context = GameContext.Of(World);
        // Seeded from the world's, so a seeded run draws the same game every time.
        _random = new RandomSource(World.Random.Range(int.MinValue, int.MaxValue));
        TileSize = (_boardWidth - _spacing * (_gridSize.X - 1) - 2f * _padding) / _gridSize.X;
        GenerateGrid();
        SetRandomNextBlockValue();
    }

    // A falling block moves every frame of scaled time; without one the board waits for input.
    // A relaxed block waiting at the top moves only when the player moves it.
    protected override double NextChangeAt => DroppingBlock is not null && !_awaitingResume && World.ScaledTimeMoves && !WaitsForPlayer ? NextFrame : OnlyOnInput;

    /// <summary>True while the falling block of a relaxed game waits to be dropped: it does not sink on its own.</summary>
    internal bool WaitsForPlayer => CurrentDropBlockState == DropBlockState.Pending && _context.Mode == GameMode.Relaxed;

    /// <summary>Starts the board's draws over from another source (a daily game's), before the first block: the preview and the first column are drawn again.</summary>
    internal void Reseed(RandomSource source)
    {
        if (HasStartedDropping || _awaitingResume) throw new InvalidOperationException("The board's draws can only be set before its game starts.");
        _random = source;
        _lastDropIndex = -1;
        SetRandomNextBlockValue();
    }

    protected override void OnFrameTick()
    {
        // A saved game laid out behind the menu stands still until it is resumed.
        if (_awaitingResume) return;
        HandleInput();
        HandleUpdateDroppingBlock();
    }

    /// <summary>
    /// Refuses designer values the board cannot play with: a continue must clear at least one row
    /// (else the full column stays full) and no more rows than the grid has.
    /// </summary>
    internal void CheckDesignerValues()
    {
        if (_continueDestroyRowCount < 1 || _continueDestroyRowCount > _gridSize.Y)
            throw new InvalidOperationException(
                $"The board's continue is set to clear {_continueDestroyRowCount} rows; it must clear from 1 to {_gridSize.Y} (the grid's rows).");
    }

    private void GenerateGrid()
    {
        var origin = new Vec3(-_boardWidth / 2f + _padding + TileSize / 2f, -_bottomOffset + _padding + TileSize / 2f, 0f);
        World.Log.Debug($"bottom left:({origin.X:0.0}, {origin.Y:0.0}, {origin.Z:0.0})");
        float pitch = _spacing + TileSize;
        for (int y = 0; y < _gridSize.Y; y++)
        {
            for (int x = 0; x < _gridSize.X; x++)
            {
                _grids.Add(new GridHolder
                {
                    Coordinate = new Int2(x, y),
                    Board = SceneObject,
                    LocalPosition = new Vec2(origin.X + pitch * x, origin.Y + pitch * y),
                    Block = null,
                });
            }
        }
    }

    /// <summary>
    /// The column nearest to a world point, halves to the even neighbour. It may lie outside the
    /// grid; callers check. The board's scale is not taken into account.
    /// </summary>
    internal int GetNearestXForPosition(Vec2 position)
    {
        float left = SceneObject.Position.X - _boardWidth * 0.5f + _padding + TileSize * 0.5f;
        return Mathf.RoundToInt((position.X - left) / (TileSize + _spacing));
    }

    /// <summary>
    /// The nearest cell to a world point, occupied or not, and its distance. Among equally near
    /// cells the first in the list wins (lower row, then further left). A plain scan, so a falling
    /// block's frame allocates nothing.
    /// </summary>
    internal GridHolder GetNearestHolder(Vec2 position, out float distance)
    {
        if (_grids.Count == 0) throw new InvalidOperationException("Sequence contains no elements");
        // The board's transform is read once for the whole scan rather than once per cell.
        var board = SceneObject;
        bool plain = board.Parent is null && board.LocalRotation.IsIdentity;
        var origin = board.LocalPosition;
        var scale = board.LocalScale;
        GridHolder nearest = _grids[0];
        var nearestAt = CellCentre(nearest);
        float best = (nearestAt - position).SqrMagnitude;
        for (int i = 1; i < _grids.Count; i++)
        {
            var holder = _grids[i];
            var at = CellCentre(holder);
            float d = (at - position).SqrMagnitude;
            if (d < best)
            {
                best = d;
                nearest = holder;
                nearestAt = at;
            }
        }
        distance = (position - nearestAt).Magnitude;
        return nearest;

        // The same sums as the holder's own world position, without walking the transform per cell.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        Vec2 CellCentre(GridHolder holder)
        {
            if (!plain || holder.Board != board) return holder.WorldPosition;
            var local = holder.LocalPosition;
            return new Vec2(origin.X + local.X * scale.X, origin.Y + local.Y * scale.Y);
        }
    }

    /// <summary>Links a block and a cell. No block empties the cell, and leaves the old block's holder as it was.</summary>
    internal void SetBlockToHolder(Block? block, GridHolder? holder)
    {
        if (holder is not null) holder.Block = block;
        if (block.IsAlive()) block.Holder = holder;
    }
}
