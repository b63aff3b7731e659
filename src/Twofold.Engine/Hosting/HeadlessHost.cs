namespace Twofold.Engine;

/// <summary>
/// Runs a world without a window, one fixed-length frame per step, with input scripted by the
/// caller. Tests make a fresh one each; the simulation mode of the program uses one too.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(WorldOptions? options = null, float frameTime = DefaultFrameTime)
    {
        if (!(frameTime >= 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime));
        World = new World(options ?? new WorldOptions());
        FrameTime = frameTime;
    }

    public World World { get; }

    /// <summary>Seconds each step adds to the clock (before the time scale).</summary>
    public float FrameTime { get; set; }

    public Input Input => World.Input;

    public void Step() => World.Step(FrameTime);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Steps until the condition holds (checked before each step), failing after a frame limit.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.Step(FrameTime);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Press and release at one screen point within the next frame.</summary>
    public void Tap(Vec2 screen)
    {
        Input.QueuePointerPress(screen);
        Input.QueuePointerRelease(screen);
    }

    /// <summary>Clicks a button through the pointer, as a player would, and steps one frame.</summary>
    public void Click(Button button)
    {
        var p = button.SceneObject.Position;
        Tap(new Vec2(p.X, p.Y));
        Step();
    }

    public void PressKey(Key key) => Input.QueueKeyPress(key);
}
