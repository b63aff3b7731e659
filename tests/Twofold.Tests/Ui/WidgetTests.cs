/*
 * Runs the countdown bar and the sound button in a simulated world and checks what they show and
 * report. MakeBar and MakeSoundButton each build one widget on a fresh TestHost; a test then
 * drives it by stepping frames, clicking, or switching scene objects off and on. The sound tests
 * also go through the static PrefManager and AudioManager, so MakeSoundButton has to run before a
 * test touches the sound switch.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class WidgetTests
{
    private sealed record Bar(TestHost Host, TimeOutProgressBar Widget, List<long> TimeOuts);

    private static Bar MakeBar(float frameTime = 1f / 60f)
    {
        var t = new TestHost(frameTime);
        TimeOutProgressBar? bar = null;
        t.World.Build(() =>
        {
            var parent = UiKit.Layer(t.World, "Screens", 0);
            bar = TimeOutProgressBar.Build(parent, "Continue", "Continue", UiKit.ScreenCentre, UiKit.WideButtonSize, UiKit.Primary, Icons.Video);
        });
        var timeOuts = new List<long>();
        // Records the frame of each time-out, or -1 when the sender is not this bar, so the frame
        // range asserted later also proves the sender.
        bar!.TimeOut += b => timeOuts.Add(b == bar ? t.World.Time.FrameCount : -1);
        return new Bar(t, bar, timeOuts);
    }

    [Fact]
    public void A_three_second_countdown_runs_out_once_after_180_frames_and_switches_the_bar_off()
    {
        // Three seconds at 60 frames a second are 180 frames, so one step leaves 179/180 of the
        // bar.
        var b = MakeBar();
        Assert.Equal(3f, b.Widget.MaxTimeOut);
        Assert.Equal(3f, b.Widget.CurrentTimeOut);

        b.Host.Step();
        Assert.Equal(1f - 1f / 180f, b.Widget.Normalized, 4);

        b.Host.Step(178);
        Assert.Empty(b.TimeOuts);
        Assert.True(b.Widget.SceneObject.ActiveSelf);
        // Float steps of 1/60 land within a frame of the exact end.
        b.Host.Host.StepUntil(() => b.TimeOuts.Count > 0, 3);
        Assert.InRange(b.TimeOuts[0], 180, 181);
        Assert.False(b.Widget.SceneObject.ActiveSelf);
        Assert.Equal(0f, b.Widget.Normalized);

        // Longer than a whole countdown, so a bar that started again by itself would add a second
        // entry.
        b.Host.Step(200);
        Assert.Single(b.TimeOuts);
    }

    [Fact]
    public void A_frame_longer_than_the_time_left_ends_the_countdown_at_exactly_zero()
    {
        // Two-second frames take the time left from 3 to 1, then to 0 and not to -1.
        var b = MakeBar(frameTime: 2f);
        b.Host.Step();
        Assert.Empty(b.TimeOuts);
        b.Host.Step();
        Assert.Single(b.TimeOuts);
        Assert.Equal(0f, b.Widget.CurrentTimeOut);
    }

    [Fact]
    public void A_failing_listener_still_leaves_the_bar_off_after_one_time_out()
    {
        // The time runs out on the third one-second frame; the other seven would show a repeated
        // time-out.
        var b = MakeBar(frameTime: 1f);
        b.Widget.TimeOut += _ => throw new InvalidOperationException("listener failed");
        b.Host.Step(10);
        Assert.Single(b.TimeOuts);
        Assert.False(b.Widget.SceneObject.ActiveSelf);
        Assert.Single(b.Host.Errors, e => e.Contains("listener failed"));
    }

    [Fact]
    public void Switching_the_bar_off_and_on_restarts_it_at_full_length_and_a_pause_holds_it()
    {
        var b = MakeBar();
        // Half the time is gone here, so an exact 3 afterwards can only come from a restart.
        b.Host.Step(90);
        b.Widget.SceneObject.SetActive(false);
        b.Widget.SceneObject.SetActive(true);
        Assert.Equal(3f, b.Widget.CurrentTimeOut);

        b.Host.World.Time.TimeScale = 0f;
        b.Host.Step(600);
        Assert.Equal(3f, b.Widget.CurrentTimeOut);
        Assert.Empty(b.TimeOuts);
    }

    [Fact]
    public void A_new_length_takes_effect_at_the_next_start()
    {
        var b = MakeBar();
        b.Host.Step(60);
        b.Widget.MaxTimeOut = 10f;
        Assert.Equal(2f, b.Widget.CurrentTimeOut, 3);
        b.Widget.SceneObject.SetActive(false);
        b.Widget.SceneObject.SetActive(true);
        Assert.Equal(10f, b.Widget.CurrentTimeOut);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_length_that_could_never_run_out_is_refused(float length)
    {
        var b = MakeBar();
        // The setter has to refuse the value before storing it, as the old 3 must survive. NaN
        // needs its own case: it fails every ordered comparison, even length <= 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Widget.MaxTimeOut = length);
        Assert.Equal(3f, b.Widget.MaxTimeOut);
    }

    private static (TestHost Host, SoundButton Button, SceneObject Parent) MakeSoundButton()
    {
        var t = new TestHost();
        // The store is static: pointing it at this world lets a test read back from Preferences
        // what AudioManager wrote.
        PrefManager.Store = t.World.Preferences;
        SoundButton? sound = null;
        SceneObject? parent = null;
        t.World.Build(() =>
        {
            parent = UiKit.Layer(t.World, "Screens", 0);
            sound = SoundButton.Build(parent, "Sound", new Vec3(900f, 150f, 0f));
        });
        t.Step();
        return (t, sound!, parent!);
    }

    [Fact]
    public void Clicking_the_sound_button_turns_the_stored_switch_over_and_its_picture_with_it()
    {
        var (t, sound, _) = MakeSoundButton();
        var button = sound.GetComponent<Button>()!;
        Assert.Equal(Icons.SoundOn, sound.Picture);

        t.Host.Click(button);
        Assert.False(AudioManager.IsSoundEnable);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, t.World.Preferences.GetInt(AudioManager.IS_SOUND_ENABLE_KEY, -1));
        Assert.Equal(Icons.SoundOff, sound.Picture);

        t.Host.Click(button);
        Assert.True(AudioManager.IsSoundEnable);
        Assert.Equal(Icons.SoundOn, sound.Picture);
    }

    [Fact]
    public void A_sound_button_shown_again_after_the_switch_changed_shows_the_switch_as_it_is()
    {
        var (t, sound, parent) = MakeSoundButton();
        // The switch changes while the button is hidden, so the picture has to be brought up to
        // date on showing, without a frame being stepped.
        parent.SetActive(false);
        AudioManager.IsSoundEnable = false;
        parent.SetActive(true);
        Assert.Equal(Icons.SoundOff, sound.Picture);

        AudioManager.IsSoundEnable = true;
        Assert.Equal(Icons.SoundOn, sound.Picture);
    }
}
