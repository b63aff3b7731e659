using System.Text.Json;
using Twofold.Engine;
using Twofold.Hosting;

namespace Twofold.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void AHeadlessRunPrintsOneSummaryLineAndKeepsItsFilesInTheDataFolder()
    {
        string data = Path.Combine(Path.GetTempPath(), "twofold-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = Program.Run(["--headless", "--frames", "600", "--seed", "3", "--data-dir", data], stdout, stderr);

            Assert.True(code == 0, stderr.ToString());
            var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            using var json = JsonDocument.Parse(line);
            Assert.Equal(600, json.RootElement.GetProperty("frames").GetInt32());
            Assert.True(json.RootElement.GetProperty("seconds").GetDouble() > 0);
            Assert.True(File.Exists(Path.Combine(data, Program.LogFileName)));
            Assert.True(File.Exists(Path.Combine(data, SqlitePreferenceStore.FileName)));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TheDriverPlaysBeforeEachFrameAndItsFailuresCostNoFrames()
    {
        var log = new MemoryLogSink();
        var host = new HeadlessHost(new WorldOptions { Log = NewLog(log) });
        int clicks = 0;
        host.World.Build(() =>
        {
            var button = host.World.CreateObject("Button");
            button.Position = new Vec3(300f, 400f, 0f);
            button.AddComponent(new Button { Size = new Vec2(200f, 100f) }).OnClick.AddSceneHandler(() => clicks++);
        });
        var driver = new TappingDriver(new Vec2(310f, 390f), failOnCall: 4);

        int frames = HeadlessRun.Run(host, driver, frames: 10, stop: () => false);

        Assert.Equal(10, frames);
        Assert.Equal(10, driver.Calls);
        Assert.Equal(10, host.World.Time.FrameCount);
        Assert.Equal(4, clicks); // taps on calls 2, 6, 8 and 10; call 4 broke before tapping
        Assert.True(log.Contains("driver broke"));
    }

    private static Log NewLog(MemoryLogSink sink)
    {
        var log = new Log(LogLevel.Warning);
        log.AddSink(sink);
        return log;
    }

    private sealed class TappingDriver(Vec2 at, int failOnCall) : IFrameDriver
    {
        public int Calls { get; private set; }

        public void BeforeFrame(World world)
        {
            Calls++;
            if (Calls == failOnCall) throw new InvalidOperationException("driver broke");
            // Controls answer from the second frame on, once they have been drawn.
            if (Calls % 2 != 0) return;
            world.Input.QueuePointerPress(at);
            world.Input.QueuePointerRelease(at);
        }
    }
}
