using System.Collections;
using Twofold.Engine;

namespace Twofold.Tests;

public class RoutineRunnerTests
{
    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_null_resumes_next_frame()
    {
        var t = new TestHost();
        var owner = t.Spawn<Owner>();
        var log = new List<string>();
        owner.StartRoutine(Probe.Steps(log, null, null));
        Assert.Equal(new[] { "step0" }, log);
        t.Step();
        Assert.Equal(new[] { "step0", "step1" }, log);
        t.Step();
        Assert.Equal(new[] { "step0", "step1", "end" }, log);
    }

    [Fact]
    public void A_routine_started_during_a_frame_tick_does_not_take_a_second_step_in_that_frame()
    {
        var t = new TestHost();
        var log = new List<string>();
        bool started = false;
        var probe = t.Spawn<Probe>();
        probe.Tick = () => { if (!started) { started = true; probe.StartRoutine(Probe.Steps(log, (object?)null)); } };
        t.Step();
        Assert.Equal(new[] { "step0" }, log);
        t.Step();
        Assert.Equal(new[] { "step0", "end" }, log);
    }

    [Fact]
    public void A_nested_routine_runs_its_first_step_at_once_and_the_outer_resumes_the_moment_it_finishes()
    {
        var t = new TestHost();
        var owner = t.Spawn<Owner>();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer-before");
            yield return Probe.Steps(log, (object?)null);
            log.Add("outer-after");
        }
        owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer-before", "step0" }, log);
        t.Step();
        Assert.Equal(new[] { "outer-before", "step0", "end", "outer-after" }, log);
    }

    [Theory]
    [InlineData(0.05f, 1f / 60f, 3)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.25f, 0.05f, 5)]
    public void A_timed_wait_resumes_once_that_much_scaled_time_has_passed(float seconds, float frameTime, int frames)
    {
        var t = new TestHost(frameTime);
        var owner = t.Spawn<Owner>();
        var log = new List<string>();
        owner.StartRoutine(Probe.Steps(log, new WaitForSeconds(seconds)));
        t.Step(frames - 1);
        Assert.DoesNotContain("end", log);
        t.Step();
        Assert.Contains("end", log);
    }

    [Fact]
    public void Time_scale_zero_stops_timed_waits_and_delayed_calls_but_not_ticks_frame_waits_or_clicks()
    {
        var t = new TestHost(0.1f);
        var owner = t.Spawn<Owner>();
        var ticker = t.Spawn<Probe>("ticker");
        int clicks = 0;
        Button? button = null;
        t.World.Build(() =>
        {
            button = t.World.CreateObject("button").AddComponent<Button>();
            button.SceneObject.Position = new Vec3(200, 200, 0);
            button.OnClick.AddSceneHandler(() => clicks++);
        });
        t.Step(); // draws the button once so it can be hit
        var log = new List<string>();
        owner.StartRoutine(Probe.Steps(log, new WaitForSeconds(0.1f)));
        var frameWaits = new List<string>();
        owner.StartRoutine(Probe.Steps(frameWaits, null, null));
        bool called = false;
        owner.Invoke("Later", () => called = true, 0.1f);

        t.World.Time.TimeScale = 0f;
        t.Step(10);
        t.Host.Click(button!);
        Assert.DoesNotContain("end", log);
        Assert.False(called);
        Assert.Contains("end", frameWaits);
        Assert.True(ticker.Calls.Count(c => c.EndsWith(":tick")) >= 10);
        Assert.Equal(1, clicks);
        Assert.Equal(0f, t.World.Time.DeltaTime);

        t.World.Time.TimeScale = 1f;
        t.Step();
        Assert.Contains("end", log);
        Assert.True(called);
    }

    [Fact]
    public void Routines_stop_when_the_owner_is_deactivated_destroyed_or_stops_them()
    {
        var t = new TestHost();
        var a = t.Spawn<Owner>("a");
        var b = t.Spawn<Owner>("b");
        var c = t.Spawn<Owner>("c");
        var la = new List<string>(); var lb = new List<string>(); var lc = new List<string>();
        a.StartRoutine(Probe.Steps(la, null, null));
        b.StartRoutine(Probe.Steps(lb, null, null));
        var rc = c.StartRoutine(Probe.Steps(lc, null, null));

        a.SceneObject.SetActive(false);
        t.World.DestroyImmediate(b.SceneObject);
        c.StopAllRoutines();
        t.Step(3);

        Assert.Equal(new[] { "step0" }, la);
        Assert.Equal(new[] { "step0" }, lb);
        Assert.Equal(new[] { "step0" }, lc);
        Assert.True(rc.IsFinished);
        a.SceneObject.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "step0" }, la); // reactivating does not bring a stopped routine back
        Assert.Equal(0, t.World.RunningRoutines);
    }

    [Fact]
    public void A_step_that_throws_is_logged_stops_its_routine_and_the_frame_goes_on()
    {
        var t = new TestHost();
        var owner = t.Spawn<Owner>("owner");
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step broke");
        }
        var other = new List<string>();
        owner.StartRoutine(Failing());
        owner.StartRoutine(Probe.Steps(other, null, null));
        t.Step(3);
        Assert.Contains(t.Errors, e => e.Contains("routine step of Owner on 'owner'") && e.Contains("step broke"));
        Assert.Contains("end", other);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_behaviour_fails()
    {
        var t = new TestHost();
        var owner = t.Spawn<Owner>();
        owner.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Probe.Steps(new List<string>())));
    }
}
