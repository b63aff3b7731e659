namespace Twofold.Engine;

/// <summary>
/// Calls scheduled for later on scaled time, each under a name so they can be cancelled. They are
/// cancelled when their owner is destroyed, not when it is switched off.
/// </summary>
internal sealed class DelayedCalls
{
    private struct Entry
    {
        public Behaviour? Owner;
        public string Name;
        public Action Action;
        public double Due;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();

    public DelayedCalls(World world) => _world = world;

    public void Schedule(Behaviour? owner, string name, Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        _entries.Add(new Entry { Owner = owner, Name = name, Action = action, Due = _world.Time.ScaledTime + Math.Max(0f, delaySeconds) });
    }

    public bool IsPending(Behaviour owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    public void Cancel(Behaviour owner, string name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner == owner && e.Name == name) { e.Cancelled = true; _entries[i] = e; }
        }
    }

    public void CancelAll(Behaviour owner)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner == owner) { e.Cancelled = true; _entries[i] = e; }
        }
    }

    /// <summary>The scaled time at which the next call comes due; PositiveInfinity with none waiting.</summary>
    public double NextDue()
    {
        double next = double.PositiveInfinity;
        for (int i = 0; i < _entries.Count; i++)
            if (!_entries[i].Cancelled) next = Math.Min(next, _entries[i].Due);
        return next;
    }

    /// <summary>Runs every call that has come due, in the order they were scheduled.</summary>
    public void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _world.Time.ScaledTime + 1e-6;
        int count = _entries.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) { any = true; continue; }
            if (e.Due > now) continue;
            e.Cancelled = true;
            _entries[i] = e;
            any = true;
            if (e.Owner is not null && e.Owner.IsDestroyed) continue;
            try { e.Action(); }
            catch (Exception ex)
            {
                if (e.Owner is not null) _world.ReportError(e.Owner, $"delayed call '{e.Name}'", ex);
                else _world.Log.Error($"Delayed call '{e.Name}' failed: {ex}");
            }
        }
        if (any) _entries.RemoveAll(static e => e.Cancelled);
    }
}
