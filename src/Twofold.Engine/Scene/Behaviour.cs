using System.Diagnostics.CodeAnalysis;
using System.Collections;

namespace Twofold.Engine;

/// <summary>
/// A component with the lifecycle calls: created, first run, enabled, disabled, frame tick and
/// destroyed. A behaviour owns stepped routines and delayed calls; they stop with it.
/// </summary>
// The frame passes look up which hooks a behaviour's type overrides, so a trimmed build keeps them.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>The component's own switch. Routines and frame ticks stop while it is off.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool was = IsActiveAndEnabled;
            _enabled = value;
            if (!Awakened || IsDestroyed) return;
            bool now = IsActiveAndEnabled;
            if (was != now) World.Lifecycle.SetActiveHook(this, now);
        }
    }

    public bool IsActiveAndEnabled => Awakened && _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Started { get; set; }

    /// <summary>The behaviour's type has a frame tick of its own (read once per type).</summary>
    internal bool HasFrameTick => Hooks.FrameTick;

    /// <summary>The behaviour's type has a fixed step of its own.</summary>
    internal bool HasFixedStep => Hooks.FixedStep;

    private HookSet Hooks => _hooks ??= HookSet.Of(GetType());

    private HookSet? _hooks;

    /// <summary>Which of the per-frame hooks a type overrides: the passes skip the behaviours that would do nothing.</summary>
    private sealed class HookSet
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookSet> Known = new();

        public bool FrameTick { get; private init; }
        public bool FixedStep { get; private init; }

        public static HookSet Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type) =>
            Known.TryGetValue(type, out var known) ? known : Known.GetOrAdd(type, new HookSet
            {
                FrameTick = Overrides(type, nameof(OnFrameTick)),
                FixedStep = Overrides(type, nameof(OnFixedStep)),
            });

        private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string hook)
        {
            var method = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            return method is null || method.DeclaringType != typeof(Behaviour);
        }
    }

    /// <summary>When the behaviour is created in the scene, before any frame tick.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Right before the behaviour's first frame tick.</summary>
    protected virtual void OnFirstRun() { }

    /// <summary>Each time the behaviour becomes active.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Each time the behaviour becomes inactive (also when it is destroyed while active).</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Once per frame while active.</summary>
    protected virtual void OnFrameTick() { }

    /// <summary>
    /// On each fixed step while active, from the frame after the first run: a fixed rate of scaled
    /// time (<see cref="Time.FixedDeltaTime"/>), so zero or more times a frame, and never while
    /// the time scale is 0.
    /// </summary>
    protected virtual void OnFixedStep() { }

    /// <summary>When the behaviour is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>A <see cref="NextChangeAt"/> for a behaviour that changes something every frame.</summary>
    protected const double NextFrame = double.NegativeInfinity;

    /// <summary>A <see cref="NextChangeAt"/> for a behaviour that changes nothing until input comes.</summary>
    protected const double OnlyOnInput = double.PositiveInfinity;

    /// <summary>
    /// When the frame tick (or fixed step) next changes something with no new input, on the real
    /// clock (<see cref="Time.UnscaledTime"/>): <see cref="NextFrame"/>, the default for a behaviour
    /// with either hook, while it moves things frame by frame; a time to come while it waits for
    /// one; <see cref="OnlyOnInput"/> while it only answers input or follows what others change.
    /// The window stops painting a still picture while no behaviour moves and nothing else runs
    /// (<see cref="World.NextChangeAt"/>), so a behaviour that says it rests must truly rest.
    /// </summary>
    protected virtual double NextChangeAt => HasFrameTick || HasFixedStep ? NextFrame : OnlyOnInput;

    // The engine calls the hooks through these, so game and test code override plain protected members.
    internal void RunCreated() => OnCreated();
    internal void RunFirstRun() => OnFirstRun();
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunFrameTick() => OnFrameTick();
    internal void RunFixedStep() => OnFixedStep();
    internal void RunDestroyed() => OnDestroyed();
    internal double ReadNextChangeAt() => NextChangeAt;

    /// <summary>
    /// Starts a stepped routine owned by this behaviour. Its first step runs at once, inside this call.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"A routine cannot start on {this}: it is not active.");
        return World.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a stepped routine for which no handle is wanted: it cannot be waited on or stopped
    /// alone (it stops with the behaviour's others), and its bookkeeping is reused once it ends, so
    /// work started again and again allocates nothing for it. Its first step runs at once.
    /// </summary>
    public void StartDetachedRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"A routine cannot start on {this}: it is not active.");
        World.Routines.StartDetached(this, routine);
    }

    /// <summary>Stops every routine this behaviour owns; their completion callbacks never run.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Calls the method after the given seconds of scaled time, under the method's name.</summary>
    public void Invoke(Action method, float delaySeconds) => Invoke(method.Method.Name, method, delaySeconds);

    /// <summary>Calls the action after the given seconds of scaled time, under the given name.</summary>
    public void Invoke(string name, Action action, float delaySeconds) =>
        World.DelayedCalls.Schedule(this, name, action, delaySeconds);

    public bool IsInvoking(string name) => World.DelayedCalls.IsPending(this, name);

    public void CancelInvoke(string name) => World.DelayedCalls.Cancel(this, name);

    public void CancelInvoke() => World.DelayedCalls.CancelAll(this);
}
