namespace Twofold.Game;

/// <summary>A pool type with one queue, shared by every template of the type.</summary>
public sealed class SinglePoolGroup : PoolObjGroup
{
    public readonly Queue<PoolObj> poolObjList = new();

    public SinglePoolGroup(PoolObjType poolObjType) : base(poolObjType)
    {
    }

    public override GroupType GetGroupType() => GroupType.SINGLE;

    public override void AddPoolObj(PoolObj poolObj) => poolObjList.Enqueue(poolObj);
}
