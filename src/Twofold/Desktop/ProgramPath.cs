namespace Twofold.Desktop;

/// <summary>
/// Finds a helper program (xdg-open, fc-match) by an absolute path. Started by a bare name, .NET
/// looks in the game's own folder and the current folder before PATH, so a program of that name
/// planted in the folder the game is started from would run. Only absolute PATH entries are
/// searched, then the system's fixed folders.
/// </summary>
public static class ProgramPath
{
    private static readonly string[] SystemFolders = ["/usr/bin", "/bin", "/usr/local/bin"];

    /// <summary>The absolute path of an executable file named name, or null when there is none.</summary>
    public static string? Find(string name, string? pathVariable = null)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\')) return null;
        pathVariable ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string folder in pathVariable.Split(Path.PathSeparator))
        {
            // An empty or relative entry means the current folder, which is exactly what must not be searched.
            if (!Path.IsPathFullyQualified(folder)) continue;
            if (IsExecutable(Path.Combine(folder, name))) return Path.Combine(folder, name);
        }
        foreach (string folder in SystemFolders)
        {
            if (IsExecutable(Path.Combine(folder, name))) return Path.Combine(folder, name);
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(path) & anyExecute) != 0;
    }
}
