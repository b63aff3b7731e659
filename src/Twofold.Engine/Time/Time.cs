namespace Twofold.Engine;

/// <summary>
/// The world's clock. The host hands it each frame's length; everything that waits or tweens reads
/// it from here, never from a static, so a test can step time by hand.
/// </summary>
public sealed class Time
{
    // Same slack as the routine runner: five frames of 1/50 s are five fixed steps, not four.
    private const double FixedSlack = 1e-6;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private double _fixedPending;

    /// <summary>Scaled seconds since the previous frame: 0 while the time scale is 0.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>0 stops scaled time (the pause screen); 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds between two fixed steps (50 a second unless a scene says otherwise).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>
    /// The most scaled time one frame hands to fixed steps. A long stall drops the rest instead of
    /// running hundreds of catch-up steps in one frame, which would stall the next one too.
    /// </summary>
    public const float MaximumFixedCatchUp = 1f / 3f;

    /// <summary>Fixed steps due in this frame: zero or more, from the scaled clock.</summary>
    public int FixedStepsThisFrame { get; private set; }

    /// <summary>Starts a frame; while held (an overlay is up) scaled time does not move, whatever the time scale.</summary>
    internal void BeginFrame(float unscaledDelta, bool held = false)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = held ? 0f : unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        ScaledTime += DeltaTime;

        _fixedPending += MathF.Min(DeltaTime, MaximumFixedCatchUp);
        int steps = (int)Math.Floor((_fixedPending + FixedSlack) / _fixedDeltaTime);
        _fixedPending = Math.Max(0.0, _fixedPending - steps * (double)_fixedDeltaTime);
        FixedStepsThisFrame = steps;
    }
}
