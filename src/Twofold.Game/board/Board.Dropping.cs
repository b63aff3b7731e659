using Twofold.Engine;

namespace Twofold.Game;

public sealed partial class Board
{
    /// <summary>
    /// Steers the falling block from the keys, then from the pointer. A mouse steers as it moves
    /// over the board, with or without its button held, and a click drops the block in the column
    /// under it; a finger on a touch screen steers only while it is down. A touch resting on a
    /// screen-space control is ignored; so is the mouse over a control, since on the desktop the
    /// mouse is the only pointer and a click on a button must not also move or drop the block.
    /// </summary>
    private void HandleInput()
    {
        var block = DroppingBlock;
        if (block is null || CurrentDropBlockState != DropBlockState.Pending) return;
        HandleKeyInput(block);
        if (CurrentDropBlockState != DropBlockState.Pending) return;
        var input = World.Input;
        var pointer = World.Pointer;
        bool touching = input.Touches.Count > 0;
        if (touching)
        {
            if (pointer.IsTouchOverControl(input.Touches[0].FingerId)) return;
        }
        else if ((input.PointerDown || input.PointerHeld || input.PointerUp || input.PointerMoved) && pointer.IsPointerOverControl(input.PointerPosition))
        {
            return;
        }

        var camera = World.MainCamera;
        if (camera is null) return;
        // Whichever moved last steers: a pointer standing still after the keys moved the block
        // waits until it moves again.
        bool hovering = !touching && input.PointerMoved;
        if (input.PointerDown || hovering || (input.PointerHeld && (!_keysSteeredLast || input.PointerMoved)))
        {
            _keysSteeredLast = false;
            int index = GetNearestXForPosition((Vec2)camera.ScreenToWorld(input.PointerPosition));
            if (index >= 0 && index < _gridSize.X && CanMoveDroppingBlockToIndex(index)) MoveDroppingBlockToIndex(index);
        }
        if (input.PointerUp)
        {
            int index = GetNearestXForPosition((Vec2)camera.ScreenToWorld(input.PointerPosition));
            if (index >= 0 && index < _gridSize.X && block.SceneObject.Position.X == this[index, 0].WorldPosition.X)
                ConfirmDroppingBlock();
        }
    }

    /// <summary>A column is open while the falling block is more than one tile above its top block's centre.</summary>
    internal bool CanMoveDroppingBlockToIndex(int index)
    {
        GridHolder? top = null;
        for (int y = 0; y < _gridSize.Y; y++)
        {
            var h = this[index, y];
            if (h.IsOccupied) top = h;
        }
        if (top is null) return true;
        var block = DroppingBlock;
        return block is not null && top.WorldPosition.Y + TileSize < block.SceneObject.Position.Y;
    }

    internal void MoveDroppingBlockToIndex(int index)
    {
        var block = DroppingBlock;
        if (block is null) return;
        var obj = block.SceneObject;
        float x = this[index, 0].WorldPosition.X;
        float from = obj.Position.X;
        obj.Position = obj.Position.WithX(x);
        _lastDropIndex = index;
        // The block is in its new column at once, for every rule; only its picture glides there
        // (and with reduced motion it does not glide at all).
        if (PlayerSettings.Of(World).ReducedMotion) obj.DrawOffset = Vec3.Zero;
        else if (from != x) Glide(block, from - x);
    }

    private ColumnGlide? _glide;

    /// <summary>Lets the falling block's picture catch up with its column over a few frames.</summary>
    private void Glide(Block block, float offset)
    {
        var obj = block.SceneObject;
        obj.DrawOffset = obj.DrawOffset with { X = obj.DrawOffset.X + offset };
        _glide ??= new ColumnGlide(this);
        if (_glide.Follow(block)) StartDetachedRoutine(_glide);
    }

    /// <summary>
    /// Eases the picture of the falling block onto its column, from wherever it is drawn now. One
    /// per board, started again only when it has come to rest, so gliding makes nothing new.
    /// </summary>
    private sealed class ColumnGlide(Board board) : System.Collections.IEnumerator
    {
        public const float Seconds = 0.09f;
        private Block? _block;
        private float _from;
        private float _elapsed;
        private bool _running;
        private long _lastStep;

        public object? Current => null;

        /// <summary>Starts over from the picture's offset now; true when the glide has to be started as a routine.</summary>
        public bool Follow(Block block)
        {
            if (_block is not null && _block != block && _block.IsAlive()) Settle(_block);
            _block = block;
            _from = block.SceneObject.DrawOffset.X;
            _elapsed = 0f;
            // Still stepping (a routine stopped with its owner's others steps no more): it goes on from here.
            if (_running && board.World.Time.FrameCount - _lastStep <= 1) return false;
            _running = true;
            return true;
        }

