/*
 * Checks the world's forecast of when its picture can next change without input. The main test
 * sets up one named situation per case, then compares NextChangeAt with the unscaled clock: a time
 * at or before now means the next frame, and positive infinity means never. The case labels tie
 * the table to the switch, so a new case needs an entry in both. A second test covers behaviours
 * that have not had their first run.
 */
using System.Collections;
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>What the world says about the frames to come: whether anything moves, and when the next timer comes due.</summary>
public class NextChangeTests
{
    /// <summary>
    /// Has no frame tick, so once its first run is over it adds nothing to the forecast itself and
    /// only carries the routines and delayed calls.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        public static IEnumerator WaitThenStop(float seconds)
        {
            yield return new WaitForSeconds(seconds);
        }
    }

    /// <summary>
    /// A ticking behaviour that gives its own forecast through Says, which a test can change at any
    /// time. Left alone, it asks for the next frame.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public double Says = NextFrame;

        protected override void OnFrameTick() { }

        protected override double NextChangeAt => Says;
    }

    /// <summary>
    /// Leaves NextChangeAt as inherited, to show that a frame tick alone counts as a change in the
    /// next frame.
    /// </summary>
    private sealed class PlainTicker : Behaviour
    {
        protected override void OnFrameTick() { }
    }

    public static TheoryData<string, double> Cases => new()
    {
        // what runs, then seconds from now to the next change: -1 for the next frame, 0 for never
        { "nothing", 0 },
        { "a routine stepping every frame", -1 },
        { "a routine waiting 2 s", 2 },
        { "a routine waiting 2 s at half speed", 4 },
        { "a routine waiting 2 s on the pause screen", 0 },
        { "a routine waiting 2 s under an overlay", 0 },
        { "a delayed call in 3 s", 3 },
        { "a delayed call in 3 s and a routine waiting 2 s", 2 },
        { "a cancelled delayed call", 0 },
        { "work posted from another thread", -1 },
        { "a key waiting for the next frame", -1 },
        { "the pointer held down", -1 },
        { "an animation playing", -1 },
        { "an animation played to its end", 0 },
        { "a scaled animation on the pause screen", 0 },
        { "a behaviour with a frame tick", -1 },
        { "a behaviour that only answers input", 0 },
        { "a behaviour waiting 1.5 s", 1.5 },
        { "a behaviour with a frame tick, switched off", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_world_tells_when_its_picture_can_next_change_without_input(string what, double seconds)
    {
        var t = new TestHost(0.1f);
        var world = t.World;
        var probe = t.Spawn<Probe>();
        // Gets the probe past its first run, since a behaviour still waiting for it counts as
        // moving and would hide each case's own answer.
        t.Step(3);
        switch (what)
        {
            case "nothing": break;
            case "a routine stepping every frame": probe.StartRoutine(Probe.EveryFrame()); break;
            case "a routine waiting 2 s": probe.StartRoutine(Probe.WaitThenStop(2f)); break;
            case "a routine waiting 2 s at half speed":
                // The routine waits in scaled time, so 2 s at half speed take 4 s on the unscaled
                // clock in which the forecast is given.
                world.Time.TimeScale = 0.5f;
                probe.StartRoutine(Probe.WaitThenStop(2f));
                break;
            case "a routine waiting 2 s on the pause screen":
                probe.StartRoutine(Probe.WaitThenStop(2f));
                // With the scaled clock stopped the wait never comes due, so the forecast is
                // never, not 2 s.
                world.Time.TimeScale = 0f;
                break;
            case "a routine waiting 2 s under an overlay":
                probe.StartRoutine(Probe.WaitThenStop(2f));
                world.Hold.Begin(world.CreateObject("overlay"));
                break;
            case "a delayed call in 3 s": probe.Invoke("Later", () => { }, 3f); break;
            // Both are pending, and the earlier one decides: 2 s, not 3.
            case "a delayed call in 3 s and a routine waiting 2 s":
                probe.Invoke("Later", () => { }, 3f);
                probe.StartRoutine(Probe.WaitThenStop(2f));
                break;
            case "a cancelled delayed call":
                probe.Invoke("Later", () => { }, 3f);
                probe.CancelInvoke("Later");
                break;
            case "work posted from another thread":
                var thread = new Thread(() => world.MainThread.Post(() => { }));
                thread.Start();
                // Without the join the forecast could be read before the work was posted.
                thread.Join();
                break;
            // There is no step afterwards, because the next frame would take the key from the
            // queue and leave nothing waiting.
            case "a key waiting for the next frame": world.Input.QueueKeyDown(Key.Space); break;
            case "the pointer held down":
                world.Input.QueuePointerPress(new Vec2(10f, 10f));
                // The step takes in the press, so it is the held pointer that counts and not the
                // queued event.
                t.Step();
                break;
            case "an animation playing": Animated(t).Play(Animator.StringToHash("Show")); break;
            case "an animation played to its end":
                Animated(t).Play(Animator.StringToHash("Show"));
                // Five frames of 0.1 s make 0.5 s, past the end of the 0.4 s clip.
                t.Step(5);
                break;
            case "a scaled animation on the pause screen":
                Animated(t).Play(Animator.StringToHash("Show"));
                world.Time.TimeScale = 0f;
                break;
            case "a behaviour with a frame tick": t.Spawn<PlainTicker>(); t.Step(); break;
            case "a behaviour that only answers input": t.Spawn<Ticker>(setUp: b => b.Says = double.PositiveInfinity); t.Step(); break;
            case "a behaviour waiting 1.5 s":
                var waiting = t.Spawn<Ticker>();
                t.Step();
                // Says is a point on the unscaled clock, not a duration. It is set after the step,
                // which would otherwise use up 0.1 s of the wait.
                waiting.Says = world.Time.UnscaledTime + 1.5;
                break;
            case "a behaviour with a frame tick, switched off":
                // Disabled before the step, so neither its tick nor its pending first run may
                // count.
                t.Spawn<PlainTicker>().Enabled = false;
                t.Step();
                break;
            default: throw new ArgumentException(what);
        }

        double next = world.NextChangeAt;
        double now = world.Time.UnscaledTime;
        // Three decimals leave room for rounding, as the clock adds up frames of 0.1, which binary
        // numbers cannot hold exactly.
        if (seconds < 0) Assert.True(next <= now, $"{what}: the next frame, not {next - now} s on");
        else if (seconds == 0) Assert.Equal(double.PositiveInfinity, next);
        else Assert.Equal(seconds, next - now, 3);
    }

    [Fact]
    public void A_behaviour_before_its_first_run_counts_as_moving()
    {
        var t = new TestHost();
        t.Spawn<Ticker>(setUp: b => b.Says = double.PositiveInfinity);
        // Even a behaviour that says it never changes must get a frame for its first run; only
        // after the step does its own answer hold.
        Assert.True(t.World.NextChangeAt <= t.World.Time.UnscaledTime);
        t.Step();
        Assert.Equal(double.PositiveInfinity, t.World.NextChangeAt);
    }

    /// <summary>
    /// Makes a panel whose "Show" state fades in over 0.4 s. Nothing plays until the caller calls
    /// Play, and the state is added within Build, before the animator's creation hooks run.
    /// </summary>
    private static Animator Animated(TestHost t)
    {
        Animator? anim = null;
        t.World.Build(() =>
        {
            anim = t.World.CreateObject("panel").AddComponent<Animator>();
            anim.AddState("Show", new AnimationClip(0.4f, alphaFrom: 0f, alphaTo: 1f, easing: Easing.Linear));
        });
        return anim!;
    }
}
