namespace Twofold.Engine;

/// <summary>Where finished log lines go: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
