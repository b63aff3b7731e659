using System.Collections;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The game's toolkit for work across frames. The static factories return routines that do
/// nothing until they are started on a behaviour or waited on from another routine. As a
/// behaviour, it starts those routines on itself and, when asked, removes itself (or the object
/// made for it) as soon as the routine ends.
/// </summary>
public sealed class SimpleCoroutine : Behaviour
{
    /// <summary>True when <see cref="Create(World, SceneObject?, bool)"/> made an object just for this behaviour.</summary>
    public bool IsMineSceneObject { get; private set; }

    /// <summary>When true, the end of a routine started through an instance operation destroys this behaviour (or its own object).</summary>
    public bool AutoDestruct { get; set; }

    // ---------------------------------------------------------------- factories

    /// <summary>The constant-speed tween: speed in value units per second (speed 5 covers 0 to 1 in 0.2 s).</summary>
    public static IEnumerator MoveTowardsEnumerator(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, float speed) =>
        new TweenRoutine(start, end, onCallOnFrame, onFinished, null, speed, byAngle: false);

    /// <summary>The tween with a speed that depends on the current value; no function means 1 unit per second.</summary>
    public static IEnumerator MoveTowardsEnumerator(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, Func<float, float>? speed) =>
        new TweenRoutine(start, end, onCallOnFrame, onFinished, speed, 1f, byAngle: false);

    /// <summary>Like the constant-speed tween, in degrees, the shorter way round the circle.</summary>
    public static IEnumerator MoveTowardsAngleEnumerator(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, float speed) =>
        new TweenRoutine(start, end, onCallOnFrame, onFinished, null, speed, byAngle: true);

    /// <summary>Waits count frames, then runs the action; with count 0 or less the action runs in the first step.</summary>
    public static IEnumerator WaitFrame(Action? action, int count)
    {
        for (int i = 0; i < count; i++) yield return null;
        action?.Invoke();
    }

    /// <summary>Checks the condition at once and then once a frame; the first time it holds, runs completed.</summary>
    public static IEnumerator WaitUntilEnumerator(Func<bool> condition, Action? completed)
    {
        if (condition is null) throw new ArgumentNullException(nameof(condition), "A condition wait needs a condition.");
        while (!condition()) yield return null;
        completed?.Invoke();
    }

    /// <summary>Runs a routine as a nested routine, then calls completed.</summary>
    public static IEnumerator CoroutineEnumerator(IEnumerator routine, Action? completed)
    {
        yield return routine;
        completed?.Invoke();
    }

    /// <summary>
    /// Starts every routine on the owner at once (each takes its first step during this loop) and
    /// finishes when all have finished. The joined routines belong to the owner, not to the join.
    /// A joined routine that fails (its error is logged) counts as finished; one stopped with its
    /// owner does not, so the join waits on, and its completion never runs for work that was not
    /// done. Only those that ran to their end are reported to completedSingle.
    /// </summary>
    public static IEnumerator MergeParallel(IEnumerable<IEnumerator> routines, Behaviour? owner, Action<IEnumerator>? completedSingle, Action? allCompleted)
    {
        var all = new List<IEnumerator>(routines);
        if (all.Count > 0 && !owner.IsAlive()) throw new ArgumentNullException(nameof(owner), "Routines run in parallel need a live owner.");
        var running = new List<Routine>(all.Count);
        foreach (var routine in all)
        {
            var r = routine;
            // Without a callback for each, a routine needs no wrapper to report its end.
            running.Add(owner!.StartRoutine(completedSingle is null ? r : CoroutineEnumerator(r, () => completedSingle(r))));
        }
        // Checked at once and then once a frame, as a condition wait would.
        while (!AllFinished(running)) yield return null;
        allCompleted?.Invoke();
    }

    private static bool AllFinished(List<Routine> routines)
    {
        for (int i = 0; i < routines.Count; i++)
            if (!routines[i].IsFinished || routines[i].WasStopped) return false;
        return true;
    }

    /// <summary>Runs the routines one after another, waiting delayBetween seconds after each (the last too) when it is above 0.</summary>
    public static IEnumerator MergeSequence(IEnumerable<IEnumerator> routines, Action? completed, float delayBetween)
    {
        var all = new List<IEnumerator>(routines);
        foreach (var routine in all)
        {
            yield return routine;
            if (delayBetween > 0f) yield return new WaitForSeconds(delayBetween);
        }
        completed?.Invoke();
    }

    /// <summary>Waits delay seconds of scaled time, then calls onFinished.</summary>
    public static IEnumerator DelayEnumerator(float delay, Action? onFinished)
    {
        yield return new WaitForSeconds(delay);
        onFinished?.Invoke();
    }

