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
        GameProcess.SkipWithoutDisplay();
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

    /// <summary>
    /// A window of another shape than the game's shows the picture whole and centred, with
    /// bars on the two sides that are left over (above and below, or left and right), in the game's backdrop.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 1000)]
    [InlineData(1200, 600)]
    public void The_picture_fills_its_box_and_the_area_beside_it_is_the_games_backdrop_not_black(int width, int height)
    {
        GameProcess.SkipWithoutDisplay();
        string dir = Path.Combine(Path.GetTempPath(), "twofold-bars-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            var (code, _, stderr) = RunProgram(null, "--window", $"{width}x{height}", "--frames", "5", "--screenshot", shot, "--data-dir", dir, "--log-level", "warning");
            Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");

            var pixels = PngPixels.Read(shot);
            Assert.Equal((width, height), (pixels.Width, pixels.Height));
            // The game's screen is 9:16; what is left of the window is shared by two equal bars,
            // painted in a dark shade of the game's navy, the same all over away from the soft edge.
            float scale = MathF.Min(width / 1080f, height / 1920f);
            int left = (int)MathF.Round((width - 1080f * scale) / 2f), top = (int)MathF.Round((height - 1920f * scale) / 2f);
            int right = width - left, bottom = height - top;
            var backdrop = pixels.At(0, 0);
            Assert.True(backdrop.B > backdrop.R && backdrop.B > backdrop.G && backdrop.B >= 20 && backdrop.A == 255, $"the backdrop at (0, 0) is {backdrop}, not the game's navy");
            foreach (var (x, y) in new[] { (width - 1, height - 1), (0, height - 1), (width - 1, 0) })
            {
                if (x >= left && x < right && y >= top && y < bottom) continue;
                Assert.True(pixels.At(x, y) == backdrop, $"the backdrop at ({x}, {y}) is {pixels.At(x, y)}, not {backdrop}");
            }
            foreach (var (x, y) in new[] { (left + 1, top + 1), (right - 2, bottom - 2), (left + 1, bottom - 2) })
            {
                var p = pixels.At(x, y);
                Assert.True(p.B >= 10 && p.A == 255, $"the picture's corner at ({x}, {y}) is {p}: the background is missing");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]    // no X server named at all
    [InlineData(":197")]  // one named that is not there
    [InlineData(":197\u001b]0;owned\u0007")]  // a name that would drive the terminal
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
            Assert.DoesNotContain('\u001b', stderr);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A remembered window the window system cannot give, or a FIFO where the remembered window is
    /// read or written: the window opens as on a first launch, and so does every later launch.
    /// </summary>
    [SkippableTheory]
    [InlineData("size")]
    [InlineData("fifo")]
    [InlineData("temporary-fifo")]
    public void A_remembered_window_that_cannot_be_had_never_stops_a_launch(string what)
    {
        GameProcess.SkipWithoutDisplay();
        string dir = Path.Combine(Path.GetTempPath(), "twofold-remembered-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "window.json");
            switch (what)
            {
                case "size": File.WriteAllText(file, "{\"x\":0,\"y\":0,\"width\":65535,\"height\":65535,\"fullscreen\":false}"); break;
                case "fifo": MakeFifo(file); break;
                default: MakeFifo(file + ".new"); break;
            }

            for (int launch = 1; launch <= 2; launch++)
            {
                var (code, _, stderr) = RunProgram(null, "--frames", "5", "--data-dir", dir, "--log-level", "warning");
                Assert.True(code == 0, $"launch {launch}: exit code {code}; stderr:\n{stderr}");
            }
            if (what != "fifo")
            {
                using var json = JsonDocument.Parse(File.ReadAllBytes(file));
                Assert.InRange(json.RootElement.GetProperty("width").GetInt32(), 270, 16384);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("/usr/bin/mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Runs the built program; a display given replaces the test's own ("" removes it).</summary>
    private static (int Code, string Stdout, string Stderr) RunProgram(string? display, params string[] args)
    {
        var start = GameProcess.StartInfo(args);
        if (display == "") start.Environment.Remove("DISPLAY");
        else if (display is not null) start.Environment["DISPLAY"] = display;

        using var process = Process.Start(start)!;
        return GameProcess.Finish(process, Limit);
    }
}
