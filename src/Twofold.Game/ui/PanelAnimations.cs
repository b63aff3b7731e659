using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The standard "Show" and "Hide" states of a panel's animator, built in code.</summary>
public static class PanelAnimations
{
    public const float DefaultSeconds = 0.25f;

    /// <summary>
    /// Gives the animator a short fade-and-grow "Show" and fade-and-shrink "Hide", each playing once.
    /// Panels animate on real time, so the pause panel (shown at time scale 0) still opens and closes.
    /// </summary>
    public static Animator AddShowHide(Animator anim, float seconds = DefaultSeconds)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.AddState("Show", new AnimationClip(seconds, alphaFrom: 0f, alphaTo: 1f, scaleFrom: 0.92f, scaleTo: 1f, easing: Easing.EaseOutCubic));
        anim.AddState("Hide", new AnimationClip(seconds, alphaFrom: 1f, alphaTo: 0f, scaleFrom: 1f, scaleTo: 0.92f, easing: Easing.EaseInCubic));
        anim.UpdateMode = AnimatorUpdateMode.Unscaled;
        return anim;
    }
}
