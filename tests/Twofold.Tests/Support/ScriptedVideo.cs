/*
 * A rewarded video that counts and logs its loads and shows, and leaves readiness, reward and
 * closing to the test.
 */
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>The scripted rewarded video: loaded when the test says so.</summary>
internal sealed class ScriptedVideo(ScriptedAds ads) : IRewardedVideoAd
{
    public event Action? OnAdRewarded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdClosed;

    public bool Loaded { get; set; }
    public AdRequest? LastRequest { get; private set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }

    public void Load(AdRequest request, string adUnitId)
    {
        LastRequest = request;
        Loads++;
        ads.Record($"load rewarded {adUnitId}");
        // LastRequest, the count and the log entry are set first, so a failure handler that loads
        // again finds this attempt recorded.
        if (ads.FailLoads) RaiseFailedToLoad();
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        Shows++;
        // A shown video is used up: IsLoaded stays false until the test sets Loaded again.
        Loaded = false;
        ads.Record("show rewarded");
    }

    /// <summary>
    /// Reward and close are separate, so a test can raise them in either order or leave the reward
    /// out.
    /// </summary>
    public int RaiseRewarded() => ScriptedAds.RaiseFromOtherThread(OnAdRewarded);
    public int RaiseClosed() => ScriptedAds.RaiseFromOtherThread(OnAdClosed);
    public int RaiseFailedToLoad() => ScriptedAds.RaiseFromOtherThread(() => OnAdFailedToLoad?.Invoke("scripted failure"));
}
