using Twofold.Engine;

namespace Twofold.Game;

/// <summary>What happened around the board during this run, for the summary line after a run. Each world has its own.</summary>
public sealed class PlayRecord
{
    internal PlayRecord()
    {
    }

    /// <summary>The record of the run on this world.</summary>
    public static PlayRecord Of(World world) => GameContext.Of(world).Record;

    /// <summary>True when this run asked the consent question.</summary>
    public bool ConsentAsked { get; internal set; }

    /// <summary>Ended games that went on after a watched video.</summary>
    public int Continues { get; internal set; }

    /// <summary>Times the game was paused.</summary>
    public int Pauses { get; internal set; }
}
