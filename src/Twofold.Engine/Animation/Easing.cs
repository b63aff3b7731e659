/*
 * Selects the curve AnimationClip.Ease applies to progress; EaseOutBack overshoots 1 before
 * settling.
 */
namespace Twofold.Engine;

public enum Easing : byte
{
    Linear,
    EaseOutCubic,
    EaseInCubic,
    EaseOutBack,
}
