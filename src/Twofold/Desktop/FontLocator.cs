using System.Diagnostics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>Finds a TTF file for the game's text: DejaVu Sans Bold, else what fontconfig calls bold sans-serif.</summary>
public static class FontLocator
{
    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    /// <summary>A font file path, or null when none is found (the caller then uses raylib's own font).</summary>
    public static string? Find(Log log)
    {
        foreach (var path in KnownPaths)
            if (File.Exists(path)) return path;
        string? matched = AskFontconfig("sans-serif:bold", log) ?? AskFontconfig("sans-serif", log);
        return matched is not null && File.Exists(matched) && IsTrueType(matched) ? matched : null;
    }

    // raylib reads TTF and OTF; fontconfig may also answer with bitmap or Type 1 fonts.
    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? AskFontconfig(string pattern, Log log)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) return null;
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception ex)
        {
            log.Debug($"fc-match is not available: {ex.Message}");
            return null;
        }
    }
}
