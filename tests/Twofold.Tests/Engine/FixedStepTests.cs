using Twofold.Engine;

namespace Twofold.Tests;

public class FixedStepTests
{
    private sealed class Stepper : Behaviour
    {
        public List<string> Calls { get; } = new();
        protected override void OnFirstRun() => Calls.Add("first");
        protected override void OnFixedStep() => Calls.Add("fixed");
        protected override void OnFrameTick() => Calls.Add("tick");
    }

    [Theory]
    [InlineData(0.02f, 1f, 10, 10)]   // one step a frame
    [InlineData(1f / 60f, 1f, 6, 5)]  // some frames have none
    [InlineData(0.05f, 1f, 4, 10)]    // some frames have several
    [InlineData(0.02f, 0.5f, 10, 5)]  // the scaled clock decides
    [InlineData(1f / 60f, 0f, 60, 0)] // a stopped clock has none
    [InlineData(1f, 1f, 1, 16)]       // a stall catches up a third of a second at most
    public void Fixed_steps_come_at_a_fixed_rate_of_scaled_time(float frameTime, float timeScale, int frames, int expected)
    {
        var t = new TestHost(0.02f);
        var stepper = t.Spawn<Stepper>();
        t.Step(); // the first run comes in the frame-tick pass, and fixed steps only after it
        stepper.Calls.Clear();
        t.Host.FrameTime = frameTime;
        t.World.Time.TimeScale = timeScale;

        t.Step(frames);

        Assert.Equal(expected, stepper.Calls.Count(c => c == "fixed"));
    }

    [Fact]
    public void A_frames_fixed_steps_run_before_its_frame_ticks_and_only_after_the_first_run()
    {
        var t = new TestHost(0.04f);
        var stepper = t.Spawn<Stepper>();
        t.Step(2);
        Assert.Equal(new[] { "first", "tick", "fixed", "fixed", "tick" }, stepper.Calls);
    }
}
