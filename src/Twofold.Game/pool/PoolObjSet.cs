using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// One template the pool keeps copies of: its root carries a <see cref="PoolObj"/>, and
/// startCount copies are made when the pool starts. The pool never reads maxCount.
/// </summary>
public struct PoolObjSet
{
    public Prefab poolObjTemplate;
    public int startCount;
    public int maxCount;

    public PoolObjSet(Prefab poolObjTemplate, int startCount, int maxCount)
    {
        this.poolObjTemplate = poolObjTemplate;
        this.startCount = startCount;
        this.maxCount = maxCount;
    }
}
