using System.Diagnostics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Finds a TTF file for the game's text: the game's own (DejaVu Sans Bold, which every build
/// carries in content/fonts), else the system's bold sans-serif where the game's is missing.
/// </summary>
public static class FontLocator
{
    private const int TimeLimitMilliseconds = 5000;

    /// <summary>The name of the font file that every build carries in its content folder's fonts/.</summary>
    public const string BundledFileName = "DejaVuSans-Bold.ttf";

    private static readonly string[] LinuxPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    private static readonly string[] MacPaths =
    {
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    private static readonly string[] WindowsFontFiles = { "segoeuib.ttf", "arialbd.ttf" };

    // Every letter the game may ever rasterise is looked up safely; a font without printable ASCII is
    // no use (one without Cyrillic still serves the languages written in Latin letters).
    private static readonly int[] DrawnCodepoints = GlyphSet.Drawable;
    private static readonly int[] RequiredCodepoints = Enumerable.Range(32, 95).ToArray();

    /// <summary>
    /// The largest font file read. The game's own is under a megabyte and a system's bold sans-serif a
    /// few; anything far beyond is not a font the game would want, whatever sits at that name.
    /// </summary>
    public const int MaxFontBytes = 32 * 1024 * 1024;

    /// <summary>
    /// The first font file that can be read, with its bytes, or null when none is found (the caller
    /// then uses raylib's own font). A candidate that is there but is no regular file (a FIFO, a
    /// link to a device), is larger than the cap or is damaged is passed over with one warning
    /// naming it, as a missing one is passed over in silence.
    /// </summary>
    public static (string Path, byte[] Data)? Read(Log log)
    {
        var platform = HostPlatform.Current();
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        // Only a Linux desktop has fontconfig to ask, and only when none of the usual files will do.
        return Read(Candidates(platform, content, Environment.GetEnvironmentVariable), platform == RuntimePlatform.Linux ? AskFontconfig : null, log);
    }

    /// <summary>The first of the files that reads, else fontconfig's answer when there is one.</summary>
    internal static (string Path, byte[] Data)? Read(IEnumerable<string> candidates, Func<Log, string?>? fontconfig, Log log)
    {
        foreach (string path in candidates)
        {
            if (TryRead(path, log) is { } data) return (path, data);
        }
        string? matched = fontconfig?.Invoke(log);
        return matched is not null && IsTrueType(matched) && TryRead(matched, log) is { } found ? (matched, found) : null;
    }

    private static byte[]? TryRead(string path, Log log)
    {
        try
        {
            var kind = FileProbe.Kind(path, followLinks: true);
            if (kind == FileKind.Missing) return null;
            if (kind == FileKind.Regular)
            {
                byte[] data = FileProbe.ReadAllBytes(path, MaxFontBytes);
                // raylib trusts every offset in the file: a damaged one would take the process down with it.
                if (FontCheck.Problem(data, RequiredCodepoints, DrawnCodepoints) is not { } problem) return data;
                log.Warning($"The font '{LogText.Escape(path)}' is damaged ({problem}); looking for another.");
                return null;
            }
            log.Warning($"The font '{LogText.Escape(path)}' is {FileProbe.Describe(kind)}, not a regular file; looking for another.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The font '{LogText.Escape(path)}' cannot be used ({LogText.Escape(ex.Message.TrimEnd('.'))}); looking for another.");
        }
        return null;
    }

    /// <summary>
    /// The files looked for, in order: the game's own font first, then the usual places of a bold
    /// sans-serif on that system, and no other system's: a Windows build never reads Linux's folders.
    /// </summary>
    internal static IReadOnlyList<string> Candidates(RuntimePlatform platform, string contentDirectory, Func<string, string?> environment)
    {
        var list = new List<string> { Path.Combine(contentDirectory, "fonts", BundledFileName) };
        switch (platform)
        {
            case RuntimePlatform.Windows:
                string windows = environment("WINDIR") is { Length: > 0 } w ? w.TrimEnd('\\') : @"C:\Windows";
                foreach (string file in WindowsFontFiles) list.Add(windows + @"\Fonts\" + file);
                break;
            case RuntimePlatform.MacOS:
                list.AddRange(MacPaths);
                break;
            default:
                list.AddRange(LinuxPaths);
                break;
        }
        return list;
    }

    // raylib reads TTF and OTF; fontconfig may also answer with bitmap or Type 1 fonts.
    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? AskFontconfig(Log log) => AskFontconfig("sans-serif:bold", log) ?? AskFontconfig("sans-serif", log);

    private static string? AskFontconfig(string pattern, Log log)
    {
        string? program = ProgramPath.Find("fc-match");
        if (program is null)
        {
            log.Debug("fc-match is not available: not found on PATH or in the system's folders.");
            return null;
        }
        return Ask(program, ["-f", "%{file}", pattern], TimeLimitMilliseconds, log);
    }

    /// <summary>
    /// The most of a helper's answer read: a font's path is far shorter, and a helper that writes
    /// more (or writes without end) is not answering; reading it all would cost memory without bound.
    /// </summary>
    internal const int MaxAnswerChars = 4096;

    /// <summary>
    /// The trimmed output of program, or null when it fails, says nothing, says more than
    /// <see cref="MaxAnswerChars"/> or takes longer than the limit.
    /// </summary>
    internal static string? Ask(string program, IReadOnlyList<string> arguments, int timeLimitMilliseconds, Log log)
    {
        try
        {
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                // Its complaints are of no use to the player; they are read and dropped, never left to fill the pipe.
                RedirectStandardError = true,
            };
            foreach (string argument in arguments) start.ArgumentList.Add(argument);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start);
            if (process is null) return null;
            // Both streams are read while the clock runs, so a child that hangs, or writes and never
            // exits, costs at most the time limit; what it writes costs at most a few KB.
            var output = ReadAtMostAsync(process.StandardOutput, MaxAnswerChars);
            _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
            bool answered = output.Wait(timeLimitMilliseconds);
            if (answered && output.Result is null)
            {
                Stop(process);
                log.Debug($"{LogText.Escape(program)} answered with more than {MaxAnswerChars} characters; not a font's path.");
                return null;
            }
            int left = Math.Max(0, timeLimitMilliseconds - (int)clock.ElapsedMilliseconds);
            if (!answered || !process.WaitForExit(left))
            {
                Stop(process);
                log.Debug($"{LogText.Escape(program)} did not answer within {timeLimitMilliseconds} ms.");
                return null;
            }
            string answer = output.Result!.Trim();
            return process.ExitCode == 0 && answer.Length > 0 ? answer : null;
        }
        catch (Exception ex)
        {
            log.Debug($"{LogText.Escape(program)} is not available: {LogText.Escape(ex.Message)}");
            return null;
        }
    }

    private static void Stop(Process process)
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    /// <summary>All of reader up to its end, or null as soon as it holds more than most characters.</summary>
    private static async Task<string?> ReadAtMostAsync(StreamReader reader, int most)
    {
        var buffer = new char[most + 1];
        int length = 0;
        while (length <= most)
        {
            int read = await reader.ReadAsync(buffer.AsMemory(length)).ConfigureAwait(false);
            if (read == 0) return new string(buffer, 0, length);
            length += read;
        }
        return null;
    }
}