        public bool MoveNext()
        {
            var block = _block;
            // A block that has landed (or gone) is drawn where it is; so is every block once motion is reduced.
            if (!block.IsAlive() || block != board.DroppingBlock || PlayerSettings.Of(board.World).ReducedMotion)
            {
                if (block.IsAlive()) Settle(block);
                return Stop();
            }
            _lastStep = board.World.Time.FrameCount;
            _elapsed += board.World.Time.DeltaTime;
            float t = Math.Clamp(_elapsed / Seconds, 0f, 1f);
            float left = 1f - t;
            var obj = block.SceneObject;
            obj.DrawOffset = obj.DrawOffset with { X = _from * left * left * left };
            if (t >= 1f) return Stop();
            return true;
        }

        private static void Settle(Block block) => block.SceneObject.DrawOffset = Vec3.Zero;

        private bool Stop()
        {
            _running = false;
            _block = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException("A routine runs once and cannot be restarted.");
    }

    internal void ConfirmDroppingBlock()
    {
        CurrentDropBlockState = DropBlockState.Confirm;
        var block = DroppingBlock;
        if (_highlightEffect is null || block is null) return;
        _highlightEffect.Color = block.Renderer.Color.WithAlpha(0.1f);
        var obj = _highlightEffect.SceneObject;
        obj.Position = obj.Position.WithX(this[_lastDropIndex, 0].WorldPosition.X);
        obj.SetActive(true);
    }

    /// <summary>Lowers the falling block by its speed on scaled time and lands it on the free cell it reaches.</summary>
    private void HandleUpdateDroppingBlock()
    {
        var block = DroppingBlock;
        if (block is null) return;
        var obj = block.SceneObject;
        if (CurrentDropBlockState != DropBlockState.None && !WaitsForPlayer)
        {
            float speed = CurrentDropBlockState == DropBlockState.Pending ? _pendingBlockDropSpeed : _confirmBlockDropSpeed;
            var p = obj.Position;
            obj.Position = p.WithY(p.Y - speed * World.Time.DeltaTime);
        }

        var position = obj.Position;
        var holder = GetNearestHolder(new Vec2(position.X, position.Y), out float distance);
        World.Log.Debug($"nearestHolder:({holder.Coordinate.X}, {holder.Coordinate.Y})");

        float holderY = holder.WorldPosition.Y;
        bool arrived = holderY < position.Y && distance < 0.01f;
        bool passed = holderY > position.Y;
        // A long frame can carry the block into the top block of its column: it lands in the free
        // cell above at once and is never drawn inside the block below. (At 60 frames a second a
        // drop never moves that far in one frame.)
        if (!arrived && !passed && !(holder.IsOccupied && HasFreeCellAbove(holder))) return;

        while (holder.IsOccupied && holder.Coordinate.Y < _gridSize.Y - 1)
            holder = this[holder.Coordinate.X, holder.Coordinate.Y + 1];

        if (holder.IsOccupied)
        {
            OnDroppingBlockFoundColumnFull(holder.Coordinate.X);
            return;
        }
        if (holder.Coordinate.Y == 0 || this[holder.Coordinate.X, holder.Coordinate.Y - 1].IsOccupied)
            OnDroppingBlockDropped(holder);
    }

    private bool HasFreeCellAbove(GridHolder holder)
    {
        for (int y = holder.Coordinate.Y + 1; y < _gridSize.Y; y++)
            if (!this[holder.Coordinate.X, y].IsOccupied) return true;
        return false;
    }

    /// <summary>
    /// A block that reaches a column with no free cell never lands on top of another: it goes,
    /// and the board counts as full, which is what a full column means.
    /// </summary>
    private void OnDroppingBlockFoundColumnFull(int column)
    {
        var block = DroppingBlock;
        if (block is null) return;
        World.Log.Warning($"The falling block reached column {column}, which is full; the board is full.");
        World.Destroy(block.SceneObject);
        DroppingBlock = null;
        CurrentDropBlockState = DropBlockState.None;
        _highlightEffect?.SceneObject.SetActive(false);
        MarkAsBoardFilled();
    }

    private void OnDroppingBlockDropped(GridHolder nearestHolder)
    {
        var block = DroppingBlock;
        if (block is null) return;
        var target = nearestHolder.WorldPosition;
        block.SceneObject.Position = new Vec3(target.X, target.Y, 0f);
        block.SceneObject.DrawOffset = Vec3.Zero; // landed: drawn in its cell, whatever its glide
        SetBlockToHolder(block, nearestHolder);
        _highlightEffect?.SceneObject.SetActive(false);
        OnBlockDropped(block);
        Landed?.Invoke(block);
        StartDetachedRoutine(HandleBlockMerge());
    }
}
