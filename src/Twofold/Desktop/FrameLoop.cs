using Twofold.Engine;
using Twofold.Hosting;

namespace Twofold.Desktop;

/// <summary>
/// The window's frames: read the input, step the world, paint the picture if it changed. A still
/// screen costs next to nothing: once a frame has changed nothing on screen and nothing in the
/// world runs frame by frame (<see cref="World.NextChangeAt"/>), the loop rests. It steps no frame
/// and paints nothing, and looks at the window once per frame's time (raylib tells of input only
/// when asked, and a pad's buttons only that way), until input comes, the window changes, work is
/// posted from another thread (which ends the sleep at once) or the world's next timer comes due.
/// That input is answered in the frame right after it; the frame after a rest is as long as the
/// rest, so the timers that waited come due on time.
/// </summary>
internal sealed class FrameLoop
{
    // A long stall of a moving game (a dragged window, a breakpoint) must not jump it forward.
    private const float MaxFrameSeconds = 0.1f;
    private const double DefaultFrameSeconds = 1.0 / 60.0;

    // A rest with less than this left is over: the sum of the sleeps comes short of a timer's due
    // time by a rounding error, and sleeping that away moves no clock.
    private const double DueSlack = 1e-6;

    private readonly World _world;
    private readonly FrameGuard _guard;
    private readonly IGameWindow _window;
    private readonly IFrameClock _clock;
    private readonly DrawList _painted = new();
    private double _frameStart;
    private bool _quiet;
    private bool _resting;
    private double _restUntil;

    public FrameLoop(World world, FrameGuard guard, IGameWindow window, IFrameClock clock)
    {
        _world = world;
        _guard = guard;
        _window = window;
        _clock = clock;
        _frameStart = clock.Now;
    }

    /// <summary>
    /// Whether a still picture lets the loop rest. A run of a set number of frames (a measured or
    /// scripted one) steps and paints every frame instead.
    /// </summary>
    public bool MayRest { get; init; } = true;

    /// <summary>Frames stepped.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames painted.</summary>
    public int Paints { get; private set; }

    /// <summary>The loop rests on a still picture.</summary>
    public bool Resting => _resting;

    /// <summary>
    /// One turn: while resting, a look at the window (after a frame's time of sleep) that may end
    /// the rest; otherwise one frame. True when a frame was stepped.
    /// </summary>
    public bool RunOnce()
    {
        bool windowChanged;
        if (_resting)
        {
            double left = RestLeft();
            if (left > DueSlack) _window.Wait(Math.Min(FrameSeconds, left), _world.MainThread);
            windowChanged = _window.ReadInput(_world, _guard);
            if (!windowChanged && !_window.CloseRequested && _world.Input.PendingEvents.Length == 0
                && _world.MainThread.Pending == 0 && RestLeft() > DueSlack)
                return false;
            _resting = false;
        }
        else
        {
            windowChanged = _window.ReadInput(_world, _guard);
        }
        bool input = _world.Input.PendingEvents.Length > 0;

        double now = _clock.Now;
        double elapsed = Math.Max(0.0, now - _frameStart);
        _frameStart = now;
        // After a rest the whole rest passes at once: nothing moved meanwhile, and what waited
        // for a time must come due when it should.
        float dt = _quiet ? (float)elapsed : (float)Math.Min(elapsed, MaxFrameSeconds);
        _guard.Step(dt);
        Frames++;

        var picture = _world.DrawList;
        bool paint = !MayRest || Paints == 0 || windowChanged || _window.PaintsEveryFrame || !picture.SameAs(_painted);
        if (paint)
        {
            _painted.CopyFrom(picture);
            _window.Paint(_painted);
            Paints++;
        }
        _window.AfterFrame();

        double next = _world.NextChangeAt;
        bool quiet = next > _world.Time.UnscaledTime && !input && _guard.Driver is null;
        // Rest only after a frame that began quiet and changed nothing: a behaviour that follows
        // what the last moving frame changed has had its frame to catch up.
        _resting = MayRest && quiet && _quiet && !paint;
        _restUntil = next;
        _quiet = quiet;
        if (!paint && !_resting)
        {
            // A frame that moved nothing on screen still keeps to the frame rate.
            _window.Wait(Math.Max(0.0, FrameSeconds - (_clock.Now - _frameStart)), _world.MainThread);
        }
        return true;
    }

    /// <summary>Seconds until the world's next timer comes due, its clock having stood since the last frame.</summary>
    private double RestLeft() => _restUntil - _world.Time.UnscaledTime - (_clock.Now - _frameStart);

    private double FrameSeconds
    {
        get
        {
            int rate = _world.Application.TargetFrameRate;
            return rate > 0 ? 1.0 / rate : DefaultFrameSeconds;
        }
    }
}
