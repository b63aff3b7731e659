using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The scalar tween: moves a value from start to end at a speed (value units per second, possibly
/// depending on the value), one step per frame on scaled time. Start itself is never delivered;
/// end is delivered exactly once, last, followed at once by the finish callback.
/// </summary>
internal sealed class TweenRoutine : ClockedRoutine
{
    private readonly float _start;
    private readonly float _end;
    private readonly Action<float>? _onFrame;
    private readonly Action? _onFinished;
    private readonly Func<float, float>? _speedFunction;
    private readonly float _constantSpeed;
    private readonly bool _byAngle;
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
