/*
 * Pins down the timing and callback rules of SimpleCoroutine, both its enumerator factories and
 * the runner component that carries them. A typical test gets a host and an owner from Running,
 * starts a routine on the owner, advances with Step and compares a recorded log with the expected
 * frames, values and order. StartRoutine runs the first step inside the call, so frame 0 in the
 * logs is the starting call and Step(n) adds n frames. Further tests cover failing routines,
 * owners that are switched off, nested routines and runners that remove themselves once their work
 * is done.
 */
using System.Collections;
using System.Globalization;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class SimpleCoroutineTests
{
    /// <summary>A host one frame in, so the starting call already sees a frame time, as it does in play.</summary>
    private static (TestHost Host, Owner Owner) Running(float frameTime)
    {
        var t = new TestHost(frameTime);
        var owner = t.Spawn<Owner>("owner");
        t.Step();
        return (t, owner);
    }

    /// <summary>Writes "frame:value" and "frame:done", frames counted from the starting call.</summary>
    private static (Action<float> OnFrame, Action OnDone) Recorder(TestHost t, List<string> log)
    {
        // Captured when the recorder is made, so Recorder has to be called in the same frame as
        // StartRoutine for the numbering to begin at 0.
        long start = t.World.Time.FrameCount;
        // The invariant culture keeps the decimal point a dot on machines where it would be a
        // comma.
        return (v => log.Add($"{t.World.Time.FrameCount - start}:{v.ToString(CultureInfo.InvariantCulture)}"),
                () => log.Add($"{t.World.Time.FrameCount - start}:done"));
    }

    /// <summary>
    /// A step covers speed × frame time. In the first case that is 5 × 0.05 = 0.25, so the starting
    /// call delivers 0.25 and frame 3 delivers 1 together with the finish.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 5f, 0.05f, "0:0.25 1:0.5 2:0.75 3:1 3:done")]
    [InlineData(0f, 1f, 5f, 0.1f, "0:0.5 1:1 1:done")]
    [InlineData(1f, 0f, 5f, 0.1f, "0:0.5 1:0 1:done")]   // downward: arrives at or below the end
    [InlineData(0f, 1f, 20f, 0.1f, "0:1 0:done")]        // one step covers the distance: done inside the start
    [InlineData(0.5f, 0.5f, 5f, 0.1f, "0:done")]         // nothing to cover: no value at all
    public void A_tween_delivers_steps_past_the_start_then_exactly_the_end_and_finishes_in_the_same_step(
        float from, float to, float speed, float frameTime, string expected)
    {
        var (t, owner) = Running(frameTime);
        var log = new List<string>();
        var (onFrame, onDone) = Recorder(t, log);

        owner.StartRoutine(SimpleCoroutine.MoveTowardsEnumerator(from, to, onFrame, onDone, speed));
        // Runs past the end of the longest case, so a late or repeated callback would show up in
        // the log.
        t.Step(6);

        Assert.Equal(expected, string.Join(" ", log));
    }

    [Fact]
    public void A_tween_stands_still_while_time_is_stopped_and_goes_on_from_there()
    {
        var (t, owner) = Running(0.1f);
        var log = new List<string>();
        var (onFrame, onDone) = Recorder(t, log);

        // A step is 2 × 0.1 = 0.2. The two stopped frames still call back, repeating 0.2 because
        // the frame time is zero, and frame 3 goes on to 0.4 without making up lost time.
        owner.StartRoutine(SimpleCoroutine.MoveTowardsEnumerator(0f, 1f, onFrame, onDone, 2f));
        t.World.Time.TimeScale = 0f;
        t.Step(2);
        t.World.Time.TimeScale = 1f;
        t.Step(5);

        Assert.Equal("0:0.2 1:0.2 2:0.2 3:0.4 4:0.6 5:0.8 6:1 6:done", string.Join(" ", log));
    }

    [Fact]
    public void The_speed_function_is_asked_with_the_current_value_and_defaults_to_one_unit_a_second()
    {
        var (t, owner) = Running(0.25f);
        var asked = new List<float>();
        var seen = new List<float>();
        // At 2 × 0.25 = 0.5 a frame the function is asked at 0 and at 0.5. The second step reaches
        // 1, and the function is not asked again from there.
        owner.StartRoutine(SimpleCoroutine.MoveTowardsEnumerator(0f, 1f, seen.Add, null, v => { asked.Add(v); return 2f; }));
        t.Step(2);
        Assert.Equal(new[] { 0f, 0.5f }, asked);

        seen.Clear();
        // A null speed function means one unit a second, so the starting call alone delivers 1 ×
        // 0.25, without any Step.
        owner.StartRoutine(SimpleCoroutine.MoveTowardsEnumerator(0f, 1f, seen.Add, null, (Func<float, float>?)null));
        Assert.Equal(new[] { 0.25f }, seen);
    }

    [Fact]
    public void An_angle_tween_takes_the_short_way_round_and_lands_on_the_end()
    {
        var (t, owner) = Running(0.1f);
        var seen = new List<float>();
        // The short way from 350 to 20 is 30 degrees upward, at 100 × 0.1 = 10 a frame. Values run
        // on past 360 without wrapping, but the last one is the given end, 20, and not 380.
        owner.StartRoutine(SimpleCoroutine.MoveTowardsAngleEnumerator(350f, 20f, seen.Add, null, 100f));
        t.Step(5);
        Assert.Equal(new[] { 360f, 370f, 20f }, seen);
    }

    /// <summary>
    /// Zero and negative counts run the action inside the starting call. Comparing the whole list
    /// also proves that it ran only once.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void WaitFrame_runs_the_action_after_that_many_frames(int count, int expectedFrame)
    {
        var (t, owner) = Running(0.1f);
        long start = t.World.Time.FrameCount;
        var ranAt = new List<long>();
        owner.StartRoutine(SimpleCoroutine.WaitFrame(() => ranAt.Add(t.World.Time.FrameCount - start), count));
        t.Step(5);
        Assert.Equal(new[] { (long)expectedFrame }, ranAt);
    }

    /// <summary>
    /// The first check happens in the starting call, so a condition that already holds costs no
    /// frame. With 2, the checks at frames 0 and 1 fail and the one at frame 2 completes the wait.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_condition_wait_completes_on_the_first_check_that_holds(int trueFromFrame)
    {
        var (t, owner) = Running(0.1f);
        long start = t.World.Time.FrameCount;
        var completedAt = new List<long>();
        owner.StartRoutine(SimpleCoroutine.WaitUntilEnumerator(
            () => t.World.Time.FrameCount - start >= trueFromFrame,
            () => completedAt.Add(t.World.Time.FrameCount - start)));
        t.Step(4);
        Assert.Equal(new[] { (long)trueFromFrame }, completedAt);
    }

    [Fact]
    public void MergeParallel_over_nothing_completes_at_once_even_without_an_owner()
    {
        var (t, owner) = Running(0.1f);
        int all = 0;
        // The null owner is accepted only because there is nothing to start on it; with a routine
        // in the list it is a usage error, as the "no owner" case shows.
        var join = owner.StartRoutine(SimpleCoroutine.MergeParallel(Array.Empty<IEnumerator>(), null, _ => Assert.Fail("no routine"), () => all++));
        Assert.True(join.IsFinished);
        Assert.Equal(1, all);
        t.Step();
        Assert.Equal(0, t.World.RunningRoutines);
    }

    [Fact]
    public void MergeParallel_reports_each_routine_as_it_finishes_and_all_once_after_the_last()
    {
        var (t, owner) = Running(0.1f);
        var made = new List<IEnumerator>();
        // The longest routine sits in the middle, so the order of finishing (1, 2, 3) differs from
        // the order given.
        var lengths = new[] { 1, 3, 2 };
        var log = new List<string>();
        // A lazy selection: the join must read it once, so each routine is made once.
        var routines = lengths.Select(n =>
        {
            var r = SimpleCoroutine.WaitFrame(null, n);
            made.Add(r);
            return r;
        });

        // The callback receives the very enumerator that was passed in, which is how IndexOf finds
        // its length again.
        owner.StartRoutine(SimpleCoroutine.MergeParallel(routines, owner,
            r => log.Add($"{lengths[made.IndexOf(r)]} frames"), () => log.Add("all")));
        // Reading the selection a second time would run the lambda again and leave more than three
        // routines here.
        Assert.Equal(3, made.Count);
        t.Step(5);

        Assert.Equal(new[] { "1 frames", "2 frames", "3 frames", "all" }, log);
    }

    [Fact]
    public void MergeSequence_waits_the_delay_after_each_routine_the_last_included()
    {
        var (t, owner) = Running(0.1f);
        var at = new List<string>();
        // One decimal hides the rounding error that builds up when frame times are added as
        // floats.
        string Now() => t.World.Time.ScaledTime.ToString("0.0", CultureInfo.InvariantCulture);
        var routines = new[]
        {
            SimpleCoroutine.WaitFrame(() => at.Add("a@" + Now()), 1),
            SimpleCoroutine.WaitFrame(() => at.Add("b@" + Now()), 1),
        };

        // The start is at 0.1 s. One frame brings a to 0.2, the delay runs to 0.7, one more frame
        // brings b to 0.8, and the delay after b puts the finish at 1.3.
        owner.StartRoutine(SimpleCoroutine.MergeSequence(routines, () => at.Add("done@" + Now()), 0.5f));
        t.Step(20);

        Assert.Equal(new[] { "a@0.2", "b@0.8", "done@1.3" }, at);
    }

    [Fact]
    public void CallCoroutineForEveryFrame_calls_each_frame_until_told_to_stop()
    {
        var (t, owner) = Running(0.1f);
        int frames = 0;
        bool stop = false;
        int finished = 0;
        // The stop function is asked before the frame action: the starting call and two steps
        // count three frames, and the step after stop turns true finishes without a fourth.
        owner.StartRoutine(SimpleCoroutine.CallCoroutineForEveryFrameEnumerator(() => stop, () => frames++, () => finished++));
        t.Step(2);
        stop = true;
        t.Step(3);
        Assert.Equal((3, 1), (frames, finished));
    }

    /// <summary>
    /// A null message means that only the exception type is checked.
    /// </summary>
    public static TheoryData<string, Func<IEnumerator>, Type, string?> UsageErrors => new()
    {
        { "no terminate function", () => SimpleCoroutine.CallCoroutineForEveryFrameEnumerator(null, null, null),
          typeof(InvalidOperationException), "Terminate Action important to Call this Coroutine" },
        { "no condition", () => SimpleCoroutine.WaitUntilEnumerator(null!, null), typeof(ArgumentNullException), null },
        { "no owner", () => SimpleCoroutine.MergeParallel(new[] { SimpleCoroutine.WaitFrame(null, 1) }, null, null, null),
          typeof(ArgumentNullException), null },
    };

    /// <summary>
    /// The factories are lazy, so a bad argument surfaces at the first MoveNext. Code that makes a
    /// routine and never starts it sees no error.
    /// </summary>
    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void Usage_errors_fail_in_the_first_step_not_when_the_routine_is_made(string what, Func<IEnumerator> make, Type error, string? message)
    {
        var routine = make(); // making it does nothing yet
        var ex = Assert.Throws(error, () => routine.MoveNext());
        if (message is not null) Assert.Equal(message, ex.Message);
        _ = what; // names the case in the test list
    }

    [Fact]
    public void A_failing_first_step_is_logged_and_the_routine_stops()
    {
        var (t, owner) = Running(0.1f);
        // The first step runs inside StartRoutine, yet its exception goes to the error log and the
        // caller gets back a finished routine.
        var routine = owner.StartRoutine(SimpleCoroutine.CallCoroutineForEveryFrameEnumerator(null, null, null));
        Assert.True(routine.IsFinished);
        Assert.Contains(t.Errors, e => e.Contains("Terminate Action important to Call this Coroutine"));
    }

    /// <summary>
    /// The routines made here are never stepped, so even the condition that never holds cannot hang
    /// the test.
    /// </summary>
    public static TheoryData<string, Func<IEnumerator>> Factories => new()
    {
        { "tween", () => SimpleCoroutine.MoveTowardsEnumerator(0f, 1f, null, null, 1f) },
        { "angle tween", () => SimpleCoroutine.MoveTowardsAngleEnumerator(0f, 90f, null, null, 1f) },
        { "lerp", () => SimpleCoroutine.LerpNormalizedEnumerator(null, null, 1f, 0f, 1f) },
        { "frame wait", () => SimpleCoroutine.WaitFrame(null, 1) },
        { "condition wait", () => SimpleCoroutine.WaitUntilEnumerator(() => false, null) },
        { "delay", () => SimpleCoroutine.DelayEnumerator(1f, null) },
        { "sequence", () => SimpleCoroutine.MergeSequence(Array.Empty<IEnumerator>(), null, 0f) },
    };

    [Theory]
    [MemberData(nameof(Factories))]
    public void A_routine_cannot_be_restarted(string what, Func<IEnumerator> make)
    {
        // To run the same work again, a caller has to make a new enumerator through the factory.
        Assert.Throws<NotSupportedException>(() => make().Reset());
        _ = what; // names the case in the test list
    }

    /// <summary>
    /// What is handed to Create as the runner's home. A destroyed object is treated like none at
    /// all: the runner makes an object of its own.
    /// </summary>
    public enum Target { LiveObject, NoObject, DestroyedObject }

    [Theory]
    [InlineData(Target.LiveObject, true)]
    [InlineData(Target.LiveObject, false)]
    [InlineData(Target.NoObject, true)]
    [InlineData(Target.NoObject, false)]
    [InlineData(Target.DestroyedObject, true)]
    public void A_created_runner_removes_itself_or_its_own_object_after_the_action_when_asked(Target target, bool autoDestruct)
    {
        var (t, _) = Running(0.1f);
        var panel = t.Spawn<Owner>("panel");
        // Destroyed at once, so that Create already receives a dead reference without a step in
        // between.
        if (target == Target.DestroyedObject) t.World.DestroyImmediate(panel.SceneObject);
        var go = target == Target.NoObject ? null : panel.SceneObject;

        var runner = SimpleCoroutine.Create(t.World, go, autoDestruct);
        // Taken before the wait starts, because the runner may be destroyed by the time WaitUntil
        // returns.
        var runnerObject = runner.SceneObject;
        Assert.Equal(target != Target.LiveObject, runner.IsMineSceneObject);
        Assert.Equal(target == Target.LiveObject ? "panel" : "SimpleCoroutine", runnerObject.Name);
        int actions = 0;

        // The condition holds at once, so everything below happened inside this call, not at the end of a frame.
        runner.WaitUntil(() => true, () => actions++);

        Assert.Equal(1, actions);
        Assert.Equal(autoDestruct, runner.IsDestroyed);
        if (target == Target.LiveObject)
        {
            // On an object that belongs to someone else, auto-destruct removes just the runner
            // component and leaves its host alive.
            Assert.True(panel.IsAlive());
            Assert.Equal(!autoDestruct, runnerObject.GetComponent<SimpleCoroutine>() is not null);
        }
        else
        {
            // An object the runner made for itself has no other use, so it goes along with the
            // runner.
            Assert.Equal(autoDestruct, runnerObject.IsDestroyed);
        }
    }

    [Fact]
    public void Instance_operations_run_the_callback_once_and_StopCoroutineManually_runs_none()
    {
        var (t, _) = Running(0.1f);
        var runner = SimpleCoroutine.Create(t.World, null, autoDestruct: false);
        var log = new List<string>();
        runner.Delay(0.3f, () => log.Add("delay"));
        runner.MoveTowards(new Vec3(0f, 0f, 0f), new Vec3(0f, 2f, 0f), p => log.Add($"y{p.Y.ToString(CultureInfo.InvariantCulture)}"), () => log.Add("moved"), 10f);
        // At 5 × 0.1 the first step goes half of the way from 0 to 1.5, giving 0.75. The next
        // value is reported as 1, not as anything above it, and ends the lerp.
        runner.LerpNormalized(v => log.Add($"l{v.ToString(CultureInfo.InvariantCulture)}"), () => log.Add("lerped"), 5f, 0f, 1.5f);
        t.Step(5);
        // Within a frame the routines report in the order they were started. The delay was started
        // first but needs 0.3 s, so it comes last.
        Assert.Equal(new[] { "y1", "l0.75", "y2", "moved", "l1", "lerped", "delay" }, log);

        runner.Delay(1f, () => log.Add("never, while kept"));
        runner.StopCoroutineManually(); // without auto-destruct the runner stays, its routines do not
        // Twenty steps are 2 s, twice the delay, so a routine that had survived the stop would
        // have written its line.
        t.Step(20);
        Assert.DoesNotContain("never, while kept", log);
        Assert.False(runner.IsDestroyed);

        log.Clear();
        // From here on a manual stop also removes the runner along with the object it made, still
        // without running the callback.
        runner.AutoDestruct = true;
        runner.Delay(1f, () => log.Add("never"));
        runner.StopCoroutineManually();
        t.Step(20);
        Assert.Empty(log);
        Assert.True(runner.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_their_callbacks_never_run()
    {
        var (t, owner) = Running(0.1f);
        var log = new List<string>();
        owner.StartRoutine(SimpleCoroutine.MergeParallel(
            new[] { SimpleCoroutine.WaitFrame(() => log.Add("single"), 2) }, owner, _ => log.Add("joined"), () => log.Add("all")));
        // Switching off stops the join and the joined routine at once. Switching on again with no
        // step in between shows that nothing resumes.
        owner.SceneObject.SetActive(false);
        owner.SceneObject.SetActive(true);
        t.Step(5);
        Assert.Empty(log);
        Assert.Equal(0, t.World.RunningRoutines);
    }

    [Fact]
    public void A_join_waiting_elsewhere_does_not_complete_when_its_routines_stop_with_their_owner()
    {
        var (t, owner) = Running(0.1f);
        var waiter = t.Spawn<Owner>("waiter");
        t.Step();
        var log = new List<string>();
        // The join runs on the waiter while the routine it waits for runs on the owner, so either
        // can be stopped without the other.
        var join = waiter.StartRoutine(SimpleCoroutine.MergeParallel(
            new[] { SimpleCoroutine.WaitFrame(() => log.Add("single"), 3) }, owner, _ => log.Add("joined"), () => log.Add("all")));

        // Disabling the component is enough to stop its routines; the object itself stays active.
        owner.Enabled = false;
        t.Step(6);

        Assert.Empty(log);
        Assert.False(join.IsFinished); // still waiting for work that was never done
    }

    /// <summary>
    /// Yields for the given number of frames and throws in the step after them; with 0 it would
    /// throw in its very first step.
    /// </summary>
    private static IEnumerator FailAfter(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
        throw new InvalidOperationException("joined routine broke");
    }

    [Fact]
    public void MergeParallel_counts_a_joined_routine_that_fails_as_finished_and_its_error_is_logged()
    {
        var (t, owner) = Running(0.1f);
        var log = new List<string>();
        var ok = SimpleCoroutine.WaitFrame(null, 3);
        // One routine fails directly and one fails inside a wrapping routine. Neither reaches the
        // per-routine callback, but both count toward the end, so "all" still comes after the good
        // one.
        owner.StartRoutine(SimpleCoroutine.MergeParallel(
            new[] { FailAfter(1), ok, SimpleCoroutine.CoroutineEnumerator(FailAfter(2), null) }, owner,
            r => log.Add(r == ok ? "ok" : "failed one reported"), () => log.Add("all")));
        t.Step(6);

        Assert.Equal(new[] { "ok", "all" }, log);
        // Two failures; when their messages are the same, the log writes the second as a repeat.
        t.Log.Flush();
        // Two failures appear either as two plain lines or as one plain line and one repeat line.
        // The first count leaves repeat lines out so that no failure is counted twice.
        Assert.Equal(2, t.Errors.Count(e => e.Contains("joined routine broke", StringComparison.Ordinal) && !e.StartsWith("(repeated", StringComparison.Ordinal))
                        + t.Errors.Count(e => e.StartsWith("(repeated once more: ", StringComparison.Ordinal)));
        Assert.Equal(0, t.World.RunningRoutines);
    }

    /// <summary>
    /// Unlike the plain number tween, which delivers no value when start and end are equal, the
    /// point version reports the end once before it finishes.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(0f)] // no speed is needed to cover no distance
    public void A_point_moved_to_where_it_already_is_arrives_in_the_first_step(float speed)
    {
        var (t, _) = Running(0.1f);
        var runner = SimpleCoroutine.Create(t.World, null, autoDestruct: true);
        var seen = new List<Vec3>();
        int done = 0;
        var p = new Vec3(1f, 2f, 3f);

        runner.MoveTowards(p, p, seen.Add, () => done++, speed);
        t.Step(3);

        Assert.Equal(new[] { p }, seen);
        Assert.Equal(1, done);
        Assert.True(runner.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_rotation_turns_at_its_normalized_speed_on_the_straight_blend_and_ends_on_the_end()
    {
        var (t, _) = Running(0.1f);
        var runner = SimpleCoroutine.Create(t.World, null, autoDestruct: false);
        var start = System.Numerics.Quaternion.Identity;
        var end = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2f);
        var seen = new List<System.Numerics.Quaternion>();
        var log = new List<string>();

        // The speed is a share of the whole blend per second, not an angle: 2.5 × 0.1 = 0.25, so
        // four steps cover the turn whatever its size.
        runner.MoveTowards(start, end, q => { seen.Add(q); log.Add("turn"); }, () => log.Add("done"), 2.5f); // a quarter a frame
        t.Step(6);

        Assert.Equal(new[] { "turn", "turn", "turn", "turn", "done" }, log);
        for (int i = 0; i < 4; i++)
        {
            var expected = System.Numerics.Quaternion.Lerp(start, end, (i + 1) * 0.25f);
            // The limit is tight enough to tell the straight blend from a spherical one: a quarter
            // of the way through this turn the two differ, with a dot product of about 0.99997.
            Assert.True(System.Numerics.Quaternion.Dot(expected, seen[i]) > 0.99999f, $"step {i}: {seen[i]} is not {expected}");
            Assert.Equal(1f, seen[i].Length(), 5);
        }
        // A turn about Z has zero X and Y, so Z and W describe it completely.
        Assert.Equal(end.Z, seen[^1].Z, 5);
        Assert.Equal(end.W, seen[^1].W, 5);
    }

    [Fact]
    public void A_plain_tween_goes_straight_over_a_wide_range_not_round_a_circle()
    {
        var (t, owner) = Running(0.5f);
        var constant = new List<float>();
        var varying = new List<float>();
        // A step is 360 × 0.5 = 180. Treated as angles, 0 and 720 would be the same direction and
        // there would be nothing to cover, so this catches a mix-up with the angle tween in both
        // speed overloads.
        owner.StartRoutine(SimpleCoroutine.MoveTowardsEnumerator(0f, 720f, constant.Add, null, 360f));
        owner.StartRoutine(SimpleCoroutine.MoveTowardsEnumerator(0f, 720f, varying.Add, null, _ => 360f));
        t.Step(5);

        Assert.Equal(new[] { 180f, 360f, 540f, 720f }, constant);
        Assert.Equal(new[] { 180f, 360f, 540f, 720f }, varying);
    }

    [Fact]
    public void What_finishes_in_its_first_step_lets_the_routine_waiting_on_it_go_on_in_that_same_step()
    {
        var (t, owner) = Running(0.1f);
        var log = new List<string>();
        IEnumerator Waiting()
        {
            // Start and end are equal, so the tween finishes in its first step and hands control
            // straight back.
            yield return SimpleCoroutine.MoveTowardsEnumerator(0.5f, 0.5f, null, () => log.Add("tween"), 5f);
            yield return SimpleCoroutine.LerpNormalizedEnumerator(null, () => log.Add("lerp"), 10f, 0f, 1f); // reaches 1 exactly
            // Zero-frame waits and a zero delay leave the sequence nothing to spend a frame on.
            yield return SimpleCoroutine.MergeSequence(new[] { SimpleCoroutine.WaitFrame(null, 0), SimpleCoroutine.WaitFrame(null, 0) }, () => log.Add("sequence"), 0f);
            log.Add("after");
        }

        // No Step follows, so the whole log has to be written inside this call; a single frame
        // lost between nested routines would leave it short.
        var routine = owner.StartRoutine(Waiting());

        Assert.Equal(new[] { "tween", "lerp", "sequence", "after" }, log);
        Assert.True(routine.IsFinished);
    }
}
