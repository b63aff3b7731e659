using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The settings file is missing or does not hold usable settings; the message says which file and why.</summary>
public sealed class GameSettingsException : Exception
{
    public GameSettingsException(string path, string problem, Exception? inner = null)
        // The path and the problem may quote the file: escaped, they cannot forge a line on the terminal.
        : base($"The settings file '{LogText.Escape(path)}' cannot be used: {LogText.Escape(problem)}.", inner)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>The file that was read.</summary>
    public string Path { get; }

    /// <summary>What is wrong with it, without the path.</summary>
    public string Problem { get; }
}
