using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The scalar tween: moves a value from start to end at a speed (value units per second, possibly
/// depending on the value), one step per frame on scaled time. Start itself is never delivered;
/// end is delivered exactly once, last, followed at once by the finish callback.
/// </summary>
internal sealed class TweenRoutine : ClockedRoutine
{
    private float _start;
    private float _end;
    private Action<float>? _onFrame;
    private Action? _onFinished;
    private Func<float, float>? _speedFunction;
    private float _constantSpeed;
    private bool _byAngle;
    private bool _started;
    private bool _finished;
    private float _current;

    public TweenRoutine(float start, float end, Action<float>? onFrame, Action? onFinished, Func<float, float>? speedFunction, float constantSpeed, bool byAngle)
    {
        _start = start;
        _end = end;
        _onFrame = onFrame;
        _onFinished = onFinished;
        _speedFunction = speedFunction;
        _constantSpeed = constantSpeed;
        _byAngle = byAngle;
    }

    /// <summary>
    /// Makes an ended (or never started) tween a new constant-speed one, for an owner that runs the
    /// same animation again and again: the tween and its frame callback are made once.
    /// </summary>
    internal TweenRoutine Restart(float start, float end, Action<float>? onFrame, float constantSpeed)
    {
        _start = start;
        _end = end;
        _onFrame = onFrame;
        _onFinished = null;
        _speedFunction = null;
        _constantSpeed = constantSpeed;
        _byAngle = false;
        _started = false;
        _finished = false;
        _current = 0f;
        return this;
    }

    public override object? Current => null;

    public override bool MoveNext()
    {
        if (_finished) return false;
        if (!_started)
        {
            _started = true;
            if (MathF.Abs(_start - _end) < float.Epsilon)
            {
                Finish();
                return false;
            }
            _current = _start;
        }

        float speed = _speedFunction?.Invoke(_current) ?? _constantSpeed;
        float maxDelta = speed * Clock.DeltaTime;
        bool arrived;
        if (_byAngle)
        {
            // Arrive once the end is at most one step away round the circle; stepping first could
            // land on an equal angle a turn away (380 for 20) and take one more frame to reach it.
            arrived = MathF.Abs(Mathf.DeltaAngle(_current, _end)) <= maxDelta;
            if (!arrived) _current = Mathf.MoveTowardsAngle(_current, _end, maxDelta);
        }
        else
        {
            _current = Mathf.MoveTowards(_current, _end, maxDelta);
            arrived = (_start < _end && _current >= _end) || (_start > _end && _current <= _end);
        }

        if (arrived)
        {
            _current = _end;
            _onFrame?.Invoke(_end);
            Finish();
            return false;
        }
        _onFrame?.Invoke(_current);
        return true;
    }

    private void Finish()
    {
        _finished = true;
        _onFinished?.Invoke();
    }
}
