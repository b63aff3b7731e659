/*
 * Runs a copy of test.sh with stub programs for xvfb-run and dotnet, and checks which display the
 * dotnet stub was given. The stubs come first on the PATH; the one for xvfb-run sets DISPLAY to
 * :virtual and starts the command it was handed, and the one for dotnet writes the display it sees
 * to a file. The test then reads that file.
 */
using System.Diagnostics;

namespace Twofold.Tests;

/// <summary>scripts/test.sh opens the window tests' games on a display of its own, never on the player's.</summary>
public sealed class TestScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-testsh-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData(":77")]
    [InlineData(null)]
    public void The_tests_run_on_a_virtual_display_whatever_display_the_player_has(string? playersDisplay)
    {
        Skip.If(OperatingSystem.IsWindows(), "The scripts are for Linux.");
        if (OperatingSystem.IsWindows()) return;
        // A copy of the script beside stand-ins: xvfb-run gives its display, dotnet says which it saw.
        string scripts = Path.Combine(_dir, "scripts"), bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(scripts);
        Directory.CreateDirectory(bin);
        foreach (string file in new[] { "test.sh", "dotnet-env.sh" })
            File.Copy(Path.Combine(ScriptCase.RepositoryRoot, "scripts", file), Path.Combine(scripts, file));
        string seen = Path.Combine(_dir, "seen");
        // The loop drops the options before the command, and for -s its value too, so that exec
        // starts the command itself.
        WriteProgram(Path.Combine(bin, "xvfb-run"), "while [[ $1 == -* ]]; do [[ $1 == -s ]] && shift; shift; done\nDISPLAY=:virtual exec \"$@\"");
        // Writes the word unset if there is no DISPLAY, so a missing display can be told from a
        // wrong one.
        WriteProgram(Path.Combine(bin, "dotnet"), $"echo \"${{DISPLAY-unset}}\" >'{seen}'");

        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(scripts, "test.sh"));
        start.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        start.Environment["TWOFOLD_SETUP_DONE"] = "1";
        start.Environment.Remove("TWOFOLD_STARTED_FILE");
        // The child inherits the test's own environment, so the case without a display has to
        // remove the variable.
        if (playersDisplay is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = playersDisplay;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd() + error.Result;
        process.WaitForExit();

        // Checked first, with the script's output as the message, because a script that stopped
        // early leaves no file to read.
        Assert.True(File.Exists(seen), output);
        Assert.Equal(":virtual", File.ReadAllText(seen).Trim());
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void WriteProgram(string path, string body)
    {
        File.WriteAllText(path, "#!/usr/bin/env bash\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
