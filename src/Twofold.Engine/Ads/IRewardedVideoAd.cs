namespace Twofold.Engine;

/// <summary>
/// The primary ad service's one shared rewarded video. Its notifications may be raised on any
/// thread, never assume the main one.
/// </summary>
public interface IRewardedVideoAd
{
    /// <summary>The video has played far enough to earn its reward.</summary>
    event Action? OnAdRewarded;

    /// <summary>A load failed; the text says why.</summary>
    event Action<string>? OnAdFailedToLoad;

    /// <summary>A shown video was dismissed, rewarded or not.</summary>
    event Action? OnAdClosed;

    void Load(AdRequest request, string adUnitId);

    /// <summary>True only when <see cref="Show"/> would play a video.</summary>
    bool IsLoaded();

    void Show();
}