    /// <summary>Eases from startNormalized towards targetNormalized; finishes once the value reaches 1.</summary>
    public static IEnumerator LerpNormalizedEnumerator(Action<float>? onCallOnFrame, Action? onFinished, float lerpSpeed, float startNormalized, float targetNormalized) =>
        new LerpNormalizedRoutine(onCallOnFrame, onFinished, lerpSpeed, startNormalized, targetNormalized);

    /// <summary>Calls frameFunction once a frame (the first at once) until terminateFunc holds, then onFinished.</summary>
    public static IEnumerator CallCoroutineForEveryFrameEnumerator(Func<bool>? terminateFunc, Action? frameFunction, Action? onFinished)
    {
        if (terminateFunc is null) throw new InvalidOperationException("Terminate Action important to Call this Coroutine");
        while (!terminateFunc())
        {
            frameFunction?.Invoke();
            yield return null;
        }
        onFinished?.Invoke();
    }

    // ---------------------------------------------------------------- the behaviour

    /// <summary>Attaches a new runner to a live object, or (absent or destroyed object) to a new object named "SimpleCoroutine".</summary>
    public static SimpleCoroutine Create(World world, SceneObject? go, bool autoDestruct)
    {
        SimpleCoroutine runner;
        if (go.IsAlive())
        {
            runner = go.AddComponent<SimpleCoroutine>();
        }
        else
        {
            runner = world.CreateObject("SimpleCoroutine").AddComponent<SimpleCoroutine>();
            runner.IsMineSceneObject = true;
        }
        runner.AutoDestruct = autoDestruct;
        return runner;
    }

    /// <summary>Attaches a new runner to the object (or to a new object in its world when it has been destroyed).</summary>
    public static SimpleCoroutine Create(SceneObject go, bool autoDestruct)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Create(go.World, go, autoDestruct);
    }

    public void WaitUntil(Func<bool> condition, Action? action) =>
        StartRoutine(WaitUntilEnumerator(condition, () => FinishAndDestroy(action)));

    public void Delay(float delay, Action? onFinished) =>
        StartRoutine(DelayEnumerator(delay, () => FinishAndDestroy(onFinished)));

    public void LerpNormalized(Action<float>? onCallOnFrame, Action? onFinished, float lerpSpeed, float startNormalized, float targetNormalized) =>
        StartRoutine(LerpNormalizedEnumerator(onCallOnFrame, () => FinishAndDestroy(onFinished), lerpSpeed, startNormalized, targetNormalized));

    public void Coroutine(IEnumerator routine, Action? completed) =>
        StartRoutine(CoroutineEnumerator(routine, () => FinishAndDestroy(completed)));

    public void CallCoroutineForEveryFrame(Func<bool>? terminateFunc, Action? frameFunction, Action? onFinished) =>
        StartRoutine(CallCoroutineForEveryFrameEnumerator(terminateFunc, frameFunction, () => FinishAndDestroy(onFinished)));

    public void MoveTowardsAngle(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, float speed) =>
        StartRoutine(MoveTowardsAngleEnumerator(start, end, onCallOnFrame, () => FinishAndDestroy(onFinished), speed));

    public void MoveTowards(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, Func<float, float>? speed) =>
        StartRoutine(MoveTowardsEnumerator(start, end, onCallOnFrame, () => FinishAndDestroy(onFinished), speed));

    public void MoveTowards(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, float speed) =>
        StartRoutine(MoveTowardsEnumerator(start, end, onCallOnFrame, () => FinishAndDestroy(onFinished), speed));

    /// <summary>
    /// Moves a point from start to end at speed world units per second. Start and end at the same
    /// place arrive in the first step (a speed over no distance would otherwise give no number).
    /// </summary>
    public void MoveTowards(Vec3 start, Vec3 end, Action<Vec3>? onFrame, Action? onFinished, float speed)
    {
        float distance = Vec3.Distance(start, end);
        if (distance <= 0f)
        {
            onFrame?.Invoke(end);
            FinishAndDestroy(onFinished);
            return;
        }
        MoveTowards(0f, 1f, n => onFrame?.Invoke(Vec3.Lerp(start, end, n)), onFinished, speed / distance);
    }

    /// <summary>Turns from one rotation to another at normalizedSpeed progress per second, blending linearly and renormalising.</summary>
    public void MoveTowards(Quaternion start, Quaternion end, Action<Quaternion>? onFrame, Action? onFinished, float normalizedSpeed) =>
        MoveTowards(0f, 1f, n => onFrame?.Invoke(Quaternion.Lerp(start, end, n)), onFinished, normalizedSpeed);

    /// <summary>Stops every routine of this runner, then finishes without a callback.</summary>
    public void StopCoroutineManually()
    {
        StopAllRoutines();
        FinishAndDestroy(null);
    }

    private void FinishAndDestroy(Action? callback)
    {
        callback?.Invoke();
        if (!AutoDestruct || IsDestroyed) return;
        if (IsMineSceneObject) World.DestroyImmediate(SceneObject);
        else World.DestroyImmediate(this);
    }
}
