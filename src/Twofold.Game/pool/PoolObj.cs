using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The behaviour at the root of every pooled object. It passes the pool's take and return
/// notices on to the receivers below it; each concrete kind says which pool type it belongs to.
/// </summary>
public abstract class PoolObj : Behaviour, IPoolObj
{
    /// <summary>The receivers on this object and its active descendants, found by <see cref="Inilize"/>.</summary>
    protected List<IPoolObjEventReciever> poolObjEventRecievers = new();

    /// <summary>Collects the receivers, in tree order. The pool calls it once, on each new copy while it is active.</summary>
    public virtual void Inilize()
    {
        poolObjEventRecievers.Clear();
        SceneObject.GetComponentsInChildren(poolObjEventRecievers);
    }

    /// <summary>The object has just been taken from the pool and placed; it is still inactive.</summary>
    public virtual void OnPoolObjInstantiate()
    {
        for (int i = 0; i < poolObjEventRecievers.Count; i++) poolObjEventRecievers[i].OnPoolObjInstantiate();
    }

    /// <summary>The object is being given back to the pool; it is still active.</summary>
    public virtual void OnPoolObjDestroy()
    {
        for (int i = 0; i < poolObjEventRecievers.Count; i++) poolObjEventRecievers[i].OnPoolObjDestroy();
    }

    public abstract PoolObjType GetPoolObjType();
}
