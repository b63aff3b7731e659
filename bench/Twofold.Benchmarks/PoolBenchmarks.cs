/*
 * Times a take from ObjectPoolManager followed at once by its return, on a headless world that
 * SetUp builds once. SetUp registers one BALL set and three BLOCK_GROUP sets and steps one frame
 * before a benchmark runs. Both benchmarks hand their copy back within the same call, so no copy
 * stays out from one call to the next. PooledTemplate picks Ball or Piece by the sign of its id
 * and hangs a Glow child under either.
 */
using BenchmarkDotNet.Attributes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Benchmarks;

/// <summary>
/// Taking a pooled copy and giving it back, once the queues hold enough: from a single queue,
/// and from an id group with the id left to chance. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly Vec3 _at = new(1f, 2f, 0f);

    [GlobalSetup]
    public void SetUp()
    {
        _host = new HeadlessHost(new WorldOptions { Log = new Log(LogLevel.Warning), Seed = 7 });
        var world = _host.World;
        world.Build(() =>
        {
            var pool = world.CreateObject("Pool").AddComponent<ObjectPoolManager>();
            pool.poolObjSets.Add(new PoolObjSet(new PooledTemplate(PoolObjType.BALL, -1), 4, 0));
            // Ids 0, 1 and 2 share one type, which gives TakeAndReturnAnyId, asking with id -1,
            // three sets to be served from.
            for (int id = 0; id < 3; id++)
                pool.poolObjSets.Add(new PoolObjSet(new PooledTemplate(PoolObjType.BLOCK_GROUP, id), 2, 0));
        });
        _host.Step();
    }

    [Benchmark]
    public PoolObj TakeAndReturn()
    {
        var obj = ObjectPoolManager.InstantiatePoolObj(PoolObjType.BALL, _at, Quat.Identity, -1);
        ObjectPoolManager.DestroyPoolObj(obj);
        // Returned so that BenchmarkDotNet consumes the result; the copy is already back in the
        // pool by then.
        return obj;
    }

    [Benchmark]
    public PoolObj TakeAndReturnAnyId()
    {
        var obj = ObjectPoolManager.InstantiatePoolObj(PoolObjType.BLOCK_GROUP, _at, Quat.Identity, -1);
        ObjectPoolManager.DestroyPoolObj(obj);
        return obj;
    }

    private sealed class Ball : PoolObj
    {
        public override PoolObjType GetPoolObjType() => PoolObjType.BALL;
    }

    private sealed class Piece : PoolObjWithId
    {
        public PoolObjType Type;
        public override PoolObjType GetPoolObjType() => Type;
    }

    // A pooled copy with a sprite and a child receiver, like a small game object.
    private sealed class Glow : Behaviour, IPoolObjEventReciever
    {
        /// <summary>
        /// Goes up on a take and down on a return, so a completed pair leaves it unchanged.
        /// </summary>
        public int Taken;
        public void OnPoolObjInstantiate() => Taken++;
        public void OnPoolObjDestroy() => Taken--;
    }

    private sealed class PooledTemplate : Prefab
    {
        private readonly PoolObjType _type;
        private readonly int _id;

        public PooledTemplate(PoolObjType type, int id)
        {
            _type = type;
            _id = id;
        }

        public override string Name => _id < 0 ? "Ball" : "Piece";

        protected override void Build(SceneObject root)
        {
            root.AddComponent<SpriteRenderer>();
            // Ball reports a fixed type, so _type is not used here; a negative id must go with
            // BALL. Piece needs both values copied in.
            if (_id < 0) root.AddComponent<Ball>();
            else
            {
                var piece = root.AddComponent<Piece>();
                piece.Type = _type;
                piece.id = _id;
            }
            root.World.CreateObject("Glow", root).AddComponent<Glow>();
        }
    }
}
