using Twofold.Engine;

namespace Twofold.Hosting;

/// <summary>
/// Runs one frame of the world so that an exception escaping it is logged and the game goes on.
/// A fault that repeats every frame is logged less and less often, so the log stays readable.
/// </summary>
public sealed class FrameGuard
{
    private const int LoggedInFull = 10;
    private const int LaterEvery = 600;

    private readonly World _world;
    private readonly IFrameDriver? _driver;

    public FrameGuard(World world, IFrameDriver? driver)
    {
        _world = world;
        _driver = driver;
    }

    public int Failures { get; private set; }

    public void Step(float deltaSeconds)
    {
        // A broken driver costs its input for the frame, not the frame itself.
        if (_driver is not null)
        {
            try { _driver.BeforeFrame(_world); }
            catch (Exception ex) { Report("The frame driver", ex); }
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
