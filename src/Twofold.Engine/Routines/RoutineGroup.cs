using System.Collections;

namespace Twofold.Engine;

/// <summary>
/// Several steps run side by side as one nested step of a routine, for a behaviour that does the
/// same work again and again (a board settling every landing): each step takes its first step at
/// once, every later frame each unfinished one takes its next (after the group has looked whether
/// all are done, as a join of separate routines would), and the group ends once all have ended.
/// The steps follow the routine runner's rules (null, a nested step, a wait, a started routine);
/// one that fails is logged and counts as finished. Made once and restarted for each use, it
/// keeps its lanes, so a warm group makes nothing new.
/// </summary>
public sealed class RoutineGroup : IEnumerator
{
    private const double TimeSlack = 1e-6; // as the routine runner's

    private readonly Behaviour _owner;
    private readonly List<Lane> _lanes = new();
    private int _count;
    private bool _started;

    public RoutineGroup(Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
    }

    /// <summary>The steps added since the last restart.</summary>
    public int Count => _count;

    /// <summary>Empties the group for a new use; a use left unfinished (its routine stopped) is dropped.</summary>
    public RoutineGroup Restart()
    {
        for (int i = 0; i < _count; i++) _lanes[i].Clear();
        _count = 0;
        _started = false;
        return this;
    }

    public void Add(IEnumerator step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (_count == _lanes.Count) _lanes.Add(new Lane());
        _lanes[_count++].Begin(step);
    }

    public object? Current => null;

    public bool MoveNext()
    {
        var world = _owner.World;
        if (!_started)
        {
            _started = true;
            for (int i = 0; i < _count && _owner.IsActiveAndEnabled; i++) _lanes[i].Step(world, _owner);
            return !AllDone();
        }
        if (AllDone()) return false;
        var time = world.Time;
        for (int i = 0; i < _count; i++)
        {
            // A step that switched the owner off stops the rest, as it stops the owner's routines.
            if (!_owner.IsActiveAndEnabled) break;
            var lane = _lanes[i];
            if (lane.Done) continue;
            if (lane.ResumeFrame > time.FrameCount) continue;
            if (lane.ResumeTime > time.ScaledTime + TimeSlack) continue;
            if (lane.WaitingOn is { IsFinished: false }) continue;
            lane.WaitingOn = null;
            lane.Step(world, _owner);
        }
        return true;
    }

    public void Reset() => Restart();

    private bool AllDone()
    {
        for (int i = 0; i < _count; i++)
            if (!_lanes[i].Done) return false;
        return true;
    }

    /// <summary>One step of the group with what it nests and waits for, as a routine of its own would have.</summary>
    private sealed class Lane
    {
        private readonly List<IEnumerator> _stack = new(2);

        public bool Done => _stack.Count == 0;
        public long ResumeFrame;
        public double ResumeTime;
        public Routine? WaitingOn;

        public void Begin(IEnumerator step)
        {
            _stack.Clear();
            _stack.Add(step);
            ResumeFrame = 0;
            ResumeTime = 0;
            WaitingOn = null;
        }

        public void Clear()
        {
            _stack.Clear();
            WaitingOn = null;
        }

        public void Step(World world, Behaviour owner)
        {
            var time = world.Time;
            while (_stack.Count > 0)
            {
                var top = _stack[^1];
                if (top is ClockedRoutine clocked) clocked.UseClock(time);
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception ex)
                {
                    world.ReportError(owner, "routine step", ex);
                    Clear();
                    return;
                }
                if (!more)
                {
                    _stack.RemoveAt(_stack.Count - 1);
                    continue; // the outer step resumes at once
                }
                switch (top.Current)
                {
                    case IEnumerator nested:
                        _stack.Add(nested);
                        continue; // a nested step's first step runs at once
                    case WaitForSeconds wait:
                        ResumeFrame = time.FrameCount + 1;
                        ResumeTime = time.ScaledTime + wait.Seconds;
                        return;
                    case Routine other when !other.IsFinished:
                        WaitingOn = other;
                        ResumeFrame = time.FrameCount + 1;
                        ResumeTime = 0;
                        return;
                    default:
                        ResumeFrame = time.FrameCount + 1;
                        ResumeTime = 0;
                        return;
                }
            }
        }
    }
}
