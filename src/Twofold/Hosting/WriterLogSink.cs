using Twofold.Engine;

namespace Twofold.Hosting;

/// <summary>
/// Writes log lines to a text writer: standard error in the program, a buffer in tests. One line
/// per message: a stack trace goes to twofold.log only, and control characters are escaped, so
/// nothing read from a file or an address can drive the player's terminal.
/// </summary>
public sealed class WriterLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public WriterLogSink(TextWriter writer) => _writer = writer;

    // Lines may come from a worker while the window opens: one line at a time.
    public void Write(LogLevel level, string message)
    {
        lock (_writer) _writer.WriteLine($"[{LogText.LevelName(level)}] {LogText.FirstLine(message)}");
    }
}
