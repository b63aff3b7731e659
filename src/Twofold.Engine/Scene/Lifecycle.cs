namespace Twofold.Engine;

/// <summary>
/// Runs the lifecycle hooks at the right moments and keeps the list of behaviours that get frame
/// ticks. Every call into game code goes through a guard that logs an escaped exception with the
/// behaviour's type and object name and lets the frame go on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Behaviour> _behaviours = new();
    // The passes visit only the behaviours with something to do there, in creation order: the
    // frame-tick pass those with a frame tick or still before their first run, the fixed-step pass
    // those with a fixed step. Most of the game's behaviours (every block) have neither.
    private readonly List<Behaviour> _ticking = new();
    private readonly List<Behaviour> _fixedStepping = new();
    private bool _tickingStale;
    private List<Component> _awaitingBuild = new();
    private readonly Stack<List<Component>> _spareBuildLists = new();
    private int _buildDepth;

    public Lifecycle(World world) => _world = world;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public bool IsBuilding => _buildDepth > 0;

    public void BeginBuild() => _buildDepth++;

    /// <summary>Ends a build: every component added during it is created, in the order it was added.</summary>
    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // A creation hook may build a copy of its own (a pool filling its queues): that build gets
        // a list of its own and is finished when the hook's call returns, while the rest of this
        // batch keeps its order and is created after the hook.
        var batch = _awaitingBuild;
        _awaitingBuild = _spareBuildLists.Count > 0 ? _spareBuildLists.Pop() : new List<Component>();
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (!c.Awakened && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Awaken(c);
            }
        }
        finally
        {
            batch.Clear();
            _spareBuildLists.Push(batch);
        }
    }

    public void ComponentAdded(Component component)
    {
        if (IsBuilding) _awaitingBuild.Add(component);
        else if (component.SceneObject.ActiveInHierarchy) Awaken(component);
    }

    private void Awaken(Component c)
    {
        c.Awaken();
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            _ticking.Add(b);
            if (b.HasFixedStep) _fixedStepping.Add(b);
            try { b.RunCreated(); }
            catch (Exception ex) { _world.ReportError(b, "creation", ex); }
            if (b.IsActiveAndEnabled) SetActiveHook(b, true);
        }
        else if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            SetActiveHook(c, true);
        }
    }

    /// <summary>The object has just become active in the hierarchy: wake or enable what it carries.</summary>
    public void Activated(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (!c.Awakened) { if (!IsBuilding) Awaken(c); }
            else if (c is not Behaviour b || b.Enabled) SetActiveHook(c, true);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Activated(children[i]);
    }

    /// <summary>The object has just stopped being active in the hierarchy.</summary>
    public void Deactivated(SceneObject obj, bool root = true)
    {
        // The object whose flag was just cleared is switched off; below it, only those that were on.
        if (!root && !obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed) SetActiveHook(comps[i], false);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Deactivated(children[i], root: false);
    }

    /// <summary>Runs the enable or disable hook once per change; a behaviour's routines stop when it goes inactive.</summary>
    public void SetActiveHook(Component c, bool active)
    {
        if (c.ActiveHookDone == active) return;
        c.ActiveHookDone = active;
        if (active) c.BecameActive();
        else c.BecameInactive();
        if (c is not Behaviour b) return;
        if (!active) _world.Routines.StopAll(b);
        try
        {
            if (active) b.RunEnabled();
            else b.RunDisabled();
        }
        catch (Exception ex) { _world.ReportError(b, active ? "enable hook" : "disable hook", ex); }
    }

    /// <summary>
    /// The fixed steps of a frame, each a pass over the active behaviours in creation order. Only
    /// behaviours that have had their first run take part, so first runs stay in the frame-tick
    /// pass, where they have always been.
    /// </summary>
    public void RunFixedSteps(int steps)
    {
        for (int step = 0; step < steps; step++)
        {
            int count = _fixedStepping.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _fixedStepping[i];
                if (!b.Started || !b.IsActiveAndEnabled) continue;
                try { b.RunFixedStep(); }
                catch (Exception ex) { _world.ReportError(b, "fixed step", ex); }
            }
        }
    }

    /// <summary>The first-run and frame-tick pass over every active behaviour, in creation order.</summary>
    public void RunFrameTicks()
    {
        int count = _ticking.Count; // behaviours created during this pass tick from the next frame
        for (int i = 0; i < count; i++)
        {
            var b = _ticking[i];
            if (!b.IsActiveAndEnabled) continue;
            if (!b.Started)
            {
                b.Started = true;
                // Without a frame tick of its own it has nothing more to do in this pass.
                if (!b.HasFrameTick) _tickingStale = true;
                try { b.RunFirstRun(); }
                catch (Exception ex) { _world.ReportError(b, "first run", ex); }
                if (!b.HasFrameTick || !b.IsActiveAndEnabled) continue;
            }
            try { b.RunFrameTick(); }
            catch (Exception ex) { _world.ReportError(b, "frame tick", ex); }
        }
    }

    /// <summary>
    /// When the behaviours next change something with no input (real clock): at once while one is
    /// still to take its first run or moves frame by frame; fixed steps count only while scaled
    /// time moves, for only then do they come.
    /// </summary>
    public double NextChangeAt(bool scaledTimeMoves)
    {
        double next = double.PositiveInfinity;
        for (int i = 0; i < _ticking.Count; i++)
        {
            var b = _ticking[i];
            if (!b.IsActiveAndEnabled) continue;
            if (!b.Started) return double.NegativeInfinity;
            if (b.HasFrameTick) next = Math.Min(next, b.ReadNextChangeAt());
        }
        if (scaledTimeMoves)
        {
            for (int i = 0; i < _fixedStepping.Count; i++)
            {
                var b = _fixedStepping[i];
                if (b.Started && b.IsActiveAndEnabled) next = Math.Min(next, b.ReadNextChangeAt());
            }
        }
        return next;
    }

    /// <summary>Really destroys a component: disable hook if it was active, destroyed hook, and it is gone.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        SetActiveHook(c, false);
        if (c is Behaviour b)
        {
            _world.Routines.StopAll(b);
            _world.DelayedCalls.CancelAll(b);
            if (b.Awakened)
            {
                try { b.RunDestroyed(); }
                catch (Exception ex) { _world.ReportError(b, "destroyed hook", ex); }
            }
        }
        c.Destroyed();
        c.IsDestroyed = true;
        if (c is Behaviour) _tickingStale = true;
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Really destroys an object and everything below it.</summary>
    public void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Switch the subtree off first, so every active behaviour sees its disable hook before any goes.
        if (obj.ActiveInHierarchy) Deactivated(obj);
        DestroyTree(obj);
        obj.DetachFromParent();
    }

    private void DestroyTree(SceneObject obj)
    {
        for (int i = obj.Children.Count - 1; i >= 0; i--) DestroyTree(obj.Children[i]);
        var comps = obj.Components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i]);
        obj.IsDestroyed = true;
    }

    /// <summary>Drops destroyed behaviours from the passes; runs once a frame, after destruction, and costs nothing when none went.</summary>
    public void Compact()
    {
        if (!_tickingStale) return;
        _tickingStale = false;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _fixedStepping.RemoveAll(static b => b.IsDestroyed);
        _ticking.RemoveAll(static b => b.IsDestroyed || (b.Started && !b.HasFrameTick));
    }
}
