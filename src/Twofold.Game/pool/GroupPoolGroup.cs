using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A pool type whose templates carry ids: one queue per id, in the order the ids were registered.</summary>
public sealed class GroupPoolGroup : PoolObjGroup
{
    public const string OnlyWithIdMessage = "Only ObjectTypeWith Id can Add to GroupPoolGroup";

    public readonly Dictionary<int, Queue<PoolObj>> idVsPoolObjDict = new();

    public GroupPoolGroup(PoolObjType poolObjType) : base(poolObjType)
    {
    }

    public override GroupType GetGroupType() => GroupType.WITH_SUB_GROUP;

    public override void AddPoolObj(PoolObj poolObj)
    {
        if (poolObj is not PoolObjWithId withId) throw new InvalidOperationException(OnlyWithIdMessage);
        QueueFor(withId.id).Enqueue(poolObj);
    }

    /// <summary>The queue of an id, made empty the first time the id is seen.</summary>
    internal Queue<PoolObj> QueueFor(int id)
    {
        if (!idVsPoolObjDict.TryGetValue(id, out var queue))
        {
            queue = new Queue<PoolObj>();
            idVsPoolObjDict.Add(id, queue);
        }
        return queue;
    }

    /// <summary>One of the group's ids, each with equal chance.</summary>
    internal int RandomId(RandomSource random)
    {
        int pick = random.Range(0, idVsPoolObjDict.Count);
        foreach (int id in idVsPoolObjDict.Keys)
        {
            if (pick == 0) return id;
            pick--;
        }
        throw new InvalidOperationException($"Pool type {poolObjType} has no ids to choose from.");
    }

    internal int[] Ids()
    {
        var ids = new int[idVsPoolObjDict.Count];
        idVsPoolObjDict.Keys.CopyTo(ids, 0);
        return ids;
    }
}
