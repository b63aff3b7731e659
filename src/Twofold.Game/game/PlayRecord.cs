using Twofold.Engine;

namespace Twofold.Game;

/// <summary>What happened around the board during this run, for the summary line after a run.</summary>
public static class PlayRecord
{
    static PlayRecord() => StaticState.Register(() =>
    {
        ConsentAsked = false;
        Continues = 0;
        Pauses = 0;
    });

    /// <summary>True when this run asked the consent question.</summary>
    public static bool ConsentAsked { get; internal set; }

    /// <summary>Ended games that went on after a watched video.</summary>
    public static int Continues { get; internal set; }

    /// <summary>Times the game was paused.</summary>
    public static int Pauses { get; internal set; }
}
