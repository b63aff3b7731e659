using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Ad unit ids per platform and the interstitial pacing: x is the least and y the greatest number
/// of opportunities passed between two interstitials, both inclusive.
/// </summary>
public readonly record struct AdsSettings(
    PrimaryAdSetting iosPrimaryAdSetting,
    PrimaryAdSetting androidPrimaryAdSetting,
    Int2 minAndMaxGameOversBetweenInterstitialAds);
