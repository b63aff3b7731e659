namespace Twofold.Game;

/// <summary>
/// A component on a pooled object that wants to hear when its object is taken from the pool
/// (while still inactive) and when it is given back (while still active).
/// </summary>
public interface IPoolObjEventReciever
{
    void OnPoolObjInstantiate();

    void OnPoolObjDestroy();
}
