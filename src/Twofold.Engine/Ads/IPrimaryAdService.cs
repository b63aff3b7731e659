namespace Twofold.Engine;

/// <summary>The primary ad network: one shared rewarded video, and interstitials made per ad unit.</summary>
public interface IPrimaryAdService
{
    /// <summary>The service's one rewarded video object; every read gives the same object.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    IInterstitialAd CreateInterstitial(string adUnitId);
}
