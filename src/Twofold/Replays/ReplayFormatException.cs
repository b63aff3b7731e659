namespace Twofold.Replays;

/// <summary>A replay file that cannot be played, with the line where reading it stopped.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(int line, string reason)
        : base($"line {line}: {reason}")
    {
        Line = line;
        Reason = reason;
    }

    /// <summary>The line, counted from 1, that the problem was found on.</summary>
    public int Line { get; }

    public string Reason { get; }
}
