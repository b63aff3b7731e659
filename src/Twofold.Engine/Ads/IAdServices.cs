namespace Twofold.Engine;

/// <summary>The two ad services a world offers the game.</summary>
public interface IAdServices
{
    IPrimaryAdService Primary { get; }

    ISecondaryAdService Secondary { get; }
}
