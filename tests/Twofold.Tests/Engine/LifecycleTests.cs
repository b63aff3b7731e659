/*
 * Pins down when the engine runs a behaviour's hooks and when creation, destruction, activation
 * and scene loads take effect. Each test makes its own TestHost, builds objects in its world, and
 * moves time on by calling Step. The order tests hand one shared list to several behaviours, which
 * add "name:hook" entries, so a single comparison checks the order across objects. Clearing that
 * list between phases leaves only the entries of the action under test.
 */
using Twofold.Engine;

namespace Twofold.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_from_creation_to_destruction()
    {
        var t = new TestHost();
        var calls = new List<string>();
        // The setUp callback has to run before the creation hook: the list it hands over already
        // holds "a:created" when Spawn returns.
        var probe = t.Spawn<Probe>("a", setUp: p => p.Calls = calls);
        Assert.Equal(new[] { "a:created", "a:enabled" }, calls);

        t.Step(2);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:tick", "a:tick" }, calls);

        calls.Clear();
        // Destroy only marks the object. It still gets its tick in the coming frame, and the
        // disabled and destroyed hooks follow at that frame's end.
        t.World.Destroy(probe.SceneObject);
        Assert.True(probe.IsAlive()); // still there until the end of the frame
        t.Step();
        Assert.Equal(new[] { "a:tick", "a:disabled", "a:destroyed" }, calls);
        Assert.False(probe.IsAlive());
        Assert.False(probe.SceneObject.IsAlive());
    }

    [Fact]
    public void Setting_the_active_flag_runs_the_hooks_at_once_for_the_object_and_its_active_children()
    {
        var t = new TestHost();
        var calls = new List<string>();
        var parent = t.Spawn<Probe>("parent", setUp: p => p.Calls = calls);
        var child = t.Spawn<Probe>("child", parent.SceneObject, p => p.Calls = calls);
        var sleeper = t.Spawn<Probe>("sleeper", parent.SceneObject, p => p.Calls = calls);
        // Switched off by its own flag, so switching the parent off and on again must neither run
        // its hooks nor wake it.
        sleeper.SceneObject.SetActive(false);
        calls.Clear();

        parent.SceneObject.SetActive(false);
        Assert.Equal(new[] { "parent:disabled", "child:disabled" }, calls);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // The child's own flag stays on while its parent is off. That is how it comes back when
        // the parent does, unlike the sleeper.
        Assert.True(child.SceneObject.ActiveSelf);

        calls.Clear();
        parent.SceneObject.SetActive(true);
        Assert.Equal(new[] { "parent:enabled", "child:enabled" }, calls);
        Assert.False(sleeper.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_behaviour_on_an_object_that_starts_inactive_is_created_when_first_activated()
    {
        var t = new TestHost();
        var calls = new List<string>();
        SceneObject? obj = null;
        // Within Build the creation hooks wait until the callback ends, so the object is already
        // inactive when they would run, and none do.
        t.World.Build(() =>
        {
            obj = t.World.CreateObject("late");
            obj.SetActive(false);
            obj.AddComponent(new Probe { Calls = calls });
        });
        t.Step();
        Assert.Empty(calls);
        obj!.SetActive(true);
        Assert.Equal(new[] { "late:created", "late:enabled" }, calls);
    }

    [Fact]
    public void DestroyImmediate_takes_effect_inside_the_call_and_removes_children_too()
    {
        var t = new TestHost();
        var calls = new List<string>();
        var parent = t.Spawn<Probe>("p", setUp: p => p.Calls = calls);
        var child = t.Spawn<Probe>("c", parent.SceneObject, p => p.Calls = calls);
        calls.Clear();

        t.World.DestroyImmediate(parent.SceneObject);

        Assert.False(child.IsAlive());
        Assert.False(parent.SceneObject.IsAlive());
        // The two passes go opposite ways: disabled runs from parent to child, destroyed from
        // child to parent, so a child's destroyed hook runs before its parent's.
        Assert.Equal(new[] { "p:disabled", "c:disabled", "c:destroyed", "p:destroyed" }, calls);
        Assert.DoesNotContain(parent.SceneObject, t.World.RootObjects);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        var t = new TestHost();
        var first = t.Spawn<Probe>("obj");
        var second = first.SceneObject.AddComponent<Owner>();
        t.World.Destroy(first);
        t.Step();
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.Null(second.SceneObject.GetComponent<Probe>());
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_marked_objects()
    {
        var t = new TestHost();
        // Filled in by the scene's builder when the scene loads, so both are null until LoadNow
        // has run.
        Probe? kept = null, local = null;
        t.World.Scenes.Register("One", w =>
        {
            kept = w.CreateObject("kept").AddComponent<Probe>();
            w.KeepAcrossLoads(kept.SceneObject);
            local = w.CreateObject("local").AddComponent<Probe>();
        });
        t.World.Scenes.Register("Two", w => w.CreateObject("fresh").AddComponent<Probe>());
        t.World.Scenes.LoadNow("One");
        t.Step();

        // Load, unlike LoadNow, waits for the end of the frame, so the old scene's local object
        // must still be alive straight after the call.
        t.World.Scenes.Load("Two");
        Assert.True(local.IsAlive());
        t.Step();

        Assert.False(local.IsAlive());
        Assert.True(kept.IsAlive());
        // The kept object comes first because it was a root before the new scene's objects were
        // added.
        Assert.Equal(new[] { "kept", "fresh" }, t.World.RootObjects.Select(o => o.Name));
        Assert.Equal("Two", t.World.Scenes.ActiveScene);
        // An unknown name is refused in the call itself, not later at the end of the frame.
        Assert.Throws<ArgumentException>(() => t.World.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void An_exception_escaping_a_frame_tick_is_logged_with_type_and_object_and_the_frame_goes_on()
    {
        var t = new TestHost();
        var broken = t.Spawn<Probe>("broken", setUp: p => p.Tick = () => throw new InvalidOperationException("boom"));
        // Spawned after the broken one, so its two ticks show that a failure does not cut off the
        // behaviours behind it.
        var after = t.Spawn<Probe>("after");
        t.Step(2);

        Assert.Equal(2, after.Calls.Count(c => c == "after:tick"));
        // Take(1) makes this ask for at least one matching line, since a line that counts repeats
        // may hold the same text. The exact count is checked after the flush.
        var error = Assert.Single(t.Errors.Where(e => e.Contains("boom")).Take(1));
        Assert.Contains("frame tick of Probe on 'broken'", error);
        // The same failure in the next frame is counted, not written again.
        t.Log.Flush();
        // Two frames give two failures: one written in full, and one reported by the flush as
        // "repeated once more".
        Assert.Equal(1, t.Errors.Count(e => e.Contains("boom") && !e.StartsWith("(repeated", StringComparison.Ordinal)));
        Assert.Contains(t.Errors, e => e.StartsWith("(repeated once more: frame tick of Probe on 'broken'", StringComparison.Ordinal));
    }

    [Fact]
    public void Local_and_world_positions_follow_the_parent_chain()
    {
        var t = new TestHost();
        var parent = t.World.CreateObject("parent");
        parent.LocalPosition = new Vec3(10, 0, 0);
        parent.LocalScale = new Vec3(2, 2, 1);
        var child = t.World.CreateObject("child", parent);
        child.LocalPosition = new Vec3(1, 2, 0);

        // The parent's scale applies before its offset: 10 + 2 × 1 = 12 and 0 + 2 × 2 = 4.
        Assert.Equal(new Vec3(12, 4, 0), child.Position);
        child.Position = new Vec3(14, 0, 0);
        // Setting the world position runs the sum backwards: (14 - 10) / 2 = 2.
        Assert.Equal(new Vec3(2, 0, 0), child.LocalPosition);
        Assert.Equal(new Vec3(2, 2, 1), child.WorldScale);
    }

    [Fact]
    public void A_copy_built_inside_a_creation_hook_is_created_there_and_the_rest_of_the_scene_after_the_hook()
    {
        var t = new TestHost();
        var calls = new List<string>();
        t.World.Build(() =>
        {
            t.World.CreateObject("maker").AddComponent(new CopyMaker { Calls = calls });
            t.World.CreateObject("later").AddComponent(new Probe { Calls = calls });
        });

        // The inner Build finishes inside the maker's hook, so the copy's hooks fall between
        // "building" and "built". The "later" object belongs to the outer Build and waits until
        // the maker's hook has returned.
        Assert.Equal(new[] { "maker:building", "copy:created", "copy:enabled", "maker:built", "later:created", "later:enabled" }, calls);
    }

    /// <summary>
    /// Runs a nested Build from its creation hook and records an entry on either side of it, so the
    /// list shows whether the copy was created inside the hook.
    /// </summary>
    private sealed class CopyMaker : Behaviour
    {
        public List<string> Calls { get; set; } = new();

        protected override void OnCreated()
        {
            Calls.Add("maker:building");
            World.Build(() => World.CreateObject("copy").AddComponent(new Probe { Calls = Calls }));
            Calls.Add("maker:built");
        }
    }
}
