using Twofold.Engine;

namespace Twofold.Replays;

/// <summary>
/// Plays a replay back: before each frame it queues the input recorded for that frame and gives
/// the frame the length it had, and tells the world the window's size when it took a new one,
/// so that the layout (and with it where the recorded pointer lands) follows as it did. After
/// the recorded run it queues nothing more.
/// </summary>
public sealed class ReplayPlayer : IFrameDriver
{
    private ReplaySteps.Cursor _next;
    private float _frameLength;
    private long _lengthFrame = -1;

    public ReplayPlayer(Replay replay)
    {
        _next = replay.Steps.Start();
        _frameLength = replay.FrameTime;
    }

    /// <summary>The length of the frame about to run, as it was recorded.</summary>
    public float FrameLength(World world)
    {
        long frame = world.Time.FrameCount + 1;
        // Lengths come before the frame's events, whatever their order on the frame's lines: a
        // copy of the cursor looks ahead through the frame's steps.
        var ahead = _next;
        while (ahead.Next(out var step) && step.Frame <= frame)
            if (step.IsFrameLength && step.Frame == frame) _frameLength = step.FrameLength;
        _lengthFrame = frame;
        return _frameLength;
    }

    public void BeforeFrame(World world)
    {
        long frame = world.Time.FrameCount + 1;
        if (_lengthFrame != frame) FrameLength(world);
        var ahead = _next;
        while (ahead.Next(out var step) && step.Frame <= frame)
        {
            _next = ahead;
            if (step.IsWindow) world.SetWindow(step.Window);
            else if (step.IsEvent) world.Input.Queue(step.Event);
        }
    }
}
