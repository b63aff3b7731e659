using System.Text;
using Twofold.Engine;

namespace Twofold.Hosting;

/// <summary>
/// What the program prints goes through here: control characters in it (from a replay's lines, a
/// path, an option's value, the display's name) are escaped as the log escapes them, so nothing
/// quoted can drive the player's terminal; line ends and tabs pass. A stream that cannot be
/// written (a full disk, a closed pipe, a closed descriptor) is given up quietly: printing never ends a run or changes
/// what it reports.
/// </summary>
public sealed class TerminalWriter : TextWriter
{
    private readonly TextWriter _inner;
    private bool _broken;
    private string? _problem;

    private TerminalWriter(TextWriter inner) => _inner = inner;

    /// <summary>The writer wrapped once: wrapping a wrapped writer again gives it back.</summary>
    public static TextWriter Wrap(TextWriter writer) => writer as TerminalWriter ?? new TerminalWriter(writer);

    /// <summary>True once a write or flush failed; nothing more is written after that.</summary>
    public bool Broken => _broken;

    /// <summary>Why the first write or flush that failed did, for a caller whose output is the whole point; null while none has.</summary>
    public string? Problem => _problem;

    public override Encoding Encoding => _inner.Encoding;

    public override string NewLine
    {
        get => _inner.NewLine;
#pragma warning disable CS8765 // the base accepts null too
        set => _inner.NewLine = value;
#pragma warning restore CS8765
    }

    public override void Write(char value)
    {
        if (IsPlain(value)) Pass(value.ToString());
        else Pass(LogText.Escape(value.ToString()));
    }

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        Pass(Clean(value));
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void WriteLine(string? value)
    {
        Write(value);
        Pass(_inner.NewLine);
    }

    public override void Flush()
    {
        if (_broken) return;
        try { _inner.Flush(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { GiveUp(ex); }
    }

    private static bool IsPlain(char c) => !char.IsControl(c) || c is '\n' or '\t';

    /// <summary>The text with every control character but line ends and tabs escaped.</summary>
    private static string Clean(string text)
    {
        int i = 0;
        while (i < text.Length && IsPlain(text[i])) i++;
        if (i == text.Length) return text;
        var builder = new StringBuilder(text.Length + 16);
        int start = 0;
        for (; i < text.Length; i++)
        {
            if (IsPlain(text[i])) continue;
            builder.Append(text, start, i - start).Append(LogText.Escape(text[i].ToString()));
            start = i + 1;
        }
        return builder.Append(text, start, text.Length - start).ToString();
    }

    private void Pass(string text)
    {
        if (_broken) return;
        try { _inner.Write(text); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { GiveUp(ex); }
    }

    private void GiveUp(Exception ex)
    {
        _broken = true;
        // A closed descriptor comes as a refusal; what the system said is the inner error.
        _problem = LogText.FirstLine((ex.InnerException ?? ex).Message);
    }
}
