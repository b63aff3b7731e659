using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Eases a value towards a target by a share of the remaining distance each frame; it finishes
/// only once the value reaches 1.
/// </summary>
internal sealed class LerpNormalizedRoutine : ClockedRoutine
{
    private readonly Action<float>? _onFrame;
    private readonly Action? _onFinished;
    private readonly float _lerpSpeed;
    private readonly float _target;
    private float _current;
    private bool _finished;

    public LerpNormalizedRoutine(Action<float>? onFrame, Action? onFinished, float lerpSpeed, float startNormalized, float targetNormalized)
    {
        _onFrame = onFrame;
        _onFinished = onFinished;
        _lerpSpeed = lerpSpeed;
        _current = startNormalized;
        _target = targetNormalized;
    }

    public override object? Current => null;

    public override bool MoveNext()
    {
        if (_finished) return false;
        _current = Mathf.Lerp(_current, _target, _lerpSpeed * Clock.DeltaTime);
        if (_current >= 1f)
        {
            _current = 1f;
            _finished = true;
            _onFrame?.Invoke(1f);
            _onFinished?.Invoke();
            return false;
        }
        _onFrame?.Invoke(_current);
        return true;
    }
}
