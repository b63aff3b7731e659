namespace Twofold.Game;

/// <summary>The queues of one pool type.</summary>
public abstract class PoolObjGroup
{
    public readonly PoolObjType poolObjType;

    protected PoolObjGroup(PoolObjType poolObjType) => this.poolObjType = poolObjType;

    public PoolObjType GetPoolObjType() => poolObjType;

    public abstract GroupType GetGroupType();

    /// <summary>Queues an inactive copy, to be handed out after those already waiting.</summary>
    public abstract void AddPoolObj(PoolObj poolObj);
}
