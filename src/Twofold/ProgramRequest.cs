namespace Twofold;

/// <summary>What the command line asks the program to do.</summary>
public enum ProgramRequest
{
    Run,
    ShowHelp,
    ShowVersion,

    /// <summary>Save the game's icon as PNG files in every size and exit (for installing it).</summary>
    SaveIcons,
}
