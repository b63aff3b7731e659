using Twofold.Engine;

namespace Twofold.Game;

public sealed partial class Board
{
    /// <summary>Spawns the first block of the game; later calls do nothing.</summary>
    public void StartDroppingBlocks()
    {
        if (HasStartedDropping) return;
        HasStartedDropping = true;
        if (_awaitingResume) ResumeDropping();
        else DropNextNumber();
    }

    /// <summary>Spawns the falling block above the board with the previewed number, then picks the next.</summary>
    internal void DropNextNumber()
    {
        if (_lastDropIndex < 0)
        {
            _lastDropIndex = _random.Range(0, _gridSize.X);
            // A mouse already resting over the board has the first block under it from its first frame.
            if (ColumnUnderRestingMouse() is { } column) _lastDropIndex = column;
        }
        DroppingBlock = MakeBlock(Top.Position.WithX(this[_lastDropIndex, 0].WorldPosition.X), NextBlock);
        CurrentDropBlockState = DropBlockState.Pending;
        SetRandomNextBlockValue();
        Spawned?.Invoke();
    }

    // Numbers chosen beforehand (the guided game's first ones), handed out before any is drawn.
    private int[]? _opening;
    private int _openingAt;

    /// <summary>
    /// The next numbers are these, in order, from the preview on; after them the numbers are drawn
    /// as ever. The rules do not change: only which numbers come first.
    /// </summary>
    public void ArrangeOpening(int[] numbers)
    {
        ArgumentNullException.ThrowIfNull(numbers);
        _opening = numbers;
        _openingAt = 0;
        SetRandomNextBlockValue();
    }

    /// <summary>The column under the mouse when the mouse was used last and stands over the board, else null.</summary>
    private int? ColumnUnderRestingMouse()
    {
        var input = World.Input;
        if (input.LastDevice != InputDevice.Mouse || input.Touches.Count > 0 || World.MainCamera is not { } camera) return null;
        var at = (Vec2)camera.ScreenToWorld(input.PointerPosition);
        var low = this[0, 0].WorldPosition;
        var high = this[_gridSize.X - 1, _gridSize.Y - 1].WorldPosition;
        float half = TileSize * 0.5f;
        bool over = at.X >= low.X - half && at.X <= high.X + half && at.Y >= low.Y - half && at.Y <= Top.Position.Y + half;
        return over ? Math.Clamp(GetNearestXForPosition(at), 0, _gridSize.X - 1) : null;
    }

    internal void SetRandomNextBlockValue()
    {
        int value = _opening is { } opening && _openingAt < opening.Length ? opening[_openingAt++] : GetNextBlockValue();
        NextBlock = value;
        if (_nextBlock is not null) _nextBlock.Number = value;
    }

    /// <summary>A power of two from 2 up to the largest number lying on the board, each with equal chance.</summary>
    internal int GetNextBlockValue()
    {
        int max = 0;
        for (int i = 0; i < _grids.Count; i++)
        {
            var b = _grids[i].Block;
            if (b.IsAlive() && b.Number > max) max = b.Number;
        }
        if (max == 0) max = 2;
        int e = System.Numerics.BitOperations.Log2((uint)max);
        int r = _random.Range(1, e + 1);
        return 1 << r;
    }

    private SceneObject Top => _boardTop ?? throw new InvalidOperationException("The board has no top marker.");
}
