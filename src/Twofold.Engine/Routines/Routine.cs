using System.Collections;

namespace Twofold.Engine;

/// <summary>A stepped routine running on a behaviour: a stack of nested steps and what it waits for.</summary>
public sealed class Routine
{
    // The nested steps, innermost last. Most routines nest no deeper than two, so those two are
    // kept in fields: starting a routine makes no list.
    private IEnumerator? _outer;
    private IEnumerator? _inner;
    private List<IEnumerator>? _deeper;

    /// <summary>How many steps are nested, the routine's own body counting as one.</summary>
    internal int Depth { get; private set; }

    /// <summary>The innermost step (Depth must be above 0).</summary>
    internal IEnumerator Top => Depth switch
    {
        1 => _outer!,
        2 => _inner!,
        _ => _deeper![^1],
    };

    internal void Push(IEnumerator step)
    {
        switch (Depth)
        {
            case 0: _outer = step; break;
            case 1: _inner = step; break;
            default: (_deeper ??= new List<IEnumerator>(2)).Add(step); break;
        }
        Depth++;
    }

    internal void Pop()
    {
        switch (Depth)
        {
            case 1: _outer = null; break;
            case 2: _inner = null; break;
            default: _deeper!.RemoveAt(_deeper.Count - 1); break;
        }
        Depth--;
    }

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; private set; }

    /// <summary>True once the routine has run to its end, failed or was stopped.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True when it ended by being stopped (with its owner, say) before it could run to its end or fail.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>Started without a handle for anyone: the runner reuses it once it has ended.</summary>
    internal bool Detached { get; set; }

    /// <summary>Makes an ended routine new again for another owner.</summary>
    internal void Reuse(Behaviour owner)
    {
        Owner = owner;
        IsFinished = false;
        WasStopped = false;
        ResumeFrame = 0;
        ResumeTime = 0;
        WaitingOn = null;
    }

    internal long ResumeFrame;
    internal double ResumeTime;
    internal Routine? WaitingOn;

    /// <summary>Stops the routine; it takes no further step.</summary>
    public void Stop()
    {
        if (!IsFinished) WasStopped = true;
        End();
    }

    /// <summary>Ends the routine: it ran to its end, or its step failed.</summary>
    internal void End()
    {
        IsFinished = true;
        _outer = null;
        _inner = null;
        _deeper?.Clear();
        Depth = 0;
        WaitingOn = null;
    }
}
