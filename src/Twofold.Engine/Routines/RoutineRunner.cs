using System.Collections;

namespace Twofold.Engine;

/// <summary>
/// Advances stepped routines. The rules the game relies on:
/// 1. starting a routine runs its first step at once, inside the start call;
/// 2. a step yields null (resume next frame), a <see cref="WaitForSeconds"/> (resume once that much
///    scaled time has passed), a nested routine (it runs at once; the outer one resumes the moment
///    it finishes) or a started <see cref="Routine"/> (resume once it has finished);
/// 3. all routines of an owner stop when it is destroyed or deactivated, or stops them itself.
/// </summary>
internal sealed class RoutineRunner
{
    // Small slack so that three frames of 1/60 s count as the 0.05 s they are meant to be.
    private const double TimeSlack = 1e-6;

    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly Stack<Routine> _spare = new();

    public RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        _routines.Add(routine);
        Push(_world, routine, body);
        Step(_world, routine);
        return routine;
    }

    /// <summary>
    /// Starts a routine whose handle nobody is given (so nobody can wait on it or stop it alone):
    /// its bookkeeping comes from routines that ended before, and a warm game makes none.
    /// </summary>
    public void StartDetached(Behaviour owner, IEnumerator body)
    {
        var routine = _spare.Count > 0 ? _spare.Pop() : new Routine(owner);
        routine.Reuse(owner);
        routine.Detached = true;
        _routines.Add(routine);
        Push(_world, routine, body);
        Step(_world, routine);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    /// <summary>The once-a-frame pass: every routine whose wait is over takes its next step.</summary>
    public void ResumeAll()
    {
        var time = _world.Time;
        int count = _routines.Count; // routines started during this pass took their first step already
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished) continue;
            if (!r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            if (!IsDue(r, time)) continue;
            r.WaitingOn = null;
            Step(_world, r);
        }
        // Ended routines go; the detached ones are kept for reuse.
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished) _routines[kept++] = r;
            else if (r.Detached) _spare.Push(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>
    /// The scaled time at which the next routine resumes: NegativeInfinity while one resumes next
    /// frame (it yielded null, or its wait is over), PositiveInfinity with none running. A routine
    /// waiting on another leaves the answer to that one.
    /// </summary>
    public double NextResumeTime()
    {
        double next = double.PositiveInfinity;
        double now = _world.Time.ScaledTime + TimeSlack;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || r.WaitingOn is { IsFinished: false }) continue;
            if (r.ResumeTime <= now) return double.NegativeInfinity;
            next = Math.Min(next, r.ResumeTime);
        }
        return next;
    }

    /// <summary>Whether what the routine waits for is over: its frame has come, its time has passed, the routine it waits on has ended.</summary>
    internal static bool IsDue(Routine r, Time time) =>
        r.ResumeFrame <= time.FrameCount && r.ResumeTime <= time.ScaledTime + TimeSlack && r.WaitingOn is not { IsFinished: false };

    /// <summary>Nests a step in the routine; it runs at the routine's next step.</summary>
    internal static void Push(World world, Routine routine, IEnumerator body)
    {
        if (body is ClockedRoutine clocked) clocked.UseClock(world.Time);
        routine.Push(body);
    }

    /// <summary>
    /// Takes the routine's next step, by the rules above: nested steps run at once, and the
    /// routine ends (finished) once its own body has. A step that fails is logged and ends it.
    /// </summary>
    internal static void Step(World world, Routine r)
    {
        var time = world.Time;
        while (!r.IsFinished && r.Depth > 0)
        {
            var top = r.Top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                world.ReportError(r.Owner, "routine step", ex);
                r.End();
                return;
            }
            if (r.IsFinished) return; // the step stopped its own routine (its owner went inactive)
            if (!more)
            {
                r.Pop();
                continue; // the outer routine resumes at once
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    Push(world, r, nested);
                    continue; // a nested routine's first step runs at once
                case WaitForSeconds wait:
                    r.ResumeFrame = time.FrameCount + 1;
                    r.ResumeTime = time.ScaledTime + wait.Seconds;
                    return;
                case Routine other when !other.IsFinished:
                    r.WaitingOn = other;
                    r.ResumeFrame = time.FrameCount + 1;
                    r.ResumeTime = 0;
                    return;
                default:
                    r.ResumeFrame = time.FrameCount + 1;
                    r.ResumeTime = 0;
                    return;
            }
        }
        if (!r.IsFinished) r.End();
    }
}
