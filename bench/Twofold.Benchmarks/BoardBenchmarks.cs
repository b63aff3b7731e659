using BenchmarkDotNet.Attributes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Benchmarks;

/// <summary>
/// The board's hot path: one frame tick with a block falling (time and bytes allocated; debug
/// logging off, as in play), one whole frame of the game around it, and one full merge
/// resolution of a three-step chain, with and without the spawn of the next block.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private HeadlessHost _host = null!;
    private Board _board = null!;

    [GlobalSetup(Targets = new[] { nameof(BoardFrameTick), nameof(WholeFrame) })]
    public void SetUpFallingBlock()
    {
        _host = NewHost();
        _host.PressKey(Key.P);
        _host.StepUntil(() => _board.DroppingBlock is not null, 10);
        // Sinks too slowly to land during the run, so every tick does the full search and nothing more.
        _board._pendingBlockDropSpeed = 1e-6f;
    }

    [Benchmark]
    public void BoardFrameTick() => _board.RunFrameTick();

    [Benchmark]
    public void WholeFrame() => _host.Step();

    [GlobalSetup(Targets = new[] { nameof(MergeChainResolution), nameof(MergeChainBeforeSpawn) })]
    public void SetUpWarmBoard()
    {
        _host = NewHost();
        _host.PressKey(Key.P);
        _host.StepUntil(() => _board.DroppingBlock is not null, 10);
        // Warm: the same chain played a few times first, so the runs measure a game in progress
        // (its lists grown, its code compiled) and not the first merge of a fresh world.
        for (int i = 0; i < 3; i++)
        {
            SetUpChain();
            _framesToSpawn = MergeChainResolution();
        }
    }

    [IterationSetup(Targets = new[] { nameof(MergeChainResolution), nameof(MergeChainBeforeSpawn) })]
    public void SetUpChain()
    {
        _host.StepUntil(() => _board.DroppingBlock is not null && !_board.Processing, 600);
        for (int i = 0; i < _board.Grids.Count; i++)
        {
            var cell = _board.Grids[i];
            if (!cell.IsOccupied) continue;
            _host.World.Destroy(cell.Block!.SceneObject);
            _board.SetBlockToHolder(null, cell);
        }
        _host.Step();
        // Column 0 holds 8, 4, 2 from the bottom; the falling 2 lands on top and the chain runs 2+2, 4+4, 8+8.
        Place(0, 0, 8);
        Place(0, 1, 4);
        Place(0, 2, 2);
        _board.MoveDroppingBlockToIndex(0);
        _board.DroppingBlock!.Number = 2;
        _board.ConfirmDroppingBlock();
    }

    /// <summary>
    /// From the release of the falling 2 to the next block falling: the landing, three merges and
    /// their falls, and the spawn of the next block (whose block, made from its template, is part
    /// of what it allocates).
    /// </summary>
    [Benchmark]
    [InvocationCount(1)]
    public int MergeChainResolution()
    {
        int landing = _host.StepUntil(_settling ??= () => _board.Processing, 600);
        return landing + _host.StepUntil(_settled ??= () => !_board.Processing, 600);
    }

    /// <summary>
    /// The same chain up to the frame before the next block spawns: the landing, three merges and
    /// their falls, and nothing else. Headless frames are all equally long, so the chain takes as
    /// many frames every time; the cleanup checks that the spawn came right after.
    /// </summary>
    [Benchmark]
    [InvocationCount(1)]
    public void MergeChainBeforeSpawn()
    {
        for (int i = 0; i < _framesToSpawn - 1; i++) _host.Step();
        _chainRun = true;
    }

    [IterationCleanup(Target = nameof(MergeChainBeforeSpawn))]
    public void SpawnTheNextBlock()
    {
        if (!_chainRun)
        {
            // The harness's own timing of an empty call: the chain has not been stepped at all.
            MergeChainResolution();
            return;
        }
        _chainRun = false;
        bool waiting = _board.DroppingBlock is null && _board.Processing;
        _host.Step();
        if (!waiting || _board.DroppingBlock is null || _board.Processing)
            throw new InvalidOperationException("The chain did not end in the frame the warm-up runs ended it in: the measured frames were not the chain's.");
    }

    private bool _chainRun;

    // Frames from the release of the falling 2 to the one in which the next block spawns.
    private int _framesToSpawn;

    // The run's own conditions, made once, so the figure is the game's alone.
    private Func<bool>? _settling;
    private Func<bool>? _settled;

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new WorldOptions { Log = new Log(LogLevel.Warning), Seed = 7 });
        TwofoldGame.Register(host.World);
        host.World.Scenes.LoadNow(MainScene.Name);
        host.Step();
        _board = LevelManager.Instance!._board!;
        return host;
    }

    private void Place(int x, int y, int number)
    {
        var holder = _board[x, y];
        var p = holder.WorldPosition;
        var block = new BlockTemplate(null).Instantiate(_host.World, new Vec3(p.X, p.Y, 0f)).GetComponent<Block>()!;
        block.Number = number;
        block.Size = _board.TileSize;
        _board.SetBlockToHolder(block, holder);
    }
}
