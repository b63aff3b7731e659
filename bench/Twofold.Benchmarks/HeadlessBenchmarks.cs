using BenchmarkDotNet.Attributes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Benchmarks;

/// <summary>
/// The game without a window, as `twofold --headless --autoplay` runs it: a frame of autoplay
/// (time and bytes per frame, averaged over a thousand frames of play), once as a headless run
/// has it, with nobody reading the picture, and once with the draw list built every frame, as the
/// window has it.
/// </summary>
[MemoryDiagnoser]
public class HeadlessBenchmarks
{
    private const int Frames = 1000;

    private HeadlessHost _host = null!;
    private Autoplayer _player = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new HeadlessHost(new WorldOptions { Log = new Log(LogLevel.Warning), Seed = 7 });
        TwofoldGame.Register(_host.World);
        _host.World.Scenes.LoadNow(MainScene.Name);
        _player = new Autoplayer();
        // Warm: a few games played, so the runs measure play and not the first frames of a game.
        for (int i = 0; i < 20_000; i++) Frame(draw: false);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void AutoplayFrame()
    {
        for (int i = 0; i < Frames; i++) Frame(draw: false);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int AutoplayFrameWithDrawList()
    {
        int items = 0;
        for (int i = 0; i < Frames; i++) items += Frame(draw: true);
        return items;
    }

    private int Frame(bool draw)
    {
        _player.BeforeFrame(_host.World);
        _host.Step();
        return draw ? _host.World.DrawList.Count : 0;
    }
}
