using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Keeps inactive, ready-made copies of templates, so that taking one and giving it back
/// replaces making and destroying an object. Copies waiting in a queue sit under the manager,
/// switched off; a copy that has been taken sits at the scene root, switched on, until its
/// taker gives it back (once). Queues only grow: an empty queue makes one more copy.
/// </summary>
public sealed class ObjectPoolManager : Behaviour
{
    public const string PoolTypeNotFoundMessage = "PoolType not Found:";
    public const string InitializedBeforeCreateMessage = "Object Pool Initialized before create Pool Object";
    public const string TypeNotInitializedMessage = "This Type not Initialized";



    /// <summary>The templates to pool, in order; the scene sets them before the manager is created.</summary>
    public List<PoolObjSet> poolObjSets = new();

    /// <summary>One group per registered pool type.</summary>
    internal readonly Dictionary<PoolObjType, PoolObjGroup> typeVsPoolObjDict = new();

    /// <summary>Set once the groups are built.</summary>
    internal bool initialized;

    // What each entry's copies carry, read from one dormant copy per template (built under an
    // inactive holder, so none of its hooks ever run): a template is a builder, and only a
    // built object can say its pool type and id.
    private readonly List<PoolObj> _templateSamples = new();

    /// <summary>The live manager: the first one created, while it lasts.</summary>
#pragma warning disable IDE1006 // the pool's documented name is lower case
    public static ObjectPoolManager? instance => GameContext.OfCurrent?.Manager<ObjectPoolManager>() is { } live && live.IsAlive() ? live : null;

    private static ObjectPoolManager Live =>
        instance ?? throw new InvalidOperationException("There is no ObjectPoolManager to take pooled objects from.");
#pragma warning restore IDE1006

    protected override void OnCreated()
    {
        var context = GameContext.Of(World);
        var kept = context.Manager<ObjectPoolManager>();
        if (!kept.IsAlive())
        {
            context.SetManager(this);
            World.KeepAcrossLoads(SceneObject);
        }
        else if (kept != this)
        {
            // The copies it would make would go with it at the end of the frame.
            Enabled = false;
            World.Destroy(SceneObject);
            return;
        }

        if (!initialized) Inilize();
        initialized = true;
        for (int i = 0; i < poolObjSets.Count; i++) CreatePoolObject(poolObjSets[i].poolObjTemplate, poolObjSets[i].startCount);
    }

    /// <summary>
    /// Takes a copy of that type (and id; -1 for any id) from its queue, making one when the
    /// queue is empty; places it at the scene root, tells it, then switches it on.
    /// </summary>
    public static PoolObj InstantiatePoolObj(PoolObjType type, Vec3 position, Quat rotation, int id = -1) =>
        Live.Take(type, position, rotation, id);

    /// <summary>Gives a copy back: tells it, switches it off and queues it again. A type the pool does not keep is left alone.</summary>
    public static void DestroyPoolObj(PoolObj poolObj)
    {
        ArgumentNullException.ThrowIfNull(poolObj);
        Live.Return(poolObj);
    }

    /// <summary>Gives back the pooled object that a scene object carries.</summary>
    public static void DestroyPoolObj(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var poolObj = obj.GetComponent<PoolObj>()
            ?? throw new ArgumentException($"'{obj.Name}' carries no pooled object.", nameof(obj));
        Live.Return(poolObj);
    }

    /// <summary>
    /// The ids of a BLOCK_GROUP's queues, in the order they were registered; empty for every other
    /// type, for a type the pool does not keep, and for a BLOCK_GROUP whose templates have no ids.
    /// </summary>
    public int[] GetAllIdsOfThePoolType(PoolObjType poolObjType)
    {
        if (poolObjType != PoolObjType.BLOCK_GROUP || !typeVsPoolObjDict.TryGetValue(poolObjType, out var group))
            return Array.Empty<int>();
        return group is GroupPoolGroup withIds ? withIds.Ids() : Array.Empty<int>();
    }

