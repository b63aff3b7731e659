/*
 * Checks calls that a Behaviour schedules with Invoke, and delayed destruction of scene objects.
 * Time moves only when the test host steps, 0.1 seconds a frame, so each delay can be placed
 * exactly before or after a given frame.
 */
using Twofold.Engine;

namespace Twofold.Tests;

public class DelayedCallTests
{
    [Fact]
    public void A_call_runs_once_after_its_delay_and_can_be_cancelled_by_name()
    {
        var t = new TestHost(0.1f);
        var owner = t.Spawn<Owner>();
        var calls = new List<string>();
        owner.Invoke("A", () => calls.Add("A"), 0.3f);
        owner.Invoke("B", () => calls.Add("B"), 0.3f);
        Assert.True(owner.IsInvoking("B"));
        owner.CancelInvoke("B");
        // Two frames make 0.2 seconds, short of the 0.3 delay; the third frame makes the call due.
        // The five after it would show a repeat.
        t.Step(2);
        Assert.Empty(calls);
        t.Step();
        Assert.Equal(new[] { "A" }, calls);
        t.Step(5);
        Assert.Equal(new[] { "A" }, calls);
    }

    [Fact]
    public void A_call_named_after_its_method_survives_deactivation_but_not_destruction()
    {
        var t = new TestHost(0.1f);
        var kept = t.Spawn<Counter>("kept");
        var gone = t.Spawn<Counter>("gone");
        // No name is passed here: it is taken from the method, which is why IsInvoking finds the
        // call under nameof.
        kept.Invoke(kept.Count, 0.2f);
        gone.Invoke(gone.Count, 0.2f);
        Assert.True(kept.IsInvoking(nameof(Counter.Count)));

        kept.SceneObject.SetActive(false);
        t.World.Destroy(gone.SceneObject);
        t.Step(3);

        Assert.Equal(1, kept.Calls);
        Assert.Equal(0, gone.Calls);
    }

    [Fact]
    public void A_delayed_call_that_throws_is_logged_and_the_others_still_run()
    {
        var t = new TestHost(0.1f);
        var owner = t.Spawn<Owner>("owner");
        bool second = false;
        owner.Invoke("Broken", () => throw new InvalidOperationException("late failure"), 0.1f);
        // Due in the same frame as the broken call and scheduled after it, so it runs only if the
        // exception is contained.
        owner.Invoke("Fine", () => second = true, 0.1f);
        t.Step();
        Assert.True(second);
        Assert.Contains(t.Errors, e => e.Contains("delayed call 'Broken' of Owner on 'owner'") && e.Contains("late failure"));
    }

    [Fact]
    public void Destroy_with_a_delay_removes_the_object_after_that_much_scaled_time()
    {
        var t = new TestHost(0.1f);
        var obj = t.World.CreateObject("clip");
        // The delay falls between frames: the object is alive at 0.2 seconds and gone at 0.3, the
        // first frame past 0.25.
        t.World.Destroy(obj, 0.25f);
        t.Step(2);
        Assert.True(obj.IsAlive());
        t.Step();
        Assert.False(obj.IsAlive());
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// A count rather than a flag, so that a call run twice would fail the test.
        /// </summary>
        public int Calls { get; private set; }
        public void Count() => Calls++;
    }
}
