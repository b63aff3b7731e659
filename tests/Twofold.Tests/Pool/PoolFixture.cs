using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>A pooled kind whose type and id the template chooses, writing down what happens to it.</summary>
internal sealed class TestPoolObj : PoolObjWithId
{
    public PoolObjType Type;
    public bool WithId = true;
    public List<string> Calls = new();

    protected override void OnCreated() => Calls.Add($"{Name}:created");
    public override PoolObjType GetPoolObjType() => Type;
}

/// <summary>The same, without an id: it belongs in a single queue.</summary>
internal sealed class PlainPoolObj : PoolObj
{
    public PoolObjType Type;
    public List<string> Calls = new();

    protected override void OnCreated() => Calls.Add($"{Name}:created");
    public override PoolObjType GetPoolObjType() => Type;
}

/// <summary>A receiver on a pooled object, noting each notice and whether its object was active then.</summary>
internal sealed class PoolListener : Behaviour, IPoolObjEventReciever
{
    public List<string> Calls = new();
    public void OnPoolObjInstantiate() => Calls.Add($"{Name}:taken:{(SceneObject.ActiveInHierarchy ? "on" : "off")}");
    public void OnPoolObjDestroy() => Calls.Add($"{Name}:returned:{(SceneObject.ActiveInHierarchy ? "on" : "off")}");
}

internal sealed class PoolTemplate : Prefab
{
    private readonly string _name;
    private readonly Action<SceneObject> _build;

    public PoolTemplate(string name, Action<SceneObject> build)
    {
        _name = name;
        _build = build;
    }

    public override string Name => _name;

    protected override void Build(SceneObject root) => _build(root);

    public static PoolTemplate WithId(string name, PoolObjType type, int id, List<string> calls) =>
        new(name, root =>
        {
            var obj = root.AddComponent<TestPoolObj>();
            obj.Type = type;
            obj.id = id;
            obj.Calls = calls;
        });

    public static PoolTemplate Plain(string name, PoolObjType type, List<string> calls) =>
        new(name, root =>
        {
            var obj = root.AddComponent<PlainPoolObj>();
            obj.Type = type;
            obj.Calls = calls;
        });

    /// <summary>A scene with one pool manager holding these entries.</summary>
    public static ObjectPoolManager Pool(TestHost t, params PoolObjSet[] sets)
    {
        ObjectPoolManager? manager = null;
        t.World.Build(() =>
        {
            manager = t.World.CreateObject("Pool").AddComponent<ObjectPoolManager>();
            manager.poolObjSets.AddRange(sets);
        });
        return manager!;
    }
}
