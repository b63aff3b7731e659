using Twofold.Engine;
using Twofold.Game;
using Twofold.Replays;

namespace Twofold.Hosting;

/// <summary>
/// Runs one frame of the world so that an exception escaping it is logged and the game goes on.
/// A fault that repeats every frame is logged less and less often, so the log stays readable.
/// Around the frame it lets the driver write the input, a replay set the frame's length, a
/// recorder write down the input, and the tally count what happened.
/// </summary>
public sealed class FrameGuard
{
    private const int LoggedInFull = 10;
    private const int LaterEvery = 600;

    private readonly World _world;
    private readonly IFrameDriver? _driver;
    private ReplayRecorder? _recorder;

    public FrameGuard(World world, IFrameDriver? driver, ReplayRecorder? recorder = null, PlayTally? tally = null)
    {
        _world = world;
        _driver = driver;
        _recorder = recorder;
        Tally = tally;
    }

    public int Failures { get; private set; }

    public IFrameDriver? Driver => _driver;

    public PlayTally? Tally { get; }

    /// <summary>A driver writes the pointer; a replay writes every input, so the window's own must stay out.</summary>
    public bool DriverOwnsPointer => _driver is not null;

    public bool DriverOwnsAllInput => _driver is ReplayPlayer;

    public void Step(float deltaSeconds)
    {
        if (_driver is ReplayPlayer replay) deltaSeconds = replay.FrameLength(_world);
        Tally?.Observe();
        // A broken driver costs its input for the frame, not the frame itself.
        if (_driver is not null)
        {
            try { _driver.BeforeFrame(_world); }
            catch (Exception ex) { Report("The frame driver", ex); }
        }
        if (_recorder is not null)
        {
            // The game goes on without a recording that cannot be written; it is told once.
            _recorder.Record(_world.Time.FrameCount + 1, deltaSeconds, _world.Window, _world.Input.PendingEvents);
            if (_recorder.ReportFailure(_world.Log)) _recorder = null;
        }
        try { _world.Step(deltaSeconds); }
        catch (Exception ex) { Report("A frame", ex); }
    }

    private void Report(string what, Exception ex)
    {
        Failures++;
        if (Failures <= LoggedInFull || Failures % LaterEvery == 0)
            _world.Log.Error($"{what} failed ({Failures} failures so far); the game goes on: {ex}");
    }
}
