using System.Runtime.CompilerServices;

namespace Twofold.Engine;

/// <summary>
/// The platform log. Debug lines are built through an interpolated-string handler, so a line
/// below the current level costs one comparison: no formatting, no allocation.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public Log(LogLevel level = LogLevel.Info) => Level = level;

    public LogLevel Level { get; set; }

    public bool IsEnabled(LogLevel level) => level >= Level && Level != LogLevel.None;

    public bool IsDebugEnabled => IsEnabled(LogLevel.Debug);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugLineHandler line)
    {
        if (line.Enabled) Write(LogLevel.Debug, line.ToStringAndClear());
    }

    public void Debug(string message)
    {
        if (IsEnabled(LogLevel.Debug)) Write(LogLevel.Debug, message);
    }

    public void Info(string message)
    {
        if (IsEnabled(LogLevel.Info)) Write(LogLevel.Info, message);
    }

    public void Warning(string message)
    {
        if (IsEnabled(LogLevel.Warning)) Write(LogLevel.Warning, message);
    }

    public void Error(string message)
    {
        if (IsEnabled(LogLevel.Error)) Write(LogLevel.Error, message);
    }

    private void Write(LogLevel level, string message)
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
