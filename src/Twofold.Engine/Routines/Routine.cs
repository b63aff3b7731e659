using System.Collections;

namespace Twofold.Engine;

/// <summary>A stepped routine running on a behaviour: a stack of nested steps and what it waits for.</summary>
public sealed class Routine
{
    internal readonly List<IEnumerator> Stack = new(4);

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal long ResumeFrame;
    internal double ResumeTime;
    internal Routine? WaitingOn;

    /// <summary>Stops the routine; it takes no further step.</summary>
    public void Stop()
    {
        IsFinished = true;
        Stack.Clear();
        WaitingOn = null;
    }
}
