namespace Twofold.Engine;

/// <summary>
/// Writes log lines to standard error, so standard output stays free for the JSON summary. One
/// line per message: a stack trace stays in the log file, and control characters are escaped.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
        Console.Error.WriteLine($"[{LogText.LevelName(level)}] {LogText.FirstLine(message)}");
}
