using System.Collections;
using Twofold.Engine;

namespace Twofold.Game;

public sealed partial class Board
{
    private const float MergeSpeed = 5f;
    private const float MergeSlideShare = 0.8f;

    // The sliding block's number is gone by this share of the slide, when the two bodies first
    // meet (the gap between two cells is a quarter of the slide): from then on the partner's
    // number is the only one in sight, through its glow too.
    private const float NumberFadeShare = 0.25f;
    private const float FallSpeed = 5f;

    // Reused by every scan and wave: once the game is warm, settling a landing makes no new lists.
    private readonly List<BlockMergeData> _merges = new();
    private readonly List<Block> _pending = new();
    private readonly List<IEnumerator> _slides = new();
    private readonly List<IEnumerator> _falls = new();

    /// <summary>
    /// Settles a landing: merges every pair of equal neighbours of a scan at once, lets hanging
    /// blocks fall, and repeats until a scan finds nothing; then drops the next number or, with a
    /// full column, raises <see cref="Filled"/>.
    /// </summary>
    internal IEnumerator HandleBlockMerge()
    {
        World.Log.Debug("HandleBlockMerge");
        var merges = _merges;
        FindCurrentMerges(merges);
        DroppingBlock = null;
        CurrentDropBlockState = DropBlockState.None;
        Processing = true;

        while (true)
        {
            if (merges.Count > 0)
            {
                var slides = _slides;
                slides.Clear();
                for (int i = 0; i < merges.Count; i++) slides.Add(MergeBlock(merges[i], MergeSpeed));
                yield return SimpleCoroutine.MergeParallel(slides, this, null, null);
                LastMergedBlock = merges[^1].FirstBlock;
            }
            yield return DropHangingBlocks();
            yield return null;
            FindCurrentMerges(merges);
            if (merges.Count == 0) break;
        }

        LastMergedBlock = null;
        Processing = false;
        if (HasBoardFilled()) MarkAsBoardFilled();
        else DropNextNumber();
    }

    /// <summary>
    /// One merge scan of the whole board. The last survivor (or the landed block) is examined
    /// first, then every other block from the bottom row up; each block merges at most once, and a
    /// block examined without a partner can no longer be chosen as one.
    /// </summary>
    internal IEnumerable<BlockMergeData> GetCurrentMerges()
    {
        var merges = new List<BlockMergeData>();
        FindCurrentMerges(merges);
        return merges;
    }

    /// <summary>The merge scan into a list of the caller's (emptied first), so a scan in play makes nothing new.</summary>
    internal void FindCurrentMerges(List<BlockMergeData> merges)
    {
        merges.Clear();
        if (!_lastMergedBlock.IsAlive()) _lastMergedBlock = DroppingBlock;
        var first = _lastMergedBlock;
        if (!first.IsAlive()) throw new InvalidDataException();

        var pending = _pending;
        pending.Clear();
        pending.Add(first);
        for (int i = 0; i < _grids.Count; i++)
        {
            var b = _grids[i].Block;
            if (b.IsAlive() && b != first) pending.Add(b);
        }

        while (pending.Count > 0)
        {
            var block = pending[0];
            var h = block.Holder;
            if (h is not null)
            {
                for (int side = 0; side < 4; side++)
                {
                    if (!TryGetAdjacentHolder(h.Coordinate, side, out var n)) continue;
                    var other = n.Block;
                    if (!other.IsAlive() || other.Number != block.Number || !pending.Contains(other)) continue;
                    bool otherHigher = n.Coordinate.Y > h.Coordinate.Y;
                    merges.Add(otherHigher ? new BlockMergeData(other, block) : new BlockMergeData(block, other));
                    pending.Remove(other);
                    break;
                }
            }
            pending.Remove(block);
        }
    }

    /// <summary>The neighbours of a cell inside the grid: below, above, right, left.</summary>
    internal IEnumerable<GridHolder> GetAdjacentHolderInOrder(Int2 coordinate)
    {
        for (int side = 0; side < 4; side++)
            if (TryGetAdjacentHolder(coordinate, side, out var n)) yield return n;
    }

