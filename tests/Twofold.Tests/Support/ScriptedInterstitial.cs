/*
 * An interstitial driven by the test, which sets Loaded and raises the closed and failed events
 * itself, while loads and shows are logged in the owning ScriptedAds.
 */
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>A scripted interstitial: loaded when the test says so.</summary>
internal sealed class ScriptedInterstitial(ScriptedAds ads, string adUnitId, int index) : IInterstitialAd
{
    public event Action? OnAdClosed;
    public event Action<string>? OnAdFailedToLoad;

    public string AdUnitId => adUnitId;
    public bool Loaded { get; set; }
    public bool Destroyed { get; private set; }
    public AdRequest? LastRequest { get; private set; }

    public void Load(AdRequest request)
    {
        LastRequest = request;
        ads.Record($"load interstitial#{index} {adUnitId}");
        // The raising thread is joined, so failure handlers have already run, off the caller's
        // thread, when Load returns.
        if (ads.FailLoads) RaiseFailedToLoad();
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        Loaded = false;
        ads.Record($"show interstitial#{index}");
    }

    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Returns the id of the raising thread, even with no subscriber, so a test can compare it with
    /// the thread that handles the event.
    /// </summary>
    public int RaiseClosed() => ScriptedAds.RaiseFromOtherThread(OnAdClosed);
    public int RaiseFailedToLoad() => ScriptedAds.RaiseFromOtherThread(() => OnAdFailedToLoad?.Invoke("scripted failure"));
}
