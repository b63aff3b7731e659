using System.Globalization;
using System.Text;

namespace Twofold.Engine;

/// <summary>
/// Makes text from outside the game (file contents, paths, addresses) safe to put in the log or on
/// the terminal: a newline in a rejected address must not forge a second log line, and an escape
/// sequence must not drive the player's terminal.
/// </summary>
public static class LogText
{
    /// <summary>The level's name as log lines show it in brackets: debug, info, warn or error.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "log",
    };

    /// <summary>Control characters as \n, \r, \t, \e or \uXXXX; backslashes stay as they are.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = IndexOfControl(text, 0);
        if (first < 0) return text;

        var builder = new StringBuilder(text.Length + 16);
        builder.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsControl(c))
            {
                builder.Append(c);
                continue;
            }
            builder.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\u001B' => "\\e",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return builder.ToString();
    }

    /// <summary>At most maxLength characters of text, escaped, with the rest counted instead of shown.</summary>
    public static string Shorten(string? text, int maxLength)
    {
        text ??= "";
        if (text.Length <= maxLength) return Escape(text);
        return Escape(text[..maxLength]) + $"... ({text.Length - maxLength} more characters)";
    }

    /// <summary>The first line of a message, escaped: what the terminal shows of it (a stack trace stays in the log file).</summary>
    public static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        return Escape(end < 0 ? message : message[..end].TrimEnd('\r'));
    }

    private static int IndexOfControl(string text, int start)
    {
        for (int i = start; i < text.Length; i++)
        {
            if (char.IsControl(text[i])) return i;
        }
        return -1;
    }
}
