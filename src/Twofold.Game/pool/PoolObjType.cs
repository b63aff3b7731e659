namespace Twofold.Game;

/// <summary>The kinds of pooled objects; each kind has one group of queues in the pool.</summary>
public enum PoolObjType
{
    BLOCK = 0,
    BLOCK_GROUP = 1,
    BALL = 2,
}
