namespace Twofold.Game;

/// <summary>Whether a pool group is one queue, or one queue per template id.</summary>
public enum GroupType
{
    SINGLE = 0,
    WITH_SUB_GROUP = 1,
}
