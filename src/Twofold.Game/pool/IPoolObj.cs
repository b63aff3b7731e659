namespace Twofold.Game;

/// <summary>What the pool asks of every object it keeps.</summary>
public interface IPoolObj : ISceneObj
{
    void Inilize();

    void OnPoolObjInstantiate();

    void OnPoolObjDestroy();

    PoolObjType GetPoolObjType();
}
