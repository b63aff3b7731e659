using System.Collections;

namespace Twofold.Game;

/// <summary>
/// A routine made once and run again and again, so the steps of play allocate nothing once warm. A
/// run starts with <see cref="Restart"/>; each step yields through <see cref="Yield"/>, and the run
/// ends through <see cref="End"/>, which lets go of what it worked on and hands the routine back to
/// its pool (last: from there on it may be used again).
/// </summary>
internal abstract class ReusableStep<TSelf> : IEnumerator where TSelf : ReusableStep<TSelf>
{
    private const int Ended = -1;

    private readonly Stack<TSelf>? _pool;
    private object? _current;

    protected ReusableStep(Stack<TSelf>? pool) => _pool = pool;

    /// <summary>The step the run is at: 0 when it starts; after the end no step is taken again.</summary>
    protected int State { get; private set; }

    public object? Current => _current;

    public bool MoveNext() => State != Ended && Step();

    /// <summary>Takes the step <see cref="State"/> names, ending with <see cref="Yield"/> or <see cref="End"/>.</summary>
    protected abstract bool Step();

    /// <summary>Lets go of what the run worked on, before the routine goes back to its pool.</summary>
    protected abstract void Clear();

    protected void Restart()
    {
        State = 0;
        _current = null;
    }

    protected bool Yield(int next, object? what)
    {
        State = next;
        _current = what;
        return true;
    }

    protected bool End()
    {
        State = Ended;
        _current = null;
        Clear();
        _pool?.Push((TSelf)this);
        return false;
    }

    public void Reset() => throw new NotSupportedException("A routine runs once and cannot be restarted.");
}
