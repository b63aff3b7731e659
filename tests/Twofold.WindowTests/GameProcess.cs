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
