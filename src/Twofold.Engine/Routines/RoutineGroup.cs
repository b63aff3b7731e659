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
    private readonly Behaviour _owner;
    // One routine of its own for each step, stepped by the routine runner's rules but held here,
    // not by the runner: the group decides when each takes its step.
    private readonly List<Routine> _lanes = new();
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
        for (int i = 0; i < _count; i++) _lanes[i].Stop();
        _count = 0;
        _started = false;
        return this;
    }

    public void Add(IEnumerator step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (_count == _lanes.Count) _lanes.Add(new Routine(_owner));
        var lane = _lanes[_count++];
        lane.Reuse(_owner);
        RoutineRunner.Push(_owner.World, lane, step);
    }

    public object? Current => null;

    public bool MoveNext()
    {
        var world = _owner.World;
        if (!_started)
        {
            _started = true;
            for (int i = 0; i < _count && _owner.IsActiveAndEnabled; i++) RoutineRunner.Step(world, _lanes[i]);
            return !AllDone();
        }
        if (AllDone()) return false;
        var time = world.Time;
        for (int i = 0; i < _count; i++)
        {
            // A step that switched the owner off stops the rest, as it stops the owner's routines.
            if (!_owner.IsActiveAndEnabled) break;
            var lane = _lanes[i];
            if (lane.IsFinished || !RoutineRunner.IsDue(lane, time)) continue;
            lane.WaitingOn = null;
            RoutineRunner.Step(world, lane);
        }
        return true;
    }

    public void Reset() => Restart();

    private bool AllDone()
    {
        for (int i = 0; i < _count; i++)
            if (!_lanes[i].IsFinished) return false;
        return true;
    }
}