    /// <summary>Builds a group for every template's type, and an empty queue for every template id.</summary>
    private void Inilize()
    {
        var holder = World.CreateObject("Templates", SceneObject);
        holder.SetActive(false);
        _templateSamples.Clear();
        for (int i = 0; i < poolObjSets.Count; i++)
        {
            var template = poolObjSets[i].poolObjTemplate;
            var sample = template.Instantiate(holder).GetComponent<PoolObj>()
                ?? throw new InvalidOperationException($"The template '{template.Name}' makes no pooled object.");
            _templateSamples.Add(sample);

            var type = sample.GetPoolObjType();
            typeVsPoolObjDict.TryGetValue(type, out var group);
            if (sample is PoolObjWithId withId)
            {
                if (group is null) typeVsPoolObjDict.Add(type, group = new GroupPoolGroup(type));
                if (group is not GroupPoolGroup ids)
                    throw new InvalidOperationException($"Pool type {type} mixes templates with and without ids.");
                ids.QueueFor(withId.id);
            }
            else if (group is null)
            {
                typeVsPoolObjDict.Add(type, new SinglePoolGroup(type));
            }
        }
    }

    /// <summary>Makes count copies of a template, each readied and queued in its group.</summary>
    internal void CreatePoolObject(Prefab template, int count)
    {
        if (!initialized) throw new InvalidOperationException(InitializedBeforeCreateMessage);
        for (int i = 0; i < count; i++)
        {
            var copy = template.Instantiate(SceneObject);
            var poolObj = copy.GetComponent<PoolObj>()
                ?? throw new InvalidOperationException($"The template '{template.Name}' makes no pooled object.");
            poolObj.Inilize();
            copy.SetActive(false);
            if (!typeVsPoolObjDict.TryGetValue(poolObj.GetPoolObjType(), out var group))
                throw new InvalidOperationException(TypeNotInitializedMessage);
            group.AddPoolObj(poolObj);
        }
    }

    private PoolObj Take(PoolObjType type, Vec3 position, Quat rotation, int id)
    {
        if (!typeVsPoolObjDict.TryGetValue(type, out var group)) throw new InvalidOperationException(PoolTypeNotFoundMessage + type);

        Queue<PoolObj> queue;
        if (group.GetGroupType() == GroupType.WITH_SUB_GROUP)
        {
            var withIds = (GroupPoolGroup)group;
            if (id == -1) id = withIds.RandomId(World.Random);
            if (!withIds.idVsPoolObjDict.TryGetValue(id, out var idQueue))
                throw new KeyNotFoundException($"Pool type {type} has no id {id}.");
            queue = idQueue;
            if (queue.Count == 0) CreatePoolObject(FindTemplate(type, id), 1);
        }
        else
        {
            queue = ((SinglePoolGroup)group).poolObjList;
            if (queue.Count == 0) CreatePoolObject(FindTemplate(type, -1), 1);
        }

        var poolObj = queue.Dequeue();
        var obj = poolObj.SceneObject;
        obj.SetParent(null);
        obj.Position = position;
        obj.Rotation = rotation;
        poolObj.OnPoolObjInstantiate();
        obj.SetActive(true);
        return poolObj;
    }

    private void Return(PoolObj poolObj)
    {
        if (!typeVsPoolObjDict.TryGetValue(poolObj.GetPoolObjType(), out var group)) return;
        poolObj.OnPoolObjDestroy();
        var obj = poolObj.SceneObject;
        obj.SetActive(false);
        obj.SetParent(SceneObject);
        group.AddPoolObj(poolObj);
    }

    /// <summary>The first entry's template of that type; with an id, the first whose copies carry that id.</summary>
    private Prefab FindTemplate(PoolObjType type, int id)
    {
        for (int i = 0; i < _templateSamples.Count; i++)
        {
            var sample = _templateSamples[i];
            if (sample.GetPoolObjType() != type) continue;
            if (id == -1 || (sample is PoolObjWithId withId && withId.id == id)) return poolObjSets[i].poolObjTemplate;
        }
        throw new InvalidOperationException($"No template of pool type {type} with id {id}.");
    }
}
