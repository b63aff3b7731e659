using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;

namespace Twofold.WindowTests;

public class WindowRunTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public void TheWindowRunsItsFramesAndSavesWhatItShowed()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: the window test needs an X server (scripts/test.sh starts Xvfb).");
        string dir = Path.Combine(Path.GetTempPath(), "twofold-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "shot.png");

            var (code, stdout, stderr) = RunProgram(null, "--frames", "120", "--screenshot", shot, "--data-dir", dir);

            Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
            // Every line on the terminal is the game's own: none from the native libraries, even
            // where there is no sound device and ALSA would complain while raylib looks for one.
            Assert.All(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries),
                       l => Assert.Matches(@"^\[(debug|info|warn|error)\] ", l));
            var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            using (var json = JsonDocument.Parse(line))
            {
                Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
                Assert.True(json.RootElement.GetProperty("seconds").GetDouble() > 0);
            }

            byte[] png = File.ReadAllBytes(shot);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
            Assert.Equal(540, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(960, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            // A frame of one flat colour compresses to about 3 KB; text and shapes take far more.
            Assert.True(png.Length > 12_000, $"the screenshot is only {png.Length} bytes: was anything drawn?");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]    // no X server named at all
    [InlineData(":197")]  // one named that is not there
    public void WithoutADisplayTheProgramSaysSoAndFails(string? display)
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, stderr) = RunProgram(display ?? "", "--frames", "5", "--data-dir", dir, "--log-level", "none");

            // raylib itself crashes when it finds no display; the program must look first.
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("twofold:"));
            Assert.Contains("cannot open a window", line);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Runs the built program; a display given replaces the test's own ("" removes it).</summary>
    private static (int Code, string Stdout, string Stderr) RunProgram(string? display, params string[] args)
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
        // One rendering thread in Mesa's software GL keeps a busy machine steady.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null) start.Environment["LP_NUM_THREADS"] = "1";
        if (display == "") start.Environment.Remove("DISPLAY");
        else if (display is not null) start.Environment["DISPLAY"] = display;

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"twofold did not finish within {Limit.TotalSeconds} s; stderr:\n{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
