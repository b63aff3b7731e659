namespace Twofold.Engine;

/// <summary>
/// A short one-shot animation of a panel: its alpha, its scale and a vertical offset, each from one
/// value to another over the clip's length, eased. Non-looping: after the end it holds the last values.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(float duration, float alphaFrom = 1f, float alphaTo = 1f, float scaleFrom = 1f, float scaleTo = 1f,
                         float offsetYFrom = 0f, float offsetYTo = 0f, Easing easing = Easing.EaseOutCubic)
    {
        if (!(duration > 0f)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A clip must last longer than 0 s.");
        Duration = duration;
        AlphaFrom = alphaFrom;
        AlphaTo = alphaTo;
        ScaleFrom = scaleFrom;
        ScaleTo = scaleTo;
        OffsetYFrom = offsetYFrom;
        OffsetYTo = offsetYTo;
        Easing = easing;
    }

    public float Duration { get; }
    public float AlphaFrom { get; }
    public float AlphaTo { get; }
    public float ScaleFrom { get; }
    public float ScaleTo { get; }
    public float OffsetYFrom { get; }
    public float OffsetYTo { get; }
    public Easing Easing { get; }

    internal float Ease(float t) => Easing switch
    {
        Easing.Linear => t,
        Easing.EaseOutCubic => 1f - (1f - t) * (1f - t) * (1f - t),
        Easing.EaseInCubic => t * t * t,
        Easing.EaseOutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
        _ => t,
    };
}
