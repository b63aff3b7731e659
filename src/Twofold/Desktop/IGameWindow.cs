using Twofold.Engine;
using Twofold.Hosting;

namespace Twofold.Desktop;

/// <summary>What the frame loop needs of a window: raylib's in the game, a fake one in tests.</summary>
internal interface IGameWindow
{
    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Something of the window's own keeps changing what it shows (the frame-rate overlay): paint every frame.</summary>
    bool PaintsEveryFrame { get; }

    /// <summary>
    /// Hands what the window heard since the last call to the world's input (unless the driver
    /// owns it) and handles the window's own keys; true when the window itself changed (resized,
    /// full screen, focus, uncovered, one of its keys) and its picture is to be painted again.
    /// </summary>
    bool ReadInput(World world, FrameGuard guard);

    /// <summary>Paints the picture and shows it, keeping to the frame rate; then gathers the window's events.</summary>
    void Paint(DrawList picture);

    /// <summary>After every stepped frame, painted or not (a screenshot asked for is saved here).</summary>
    void AfterFrame();

    /// <summary>
    /// Sleeps for up to the seconds given, less if work is posted to the world's main thread
    /// meanwhile; then gathers the window's events.
    /// </summary>
    void Wait(double seconds, MainThreadQueue posts);
}
