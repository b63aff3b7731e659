using System.Diagnostics;

namespace Twofold.WindowTests;

/// <summary>Starts the built game as its own process, as a player would, with both outputs captured.</summary>
internal static class GameProcess
{
    /// <summary>
    /// The game with these arguments; Mesa's software renderer gets one thread unless told
    /// otherwise, for steadier timings on a busy machine.
    /// </summary>
    public static Process Start(params string[] args) => Process.Start(StartInfo(args))!;

    /// <summary>
    /// A data directory as a returning player leaves it: the guided first game done, so that Play
    /// (and P) start a game at once, as these tests expect.
    /// </summary>
    public static void AsReturningPlayer(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        using var store = new Twofold.Engine.SqlitePreferenceStore(dataDirectory, new Twofold.Engine.Log(Twofold.Engine.LogLevel.None));
        store.SetInt(Twofold.Game.PlayerSettings.GUIDE_KEY, 1);
    }

    /// <summary>A new data directory in the temporary folder, named PREFIX-GUID, left as a returning player leaves it.</summary>
    public static string ReturningPlayerDirectory(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        AsReturningPlayer(dir);
        return dir;
    }

    /// <summary>Skips a test that needs a window when there is no X server to open one on.</summary>
    public static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: the window test needs an X server (scripts/test.sh starts Xvfb).");

    /// <summary>Waits for the game to end, within the limit: its exit code and both outputs.</summary>
    public static (int Code, string Stdout, string Stderr) Finish(Process process, TimeSpan limit)
    {
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"twofold did not finish within {limit.TotalSeconds} s; stderr:\n{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How <see cref="Start"/> starts the game, for a test that changes its environment first.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "twofold.dll");
        Assert.True(File.Exists(program), $"{program} is missing");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null) start.Environment["LP_NUM_THREADS"] = "1";
        return start;
    }
}
