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

    // Enough for the absorbed block, four fifths of the way in, to end inside its partner's body.
    private const float AbsorbedShrink = 0.55f;

    // The share of the slide over which the absorbed block fades out: from the bodies' meeting
    // until a little before the end, when it is gone.
    private const float AbsorbedFadeFrom = NumberFadeShare;
    private const float AbsorbedFadeTo = 0.85f;

    // Reused by every scan and wave: once the game is warm, settling a landing makes no new lists.
    private readonly List<BlockMergeData> _merges = new();
    private readonly List<Block> _pending = new();
    private int _scanStamp;

    /// <summary>
    /// Settles a landing: merges every pair of equal neighbours of a scan at once, lets hanging
    /// blocks fall, and repeats until a scan finds nothing; then drops the next number or, with a
    /// full column, raises <see cref="Filled"/>. The steps are the board's own, made once and
    /// used for every landing, so settling a landing in a warm game makes nothing new.
    /// </summary>
    internal IEnumerator HandleBlockMerge()
    {
        // One landing settles at a time; one left unfinished (its routine stopped) is dropped.
        if (_settling is null || _settling.Running) _settling = new Settling(this);
        return _settling.Begin();
    }

    private Settling? _settling;
    private RoutineGroup? _slideGroup;
    private RoutineGroup? _fallGroup;
    private readonly Stack<Slide> _freeSlides = new();
    private readonly Stack<Fall> _freeFalls = new();
    private readonly Stack<Block.Pulse> _freePulses = new();
    private readonly Stack<Block.Flash> _freeFlashes = new();
    private readonly List<ParticleBurst> _landingBursts = new();

    /// <summary>The settling of one landing, step by step (the order of a routine written out).</summary>
    private sealed class Settling(Board board) : IEnumerator
    {
        private const int Scan = 0, AfterSlides = 1, AfterFalls = 2, AfterPause = 3, Over = 4;
        private int _state = Over;
        private object? _current;

        /// <summary>Begun and not yet over (still under way, or left unfinished by a stopped routine).</summary>
        public bool Running => _state != Over;

        public Settling Begin()
        {
            _state = Scan;
            _current = null;
            return this;
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            var merges = board._merges;
            switch (_state)
            {
                case Scan:
                    board.World.Log.Debug("HandleBlockMerge");
                    board._chainStep = -1;
                    board.FindCurrentMerges(merges);
                    board.DroppingBlock = null;
                    board.CurrentDropBlockState = DropBlockState.None;
                    board.Processing = true;
                    return Wave();
                case AfterSlides:
                    board.LastMergedBlock = merges[^1].FirstBlock;
                    return Falls();
                case AfterFalls:
                    _state = AfterPause;
                    _current = null;
                    return true;
                case AfterPause:
                    board.FindCurrentMerges(merges);
                    if (merges.Count > 0) return Wave();
                    _state = Over;
                    _current = null;
                    board.LastMergedBlock = null;
                    board.Processing = false;
                    if (board.HasBoardFilled()) board.MarkAsBoardFilled();
                    else board.DropNextNumber();
                    return false;
                default:
                    return false;
            }
        }

        // The merges of the scan slide together; with none, the falls come at once.
        private bool Wave()
        {
            var merges = board._merges;
            if (merges.Count == 0) return Falls();
            board._chainStep++;
            var group = (board._slideGroup ??= new RoutineGroup(board)).Restart();
            for (int i = 0; i < merges.Count; i++) group.Add(board.MergeBlock(merges[i], MergeSpeed));
            _state = AfterSlides;
            _current = group;
            return true;
        }

        // Hanging blocks fall together; with none, the pause of a frame comes at once.
        private bool Falls()
        {
            var group = (board._fallGroup ??= new RoutineGroup(board)).Restart();
            board.AddFalls(group);
            if (group.Count == 0) return MoveNextAfterFalls();
            _state = AfterFalls;
            _current = group;
            return true;
        }

        private bool MoveNextAfterFalls()
        {
            _state = AfterFalls;
            return MoveNext();
        }

        public void Reset() => throw new NotSupportedException("A routine runs once and cannot be restarted.");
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

        // The blocks still to examine, in order; a block is still pending while it carries this
        // scan's mark, so taking one out or asking after one costs no search of the list.
        int scan = ++_scanStamp;
        var pending = _pending;
        pending.Clear();
        pending.Add(first);
        first.ScanMark = scan;
        for (int i = 0; i < _grids.Count; i++)
        {
            var b = _grids[i].Block;
            if (b.IsAlive() && b != first)
            {
                pending.Add(b);
                b.ScanMark = scan;
            }
        }

        for (int next = 0; next < pending.Count; next++)
        {
            var block = pending[next];
            if (block.ScanMark != scan) continue; // taken as an earlier block's partner
            var h = block.Holder;
            if (h is not null)
            {
                for (int side = 0; side < 4; side++)
                {
                    if (!TryGetAdjacentHolder(h.Coordinate, side, out var n)) continue;
                    var other = n.Block;
                    if (!other.IsAlive() || other.Number != block.Number || other.ScanMark != scan) continue;
                    bool otherHigher = n.Coordinate.Y > h.Coordinate.Y;
                    merges.Add(otherHigher ? new BlockMergeData(other, block) : new BlockMergeData(block, other));
                    other.ScanMark = 0;
                    break;
                }
            }
            block.ScanMark = 0;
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
    internal IEnumerator MergeBlock(BlockMergeData data, float speed) =>
        (_freeSlides.Count > 0 ? _freeSlides.Pop() : new Slide(this)).Begin(data, speed);

    /// <summary>One merge's slide, kept by the board and used again once it has ended.</summary>
    private sealed class Slide : ReusableStep<Slide>
    {
        private readonly Board _board;
        private readonly TweenRoutine _tween = new(0f, 1f, null, null, null, 1f, byAngle: false);
        private readonly Action<float> _onFrame;
        private Block _second = null!;
        private Block _survivor = null!;
        private Vec3 _start;
        private Vec3 _target;
        private float _speed;
        private Block.Pulse? _pulse;

        public Slide(Board board)
            : base(board._freeSlides)
        {
            _board = board;
            _onFrame = OnFrame;
        }

        public Slide Begin(BlockMergeData data, float speed)
        {
            _second = data.SecondBlock;
            _survivor = data.FirstBlock;
            _speed = speed;
            _pulse = null;
            Restart();
            return this;
        }

        protected override bool Step()
        {
            switch (State)
            {
                case 0:
                    _start = _second.SceneObject.Position;
                    _target = _start + (_survivor.SceneObject.Position - _start) * MergeSlideShare;
                    _second.DrawBeneathOtherBlocks();
                    return Yield(1, _tween.Restart(0f, 1f, _onFrame, _speed));
                case 1:
                    var board = _board;
                    var second = _second;
                    // The score takes the doubled number even when a long frame ended the slide
                    // before the pulse had got to its doubling.
                    (_pulse ?? StartDoubling()).DoubleNow(_survivor);
                    board.SetBlockToHolder(null, second.Holder);
                    board.PlayClipIfCan(board.MergeClipOfStep(), 1f);
                    board.World.Destroy(second.SceneObject);
                    board.MergedNumber?.Invoke(_survivor);
                    return End();
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            _second = null!;
            _survivor = null!;
            _pulse = null;
        }

        private Block.Pulse StartDoubling()
        {
            var pulse = _pulse = _survivor.DoubleTheNumberWithAnim(_speed * 2f, _board._freePulses);
            _board.StartDetachedRoutine(pulse);
            return pulse;
        }

        private void OnFrame(float n)
        {
            if (n > 0.5f && _pulse is null) StartDoubling();
            _second.SceneObject.Position = Vec3.Lerp(_start, _target, n);
            _second.SetNumberAlpha(1f - Math.Min(1f, n / NumberFadeShare));
            // It shrinks as it goes, so by the end it lies wholly behind its partner: no sliver of
            // it pokes out beside the block it merges into.
            float s = 1f - AbsorbedShrink * n;
            _second.SceneObject.LocalScale = new Vec3(s, s, s);
            // Once the two bodies meet it melts into its partner, so no sliver of it stays in sight
            // beside the pulsing block for the last frames of the slide.
            _second.SetBodyAlpha(1f - Math.Clamp((n - AbsorbedFadeFrom) / (AbsorbedFadeTo - AbsorbedFadeFrom), 0f, 1f));
        }
    }

    /// <summary>Compacts every column downwards; all falls start together and take 0.2 s whatever their distance.</summary>
    internal IEnumerator DropHangingBlocks()
    {
        var group = new RoutineGroup(this);
        AddFalls(group);
        if (group.Count == 0) yield break;
        yield return group;
    }

    /// <summary>The falls that compact every column, bottom cells first, into a group.</summary>
    private void AddFalls(RoutineGroup group)
    {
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
                    group.Add(DropBlockTo(cell.Block!, this[x, gap], FallSpeed));
                    gap++;
                }
            }
        }
    }

    /// <summary>Moves one block into an empty cell; its old cell is emptied only if it still holds this block.</summary>
    internal IEnumerator DropBlockTo(Block block, GridHolder holder, float speed) =>
        (_freeFalls.Count > 0 ? _freeFalls.Pop() : new Fall(this)).Begin(block, holder, speed);

    /// <summary>One block's fall, kept by the board and used again once it has ended.</summary>
    private sealed class Fall : ReusableStep<Fall>
    {
        private readonly Board _board;
        private readonly TweenRoutine _tween = new(0f, 1f, null, null, null, 1f, byAngle: false);
        private readonly Action<float> _onFrame;
        private Block _block = null!;
        private GridHolder _holder = null!;
        private Vec3 _start;
        private Vec3 _target;
        private float _speed;

        public Fall(Board board)
            : base(board._freeFalls)
        {
            _board = board;
            _onFrame = OnFrame;
        }

        public Fall Begin(Block block, GridHolder holder, float speed)
        {
            _block = block;
            _holder = holder;
            _speed = speed;
            Restart();
            return this;
        }

        protected override bool Step()
        {
            switch (State)
            {
                case 0:
                    _start = _block.SceneObject.Position;
                    var wp = _holder.WorldPosition;
                    _target = new Vec3(wp.X, wp.Y, 0f);
                    return Yield(1, _tween.Restart(0f, 1f, _onFrame, _speed));
                case 1:
                    var board = _board;
                    var block = _block;
                    if (block.Holder is { } old && old.Block == block) board.SetBlockToHolder(null, old);
                    board.SetBlockToHolder(block, _holder);
                    board.OnBlockDropped(block);
                    return End();
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            _block = null!;
            _holder = null!;
        }

        private void OnFrame(float n)
        {
            if (_block.IsAlive()) _block.SceneObject.Position = Vec3.Lerp(_start, _target, n);
        }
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
        StartDetachedRoutine(droppingBlock.DropAnim(_freeFlashes, _landingBursts));
        PlayClipIfCan(_dropClip, 1f);
    }

    // The wave of the landing's chain now merging: 0 for the first.
    private int _chainStep;

    /// <summary>The wave of the running settling: 0 for the landing's own merges, 1 and up for the merges they led to.</summary>
    public int ChainStep => _chainStep;

    /// <summary>The merge sound climbs with each wave of a chain.</summary>
    private AudioClip? MergeClipOfStep()
    {
        var chain = _mergeChainClips;
        if (chain is null || chain.Length == 0) return _mergeClip;
        return chain[Math.Clamp(_chainStep, 0, chain.Length - 1)];
    }

    /// <summary>Plays a clip once when sound is on and the clip is set.</summary>
    internal void PlayClipIfCan(AudioClip? clip, float volume)
    {
        if (clip is null || !AudioManager.IsSoundEnable) return;
        World.Audio.Play(clip, volume);
    }
}
