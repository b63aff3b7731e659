using System.Runtime.CompilerServices;

namespace Twofold.Engine;

/// <summary>
/// The platform log. Debug lines are built through an interpolated-string handler, so a line
/// below the current level costs one comparison: no formatting, no allocation.
/// A warning or error that comes again and again (an error with its stack trace at every press of
/// a key) is written once; its repeats are counted, and the count is written when another warning
/// or error comes or the log is flushed.
/// </summary>
public sealed class Log
{
    // How much of a repeated message its count quotes.
    private const int RepeatedQuoteLength = 160;

    private readonly List<ILogSink> _sinks = new();
    private readonly Lock _lock = new();
    private string? _lastMessage;
    private LogLevel _lastLevel;
    private int _repeats;

    public Log(LogLevel level = LogLevel.Info) => Level = level;

    public LogLevel Level { get; set; }

    public bool IsEnabled(LogLevel level) => level >= Level && Level != LogLevel.None;

    public bool IsDebugEnabled => IsEnabled(LogLevel.Debug);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugLineHandler line)
    {
        if (line.Enabled) Emit(LogLevel.Debug, line.ToStringAndClear());
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>A line at a level the caller works out, such as one read from another library's log.</summary>
    public void Write(LogLevel level, string message)
    {
        if (IsEnabled(level)) Emit(level, message);
    }

    /// <summary>Writes the count of a message still being repeated; the program calls it before it ends.</summary>
    public void Flush()
    {
        lock (_lock) WriteRepeats();
    }

    private void Emit(LogLevel level, string message)
    {
        // The ad stand-in's worker thread may log while the main thread does.
        lock (_lock)
        {
            // Only warnings and errors are counted, and the debug and info lines between two of them
            // do not break the streak: at debug level a line comes every frame between two key presses.
            if (level >= LogLevel.Warning)
            {
                if (level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal))
                {
                    _repeats++;
                    return;
                }
                WriteRepeats();
                _lastLevel = level;
                _lastMessage = message;
            }
            WriteToSinks(level, message);
        }
    }

    private void WriteRepeats()
    {
        if (_repeats == 0 || _lastMessage is null) return;
        string count = _repeats == 1 ? "once more" : $"{_repeats} times";
        _repeats = 0;
        // Named again, since other lines may stand between it and this count.
        WriteToSinks(_lastLevel, $"(repeated {count}: {LogText.Shorten(LogText.FirstLine(_lastMessage), RepeatedQuoteLength)})");
    }

    private void WriteToSinks(LogLevel level, string message)
    {
        foreach (var sink in _sinks)
        {
            try { sink.Write(level, message); }
            catch (Exception) { /* a broken sink must never take the game down */ }
        }
    }

    /// <summary>Formats a debug line only when debug logging is on.</summary>
    [InterpolatedStringHandler]
    public ref struct DebugLineHandler
    {
        private DefaultInterpolatedStringHandler _inner;

        public DebugLineHandler(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            Enabled = enabled = log.IsDebugEnabled;
            _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
        }

        internal bool Enabled { get; }

        public void AppendLiteral(string value) => _inner.AppendLiteral(value);

        public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

        public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);

        internal string ToStringAndClear() => _inner.ToStringAndClear();
    }
}
