namespace Twofold;

/// <summary>What the command line asks the program to do.</summary>
public enum ProgramRequest
{
    Run,
    ShowHelp,
    ShowVersion,
}
