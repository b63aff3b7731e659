/*
 * Runs the real balance.sh under bash with stub programs in place of dotnet, nproc and the game,
 * and reads its exit status, its output and the file of noted calls. The constructor writes the
 * stubs into a temporary folder, and Balance puts that folder first on the PATH. xUnit makes a new
 * instance for each case, so each starts with no calls noted.
 */
using System.Diagnostics;

namespace Twofold.Tests;

/// <summary>
/// scripts/balance.sh checks its arguments before it builds or plays anything: stand-ins for
/// dotnet and for the game note every call, so a refusal that came only after a build or a game shows.
/// </summary>
public sealed class BalanceScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-balance-" + Guid.NewGuid().ToString("N"));

    public BalanceScriptTests()
    {
        Directory.CreateDirectory(_dir);
        if (OperatingSystem.IsWindows()) return;
        // Notes its arguments and fails, so nothing is ever built. The game's stub fails as well,
        // which is why the tests of good arguments ignore the script's exit status.
        Stub("dotnet", $"echo \"$*\" >>'{Calls}'; exit 1");
        // Fixes the number of cores at 2 whatever the machine has; the test of the cap counts on
        // it.
        Stub("nproc", "echo 2");
        Stub("game", $"echo \"game $*\" >>'{Calls}'; exit 1");
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Exists only once a stub has run, so its absence proves that neither dotnet nor the game was
    /// called.
    /// </summary>
    private string Calls => Path.Combine(_dir, "calls");

    private void Stub(string name, string body)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Returns the exit status and both streams joined, standard output first. On Windows Skip.If
    /// throws, which ends the test as skipped.
    /// </summary>
    private (int Status, string Output) Balance(string arguments)
    {
        Skip.If(OperatingSystem.IsWindows(), "The scripts are for Linux.");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        start.ArgumentList.Add(Path.Combine(ScriptCase.RepositoryRoot, "scripts", "balance.sh"));
        // DIR becomes the test's folder, then the text is split at spaces, so an argument in a
        // case cannot hold a space of its own.
        foreach (string argument in arguments.Replace("DIR", _dir).Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(argument);
        start.Environment["PATH"] = _dir + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        start.Environment["TWOFOLD_GAME"] = Path.Combine(_dir, "game");
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read; otherwise a
        // full pipe could leave the script and the test waiting for each other.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    [SkippableTheory]
    [InlineData("9223372036854775807", "GAMES")]
    [InlineData("0", "GAMES")]
    [InlineData("10 x", "JOBS")]
    [InlineData("10 99999999999999999999", "JOBS")]
    [InlineData("--seed 9223372036854775808", "--seed")]
    [InlineData("--seed -1", "--seed")]
    // Job j plays seed + j: the second job's seed would be beyond what the game takes.
    [InlineData("10 2 --seed 2147483647", "--seed 2147483647 over 2 jobs")]
    [InlineData("--out DIR/a-file", "--out")]
    [InlineData("--out DIR/a-file/report", "--out")]
    [InlineData("--settings DIR/missing.json", "--settings")]
    [InlineData("--mode zen", "--mode must be one of classic, relaxed, daily (got 'zen')")]
    [InlineData("--mode daily --date 2027-02-30", "--date must be a date written YYYY-MM-DD (got '2027-02-30')")]
    [InlineData("--date 27-1-1", "--date")]
    public void A_bad_argument_is_refused_by_name_before_anything_is_built(string arguments, string named)
    {
        var (status, output) = Balance(arguments);
        // Status 2 marks a refused argument, apart from the 1 with which the stubs fail.
        Assert.True(status == 2, output);
        Assert.Contains("balance: " + named, output);
        Assert.False(File.Exists(Calls), "dotnet was called: " + (File.Exists(Calls) ? File.ReadAllText(Calls) : ""));
    }

    [SkippableTheory]
    [InlineData("10 2 --seed 2147483646")]
    [InlineData("1 1 --seed 2147483647")]
    [InlineData("010 02 --seed 0 --out DIR/new/report")]
    public void Good_arguments_go_on_to_the_games(string arguments)
    {
        // The first case reaches the highest seed exactly: jobs 0 and 1 play 2147483646 and
        // 2147483647.
        var (_, output) = Balance(arguments);
        Assert.True(File.Exists(Calls), output);
        // The word game is put there by the stub, so this line cannot come from a call of dotnet.
        Assert.Contains("game --headless --autoplay", File.ReadAllText(Calls));
    }

    [SkippableTheory]
    [InlineData("10 1 --mode relaxed", "--mode relaxed")]
    [InlineData("10 1 --mode daily --date 2026-12-31", "--mode daily --date 2026-12-31")]
    public void A_mode_is_played_as_asked(string arguments, string played)
    {
        var (_, output) = Balance(arguments);
        Assert.True(File.Exists(Calls), output);
        Assert.Contains(played, File.ReadAllText(Calls));
    }

    [SkippableFact]
    public void Jobs_beyond_the_cores_are_capped_at_the_cores_with_a_word()
    {
        var (_, output) = Balance("10 8");
        Assert.Contains("balance: JOBS 8 is more than the 2 cores; running 2", output);
    }
}