    /// <summary>The neighbour on one side (0 below, 1 above, 2 right, 3 left), when it lies inside the grid.</summary>
    private bool TryGetAdjacentHolder(Int2 coordinate, int side, out GridHolder holder)
    {
        int x = coordinate.X, y = coordinate.Y;
        (bool inside, int nx, int ny) = side switch
        {
            0 => (y > 0, x, y - 1),
            1 => (y < _gridSize.Y - 1, x, y + 1),
            2 => (x < _gridSize.X - 1, x + 1, y),
            _ => (x > 0, x - 1, y),
        };
        holder = inside ? this[nx, ny] : null!;
        return inside;
    }

    /// <summary>Slides the second block most of the way into the survivor, doubles the survivor halfway, then removes the second.</summary>
    internal IEnumerator MergeBlock(BlockMergeData data, float speed)
    {
        var second = data.SecondBlock;
        var survivor = data.FirstBlock;
        var start = second.SceneObject.Position;
        var target = start + (survivor.SceneObject.Position - start) * MergeSlideShare;
        bool doubling = false;
        second.DrawBeneathOtherBlocks();

        yield return SimpleCoroutine.MoveTowardsEnumerator(0f, 1f, n =>
        {
            if (n > 0.5f && !doubling)
            {
                doubling = true;
                StartRoutine(survivor.DoubleTheNumberWithAnim(speed * 2f));
            }
            second.SceneObject.Position = Vec3.Lerp(start, target, n);
            second.SetNumberAlpha(1f - Math.Min(1f, n / NumberFadeShare));
        }, null, speed);

        SetBlockToHolder(null, second.Holder);
        PlayClipIfCan(_mergeClip, 1f);
        World.Destroy(second.SceneObject);
        MergedNumber?.Invoke(survivor);
    }

    /// <summary>Compacts every column downwards; all falls start together and take 0.2 s whatever their distance.</summary>
    internal IEnumerator DropHangingBlocks()
    {
        var falls = _falls;
        falls.Clear();
        for (int x = 0; x < _gridSize.X; x++)
        {
            int gap = -1;
            for (int y = 0; y < _gridSize.Y; y++)
            {
                var cell = this[x, y];
                if (gap < 0)
                {
                    if (!cell.IsOccupied) gap = y;
                }
                else if (cell.IsOccupied)
                {
                    falls.Add(DropBlockTo(cell.Block!, this[x, gap], FallSpeed));
                    gap++;
                }
            }
        }
        if (falls.Count == 0) yield break;
        yield return SimpleCoroutine.MergeParallel(falls, this, null, null);
    }

    /// <summary>Moves one block into an empty cell; its old cell is emptied only if it still holds this block.</summary>
    internal IEnumerator DropBlockTo(Block block, GridHolder holder, float speed)
    {
        var start = block.SceneObject.Position;
        var wp = holder.WorldPosition;
        var target = new Vec3(wp.X, wp.Y, 0f);
        yield return SimpleCoroutine.MoveTowardsEnumerator(0f, 1f, n =>
        {
            if (block.IsAlive()) block.SceneObject.Position = Vec3.Lerp(start, target, n);
        }, null, speed);

        if (block.Holder is { } old && old.Block == block) SetBlockToHolder(null, old);
        SetBlockToHolder(block, holder);
        OnBlockDropped(block);
    }

    /// <summary>True when at least one column is occupied in every row.</summary>
    internal bool HasBoardFilled()
    {
        for (int x = 0; x < _gridSize.X; x++)
        {
            bool full = true;
            for (int y = 0; y < _gridSize.Y && full; y++) full = this[x, y].IsOccupied;
            if (full) return true;
        }
        return false;
    }

    internal void MarkAsBoardFilled()
    {
        IsBoardFilled = true;
        Filled?.Invoke();
    }

    /// <summary>The landing effects of a block: its flash, and the drop sound.</summary>
    internal void OnBlockDropped(Block droppingBlock)
    {
        StartRoutine(droppingBlock.DropAnim());
        PlayClipIfCan(_dropClip, 1f);
    }

    /// <summary>Plays a clip once when sound is on and the clip is set.</summary>
    internal void PlayClipIfCan(AudioClip? clip, float volume)
    {
        if (clip is null || !AudioManager.IsSoundEnable) return;
        World.Audio.Play(clip, volume);
    }
}
