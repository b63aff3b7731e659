namespace Twofold.Game;

/// <summary>The primary ad service's unit ids for one platform.</summary>
public readonly record struct PrimaryAdSetting(string interstitialId, string primaryRewardedId);
