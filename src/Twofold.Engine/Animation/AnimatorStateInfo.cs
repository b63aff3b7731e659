namespace Twofold.Engine;

/// <summary>Layer 0's current state: the hash of its name and how far it has played (1 = one play-through).</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime);
