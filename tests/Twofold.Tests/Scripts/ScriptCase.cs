/*
 * Starts bash on a script found from the repository root, waits for it to end and returns its
 * status with stdout followed by stderr; on Windows the calling test is skipped instead.
 */
using System.Diagnostics;

namespace Twofold.Tests;

/// <summary>Runs one case of a script test in tests/scripts: bash FILE CASE, with its status and output.</summary>
public static class ScriptCase
{
    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the test binaries' folder to the first one holding Twofold.slnx; past
            // the file system root, dir is null and the getter throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Twofold.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("The repository is not above " + AppContext.BaseDirectory);
        }
    }

    public static (int Status, string Output) Run(string file, string name)
    {
        Skip.If(OperatingSystem.IsWindows(), "The scripts are for Linux.");
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = RepositoryRoot,
        };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot, "tests", "scripts", file));
        start.ArgumentList.Add(name);
        using var process = Process.Start(start)!;
        // A script that reads its input gets end of file at once instead of waiting.
        process.StandardInput.Close();
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }
}
