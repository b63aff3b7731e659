using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Sends raylib's own messages to the game's log. Left alone, raylib prints them on standard
/// output, which belongs to the run summary.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _log;

    private const string NoSoundDevice = "raylib: AUDIO: Failed to initialize playback device";

    // A letter with two accents stacked (Vietnamese capitals, historic Cyrillic) stands taller than
    // the text's size; raylib says so, and rasterises and draws it whole all the same.
    private const string TallLetterStart = "raylib: FONT: Character [";
    private const string TallLetterEnd = "] size is bigger than expected font size";

    public static void Attach(Log log)
    {
        _log = log;
        // Below debug level raylib's info lines are dropped anyway: it need not make them (the
        // window's start-up alone makes hundreds).
        Raylib.SetTraceLogLevel(log.IsEnabled(LogLevel.Debug) ? TraceLogLevel.All : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = _log;
        if (log is null) return;
        try
        {
            // raylib's info lines are start-up chatter; they are ours only at debug level.
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Debug,
            };
            if (!log.IsEnabled(ours)) return;
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            // A machine without sound is no fault: the host says so itself, in its own words.
            if (ours == LogLevel.Warning && message.StartsWith(NoSoundDevice, StringComparison.Ordinal)) ours = LogLevel.Debug;
            if (ours == LogLevel.Warning && message.StartsWith(TallLetterStart, StringComparison.Ordinal) && message.EndsWith(TallLetterEnd, StringComparison.Ordinal)) ours = LogLevel.Debug;
            log.Write(ours, message);
        }
        catch (Exception)
        {
            // An exception must not cross back into native code.
        }
    }
}
