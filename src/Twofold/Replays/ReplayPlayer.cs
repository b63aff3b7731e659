using Twofold.Engine;

namespace Twofold.Replays;

/// <summary>
/// Plays a replay back: before each frame it queues the input recorded for that frame and gives
/// the frame the length it had. After the recorded run it queues nothing more.
/// </summary>
public sealed class ReplayPlayer : IFrameDriver
{
    private readonly Replay _replay;
    private int _next;
    private float _frameLength;
    private long _lengthFrame = -1;

    public ReplayPlayer(Replay replay)
    {
        _replay = replay;
        _frameLength = replay.FrameTime;
    }

    /// <summary>The length of the frame about to run, as it was recorded.</summary>
    public float FrameLength(World world)
    {
        long frame = world.Time.FrameCount + 1;
        var steps = _replay.Steps;
        // Lengths come before the frame's events, whatever their order on the frame's lines.
        for (int i = _next; i < steps.Count && steps[i].Frame == frame; i++)
            if (steps[i].IsFrameLength) _frameLength = steps[i].FrameLength;
        _lengthFrame = frame;
        return _frameLength;
    }

    public void BeforeFrame(World world)
    {
        long frame = world.Time.FrameCount + 1;
        if (_lengthFrame != frame) FrameLength(world);
        var steps = _replay.Steps;
        while (_next < steps.Count && steps[_next].Frame <= frame)
        {
            var step = steps[_next++];
            if (!step.IsFrameLength) world.Input.Queue(step.Event);
        }
    }
}
