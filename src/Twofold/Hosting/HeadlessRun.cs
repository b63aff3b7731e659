using Twofold.Engine;

namespace Twofold.Hosting;

/// <summary>The game without a window: fixed 1/60 s frames, as fast as the machine goes.</summary>
public static class HeadlessRun
{
    /// <summary>Runs the frames asked for, or until stop is set; returns the frames run.</summary>
    public static int Run(HeadlessHost host, IFrameDriver? driver, int? frames, Func<bool> stop) =>
        Run(host, new FrameGuard(host.World, driver), frames, stop);

    public static int Run(HeadlessHost host, FrameGuard guard, int? frames, Func<bool> stop)
    {
        int done = 0;
        while ((frames is not { } limit || done < limit) && !stop() && !host.World.Application.QuitRequested)
        {
            guard.Step(host.FrameTime);
            done++;
        }
        return done;
    }
}
