using Twofold.Engine;

namespace Twofold.Hosting;

/// <summary>Writes log lines to a text writer: standard error in the program, a buffer in tests.</summary>
public sealed class WriterLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public WriterLogSink(TextWriter writer) => _writer = writer;

    // Lines may come from a worker while the window opens: one line at a time.
    public void Write(LogLevel level, string message)
    {
        lock (_writer) _writer.WriteLine($"[{Name(level)}] {message}");
    }

    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "log",
    };
}
