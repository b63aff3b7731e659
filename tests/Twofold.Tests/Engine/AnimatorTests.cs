/*
 * Checks that an Animator plays named clips, reports its state as a name hash plus normalized
 * time, and writes the clip's values to its object. Each test builds the same panel, plays a state
 * and steps frames of 0.1 seconds against clips of 0.4 seconds, so one frame at normal speed adds
 * 0.25 of normalized time.
 */
using Twofold.Engine;

namespace Twofold.Tests;

public class AnimatorTests
{
    private static readonly int Show = Animator.StringToHash("Show");
    private static readonly int Hide = Animator.StringToHash("Hide");

    [Fact]
    public void Playing_a_state_reports_its_hash_and_normalized_time_and_applies_its_values()
    {
        var t = new TestHost(0.1f);
        var anim = MakePanel(t);
        anim.Play(Show);
        Assert.Equal(new AnimatorStateInfo(Show, 0f), anim.GetCurrentStateInfo(0));
        // No frame has been stepped yet, so Play itself has to apply the clip's starting alpha.
        Assert.Equal(0f, anim.SceneObject.GetComponent<UiGroup>()!.Alpha);

        // Two frames give 0.2 / 0.4 = 0.5. At double speed the next frame adds another 0.5 and
        // reaches 1, and the one after goes to 1.5.
        t.Step(2);
        Assert.Equal(0.5f, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
        anim.Speed = 2f;
        t.Step();
        Assert.Equal(1f, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
        t.Step();
        Assert.True(anim.GetCurrentStateInfo(0).NormalizedTime > 1f); // one-shot states run past 1 and hold
        Assert.Equal(1f, anim.SceneObject.GetComponent<UiGroup>()!.Alpha);
        Assert.Equal(Vec3.One with { Z = 1f }, anim.SceneObject.LocalScale);

        anim.Play(Hide);
        Assert.Equal(new AnimatorStateInfo(Hide, 0f), anim.GetCurrentStateInfo(0));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Scaled, 0f)]
    [InlineData(AnimatorUpdateMode.Unscaled, 0.5f)]
    public void The_update_mode_decides_whether_a_paused_game_stops_the_animation(AnimatorUpdateMode mode, float expected)
    {
        var t = new TestHost(0.1f);
        var anim = MakePanel(t);
        anim.UpdateMode = mode;
        // A time scale of zero stops only the scaled clock; the unscaled one still gains 0.2
        // seconds in two frames, which is 0.5 of the clip.
        t.World.Time.TimeScale = 0f;
        anim.Play(Show);
        t.Step(2);
        Assert.Equal(expected, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void An_inactive_panel_does_not_advance()
    {
        var t = new TestHost(0.1f);
        var anim = MakePanel(t);
        anim.Play(Show);
        anim.SceneObject.SetActive(false);
        // Three frames would have brought an active panel to 0.75.
        t.Step(3);
        Assert.Equal(0f, anim.GetCurrentStateInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Both states are added before the animator is returned, so tests can call Play at once. The
    /// names must match the strings hashed into Show and Hide.
    /// </summary>
    private static Animator MakePanel(TestHost t)
    {
        Animator? anim = null;
        t.World.Build(() =>
        {
            anim = t.World.CreateObject("panel").AddComponent<Animator>();
            anim.AddState("Show", new AnimationClip(0.4f, alphaFrom: 0f, alphaTo: 1f, scaleFrom: 0.9f, scaleTo: 1f, easing: Easing.Linear));
            anim.AddState("Hide", new AnimationClip(0.4f, alphaFrom: 1f, alphaTo: 0f, easing: Easing.Linear));
        });
        return anim!;
    }
}
