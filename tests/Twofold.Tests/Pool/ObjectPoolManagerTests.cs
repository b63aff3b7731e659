/*
 * Exercises the object pool: start copies, taking and returning, ids, misuse, notices to receivers
 * and survival across scene loads. A test builds its scene through PoolTemplate.Pool, which adds a
 * manager and its entries inside one World.Build call, then takes and returns objects through
 * static calls on ObjectPoolManager. Those calls go to the manager that is the current instance,
 * so the pool has to be built before the first take. Templates and listeners can write into the
 * shared _calls list, whose content and order show what the pool did.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class ObjectPoolManagerTests
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so the host and the call list start
    /// fresh.
    /// </summary>
    private readonly TestHost _t = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// An id of -1 asks for any id, and it is also what types kept without ids are taken with.
    /// </summary>
    private static PoolObj Take(PoolObjType type, int id = -1) =>
        ObjectPoolManager.InstantiatePoolObj(type, Vec3.Zero, Quat.Identity, id);

    [Fact]
    public void A_type_with_no_start_copies_makes_its_first_on_request_and_reuses_it_once_returned()
    {
        var pool = PoolTemplate.Pool(_t, new PoolObjSet(PoolTemplate.Plain("Ball", PoolObjType.BALL, _calls), 0, 10));
        Assert.Same(pool, ObjectPoolManager.instance);
        Assert.Empty(_calls); // the manager reads the template without making a live copy

        // Position and turn both differ from the defaults, so a pool that ignored either would
        // fail the checks below.
        var turn = Quat.AngleAxis(30, new Vec3(0, 0, 1));
        var ball = ObjectPoolManager.InstantiatePoolObj(PoolObjType.BALL, new Vec3(1, 2, 3), turn, -1);
        Assert.Equal(new[] { "Ball:created" }, _calls);
        Assert.True(ball.SceneObject.ActiveSelf);
        Assert.Null(ball.SceneObject.Parent);
        Assert.Equal(new Vec3(1, 2, 3), ball.SceneObject.Position);
        Assert.Equal(turn, ball.SceneObject.Rotation);

        ObjectPoolManager.DestroyPoolObj(ball.SceneObject);
        Assert.False(ball.SceneObject.ActiveSelf);
        Assert.Same(pool.SceneObject, ball.SceneObject.Parent);

        // The same instance comes back and the log still holds one creation, so the second take
        // was served from the queue and not from the template.
        Assert.Same(ball, Take(PoolObjType.BALL));
        Assert.Single(_calls);
    }

    [Fact]
    public void Two_entries_of_one_type_without_ids_share_one_queue_and_a_refill_uses_the_first_template()
    {
        // The shared queue starts as A, B. Two takes empty it, and the third has to make a copy,
        // which comes from the first entry's template: A again, and a third creation in the log.
        PoolTemplate.Pool(_t,
            new PoolObjSet(PoolTemplate.Plain("A", PoolObjType.BLOCK, _calls), 1, 0),
            new PoolObjSet(PoolTemplate.Plain("B", PoolObjType.BLOCK, _calls), 1, 0));
        Assert.Equal(new[] { "A:created", "B:created" }, _calls); // all start copies at once

        Assert.Equal("A", Take(PoolObjType.BLOCK).Name);
        Assert.Equal("B", Take(PoolObjType.BLOCK).Name);
        Assert.Equal("A", Take(PoolObjType.BLOCK).Name);
        Assert.Equal(3, _calls.Count);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Any_id_picks_among_the_id_queues_and_a_given_id_takes_from_its_own()
    {
        var pool = PoolTemplate.Pool(_t,
            new PoolObjSet(PoolTemplate.WithId("One", PoolObjType.BLOCK_GROUP, 1, _calls), 1, 0),
            new PoolObjSet(PoolTemplate.WithId("Two", PoolObjType.BLOCK_GROUP, 2, _calls), 0, 0),
            new PoolObjSet(PoolTemplate.WithId("Three", PoolObjType.BLOCK_GROUP, 3, _calls), 0, 0));
        Assert.Equal(new[] { 1, 2, 3 }, pool.GetAllIdsOfThePoolType(PoolObjType.BLOCK_GROUP));

        var seen = new HashSet<int>();
        // The object goes back before the next take, so nothing runs dry. With even, independent
        // picks among three ids, thirty rounds would miss one with a chance of about 3 × (2/3)^30,
        // or 0.000016.
        for (int i = 0; i < 30; i++)
        {
            var obj = (PoolObjWithId)Take(PoolObjType.BLOCK_GROUP);
            seen.Add(obj.id);
            ObjectPoolManager.DestroyPoolObj(obj);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen.Order()); // each id has its chance

        Assert.Equal("Two", Take(PoolObjType.BLOCK_GROUP, 2).Name);
        // An id with no queue of its own is an error, not a fallback to another id.
        Assert.Throws<KeyNotFoundException>(() => Take(PoolObjType.BLOCK_GROUP, 9));
    }

    [Fact]
    public void Only_a_block_group_with_ids_answers_its_ids()
    {
        // No start copies are asked for, so the ids can only come from reading the templates.
        var pool = PoolTemplate.Pool(_t,
            new PoolObjSet(PoolTemplate.WithId("Block", PoolObjType.BLOCK, 4, _calls), 0, 0),
            new PoolObjSet(PoolTemplate.Plain("Group", PoolObjType.BLOCK_GROUP, _calls), 0, 0));
        Assert.Empty(pool.GetAllIdsOfThePoolType(PoolObjType.BLOCK));       // ids, but not a block group
        Assert.Empty(pool.GetAllIdsOfThePoolType(PoolObjType.BLOCK_GROUP)); // a block group without ids
        Assert.Empty(pool.GetAllIdsOfThePoolType(PoolObjType.BALL));        // not kept at all
    }

    [Fact]
    public void Misuse_fails_with_the_pools_messages()
    {
        var pool = PoolTemplate.Pool(_t, new PoolObjSet(PoolTemplate.WithId("Block", PoolObjType.BLOCK, 1, _calls), 0, 0));

        Assert.Equal("PoolType not Found:BALL", Assert.Throws<InvalidOperationException>(() => Take(PoolObjType.BALL)).Message);
        var ball = PoolTemplate.Plain("Ball", PoolObjType.BALL, _calls);
        Assert.Equal("This Type not Initialized",
                     Assert.Throws<InvalidOperationException>(() => pool.CreatePoolObject(ball, 1)).Message);
        // A template with an id makes its type's entry a GroupPoolGroup even with no copies made,
        // which is what lets this cast succeed.
        var group = (GroupPoolGroup)pool.typeVsPoolObjDict[PoolObjType.BLOCK];
        var plain = PoolTemplate.Plain("Plain", PoolObjType.BLOCK, _calls).Instantiate(_t.World, Vec3.Zero).GetComponent<PoolObj>()!;
        Assert.Equal("Only ObjectTypeWith Id can Add to GroupPoolGroup",
                     Assert.Throws<InvalidOperationException>(() => group.AddPoolObj(plain)).Message);

        Exception? early = null;
        // Inside the Build callback the component exists but has not been created yet, so the call
        // comes too early. Record.Exception keeps the error from breaking out of the build.
        _t.World.Build(() =>
        {
            var notYetCreated = _t.World.CreateObject("Early pool").AddComponent<ObjectPoolManager>();
            early = Record.Exception(() => notYetCreated.CreatePoolObject(ball, 1));
        });
        Assert.Equal("Object Pool Initialized before create Pool Object", early?.Message);
    }

    [Fact]
    public void A_type_mixing_a_template_with_an_id_and_one_without_fails_when_the_pool_starts()
    {
        // The plain entry asks for one start copy, so the clash shows while the manager fills its
        // queues. The error lands in the host's log and is not thrown to the caller.
        PoolTemplate.Pool(_t,
            new PoolObjSet(PoolTemplate.WithId("WithId", PoolObjType.BLOCK, 1, _calls), 0, 0),
            new PoolObjSet(PoolTemplate.Plain("Plain", PoolObjType.BLOCK, _calls), 1, 0));
        Assert.Contains(_t.Errors, e => e.Contains("Only ObjectTypeWith Id can Add to GroupPoolGroup"));
    }

    [Fact]
    public void Receivers_hear_a_take_while_their_object_is_still_off_and_a_return_while_it_is_still_on()
    {
        var template = new PoolTemplate("Ball", root =>
        {
            // Calls is left at its own private list here, so no "created" line gets into _calls
            // and only the listeners' notices are compared.
            root.AddComponent<PlainPoolObj>().Type = PoolObjType.BALL;
            root.AddComponent(new PoolListener { Calls = _calls });
            var child = root.World.CreateObject("child", root);
            child.AddComponent(new PoolListener { Calls = _calls });
            var asleep = root.World.CreateObject("asleep", root);
            asleep.SetActive(false); // not active when the receivers are collected: left out
            asleep.AddComponent(new PoolListener { Calls = _calls });
        });
        PoolTemplate.Pool(_t, new PoolObjSet(template, 1, 0));

        var ball = Take(PoolObjType.BALL);
        ObjectPoolManager.DestroyPoolObj(ball);
        // The root hears before its child. Notices come before the switch in both directions: a
        // taken object is prepared while off, and a returned one can still clean up while on.
        Assert.Equal(new[] { "Ball:taken:off", "child:taken:off", "Ball:returned:on", "child:returned:on" }, _calls);
    }

    [Fact]
    public void Returning_an_object_of_a_type_the_pool_does_not_keep_leaves_it_alone()
    {
        PoolTemplate.Pool(_t, new PoolObjSet(PoolTemplate.WithId("Block", PoolObjType.BLOCK, 1, _calls), 0, 0));
        // Instantiating the template directly gives an active object without a parent that no pool
        // has handled; a return that took effect would change both.
        var stranger = PoolTemplate.Plain("Ball", PoolObjType.BALL, _calls).Instantiate(_t.World, Vec3.Zero).GetComponent<PoolObj>()!;
        ObjectPoolManager.DestroyPoolObj(stranger);
        Assert.True(stranger.SceneObject.ActiveSelf);
        Assert.Null(stranger.SceneObject.Parent);
    }

    [Fact]
    public void A_second_manager_goes_and_the_first_survives_scene_loads_with_its_copies()
    {
        var first = PoolTemplate.Pool(_t, new PoolObjSet(PoolTemplate.Plain("Ball", PoolObjType.BALL, _calls), 2, 0));
        var second = PoolTemplate.Pool(_t, new PoolObjSet(PoolTemplate.Plain("Other", PoolObjType.BALL, _calls), 2, 0));
        // The surplus manager is checked after a step, once its removal has taken effect.
        _t.Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, ObjectPoolManager.instance);
        Assert.Equal(new[] { "Ball:created", "Ball:created" }, _calls); // the doomed one made nothing

        _t.World.Scenes.Register("Next", _ => { });
        _t.World.Scenes.LoadNow("Next");
        Assert.True(first.IsAlive());
        Assert.Equal("Ball", Take(PoolObjType.BALL).Name);

        // Once the live one is gone, the next manager takes its place.
        _t.World.Destroy(first.SceneObject);
        // The step lets the destruction finish before the next manager looks for a live instance.
        _t.Step();
        var third = PoolTemplate.Pool(_t, new PoolObjSet(PoolTemplate.Plain("Third", PoolObjType.BALL, _calls), 0, 0));
        Assert.Same(third, ObjectPoolManager.instance);
        // With no start copies, this take has to use the new manager's own template, so the name
        // proves that the static calls now reach it.
        Assert.Equal("Third", Take(PoolObjType.BALL).Name);
    }
}
