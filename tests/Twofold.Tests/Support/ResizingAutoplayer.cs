using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The built-in player in a window that the player resizes as the run goes: before the given
/// frames the window takes the given sizes, as a desktop host would tell the world.
/// </summary>
public sealed class ResizingAutoplayer(params (long Frame, ScreenSize Window)[] sizes) : IFrameDriver
{
    private readonly Autoplayer _player = new();

    public void BeforeFrame(World world)
    {
        long frame = world.Time.FrameCount + 1;
        foreach (var (at, window) in sizes)
            if (at == frame) world.SetWindow(window);
        _player.BeforeFrame(world);
    }
}
