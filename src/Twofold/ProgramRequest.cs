namespace Twofold;

/// <summary>What the command line asks the program to do.</summary>
public enum ProgramRequest
{
    Run,
    ShowHelp,
    ShowVersion,

    /// <summary>Save the game's icon as PNG files in every size and exit (for installing it).</summary>
    SaveIcons,

    /// <summary>Print the record of finished games as CSV and exit.</summary>
    ShowStats,

    /// <summary>Print the record of finished games as JSON lines and exit.</summary>
    ShowStatsJson,
}
