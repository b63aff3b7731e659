using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The standard "Show" and "Hide" states of a panel's animator, built in code.</summary>
public static class PanelAnimations
{
    public const float DefaultSeconds = 0.25f;

    // A panel starts its show a hair above invisible rather than at 0: a wholly transparent object
    // is not drawn, and what is not drawn does not catch the pointer, so for one frame the board
    // behind a panel shown late in a frame could still be steered.
    private const float FirstAlpha = 0.02f;

    /// <summary>
    /// Gives the animator a short fade-and-grow "Show" and fade-and-shrink "Hide", each playing once.
    /// Panels animate on real time, so the pause panel (shown at time scale 0) still opens and closes.
    /// </summary>
    public static Animator AddShowHide(Animator anim, float seconds = DefaultSeconds)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.AddState("Show", new AnimationClip(seconds, alphaFrom: FirstAlpha, alphaTo: 1f, scaleFrom: 0.92f, scaleTo: 1f, easing: Easing.EaseOutCubic));
        anim.AddState("Hide", new AnimationClip(seconds, alphaFrom: 1f, alphaTo: 0f, scaleFrom: 1f, scaleTo: 0.92f, easing: Easing.EaseInCubic));
        anim.UpdateMode = AnimatorUpdateMode.Unscaled;
        return anim;
    }

    /// <summary>
    /// A plain fade in and out, for a panel that covers the whole screen (the loading screen), where
    /// a change of size would show the scene at its edges.
    /// </summary>
    public static Animator AddFade(Animator anim, float seconds = DefaultSeconds)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.AddState("Show", new AnimationClip(seconds, alphaFrom: FirstAlpha, alphaTo: 1f, easing: Easing.EaseOutCubic));
        anim.AddState("Hide", new AnimationClip(seconds, alphaFrom: 1f, alphaTo: 0f, easing: Easing.EaseInCubic));
        anim.UpdateMode = AnimatorUpdateMode.Unscaled;
        return anim;
    }
}
