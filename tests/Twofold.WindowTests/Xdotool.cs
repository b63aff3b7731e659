using System.ComponentModel;
using System.Diagnostics;

namespace Twofold.WindowTests;

/// <summary>xdotool, which moves the mouse, presses keys and finds windows through the X server, as a player's hands would.</summary>
internal static class Xdotool
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static bool Installed => Try("version").Code == 0;

    /// <summary>Runs xdotool: its exit code (-1 when it is not installed) and what it wrote.</summary>
    public static (int Code, string Output) Try(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (Win32Exception)
        {
            return (-1, "");
        }
        using (p)
        {
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(Limit))
            {
                p.Kill();
                Assert.Fail($"xdotool {string.Join(' ', args)} hung");
            }
            return (p.ExitCode, output + errors.Result);
        }
    }

    /// <summary>Runs xdotool, which must succeed; what it wrote.</summary>
    public static string Run(params string[] args)
    {
        var (code, output) = Try(args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
        return output;
    }

    /// <summary>A key held long enough for the game to see it go down in one frame and up in a later one.</summary>
    public static void Press(string key)
    {
        Try("keydown", key);
        Thread.Sleep(50);
        Try("keyup", key);
    }

    /// <summary>The id of the game's window once it has appeared (within a minute).</summary>
    public static string FindWindow(string title, Process game)
    {
        var clock = Stopwatch.StartNew();
        (int Code, string Output) last = default;
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var (code, output) = last = Try("search", "--name", $"^{title}$");
            if (code == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var id, ..]) return id.Trim();
            if (game.HasExited) Assert.Fail("The game ended before its window appeared: " + game.StandardError.ReadToEnd());
            Thread.Sleep(100);
        }
        game.Kill(entireProcessTree: true);
        Assert.Fail($"The game's window did not appear within a minute (xdotool said {last.Code}: '{last.Output}'); the game said: {game.StandardError.ReadToEnd()} {game.StandardOutput.ReadToEnd()}");
        return "";
    }
}
