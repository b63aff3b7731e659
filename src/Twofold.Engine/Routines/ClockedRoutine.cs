using System.Collections;

namespace Twofold.Engine;

/// <summary>
/// A routine that reads the frame time. The routine runner hands it the world's clock when it
/// starts or nests it, so such routines work on any host without a global clock.
/// </summary>
public abstract class ClockedRoutine : IEnumerator
{
    private Time? _clock;

    protected Time Clock => _clock ?? throw new InvalidOperationException($"{GetType().Name} runs only on a routine runner.");

    internal void UseClock(Time clock) => _clock ??= clock;

    public abstract object? Current { get; }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException("A routine runs once and cannot be restarted.");
}
