namespace Twofold.Game;

/// <summary>A pooled object with an id: copies of one type are queued apart by id, so variants of a kind do not mix.</summary>
public abstract class PoolObjWithId : PoolObj
{
    /// <summary>Set by the template; selects the queue within the type's group.</summary>
    public int id;
}
