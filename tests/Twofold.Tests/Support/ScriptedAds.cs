using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>
/// Ad services whose every answer the test sets, and whose notifications the test raises, from
/// any thread it likes. They write down what the game asked of them, with the scaled time.
/// </summary>
internal sealed class ScriptedAds : IAdServices, IPrimaryAdService
{
    private readonly World _world;

    public ScriptedAds(World world)
    {
        _world = world;
        Video = new ScriptedVideo(this);
    }

    public IPrimaryAdService Primary => this;
    public ISecondaryAdService Secondary => Placements;
    public IRewardedVideoAd RewardedVideo => Video;

    public ScriptedVideo Video { get; }
    public ScriptedPlacements Placements { get; } = new();
    public List<ScriptedInterstitial> Interstitials { get; } = new();

    /// <summary>Everything asked, in order: "load rewarded 6.00 np=False", "show interstitial#0", ...</summary>
    public List<string> Calls { get; } = new();

    /// <summary>When true, every load fails at once: its failure is raised from another thread.</summary>
    public bool FailLoads { get; set; }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new ScriptedInterstitial(this, adUnitId, Interstitials.Count);
        Interstitials.Add(ad);
        return ad;
    }

    public ScriptedInterstitial LatestInterstitial => Interstitials[^1];

    internal void Record(string call) => Calls.Add($"{call} {_world.Time.ScaledTime:0.00}");

    /// <summary>Raises a notification on a thread of its own and waits for it, as a network callback would arrive.</summary>
    public static int RaiseFromOtherThread(Action? raise)
    {
        int id = -1;
        var thread = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            raise?.Invoke();
        });
        thread.Start();
        thread.Join();
        return id;
    }
}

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
        if (ads.FailLoads) RaiseFailedToLoad();
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        Shows++;
        Loaded = false;
        ads.Record("show rewarded");
    }

    public int RaiseRewarded() => ScriptedAds.RaiseFromOtherThread(OnAdRewarded);
    public int RaiseClosed() => ScriptedAds.RaiseFromOtherThread(OnAdClosed);
    public int RaiseFailedToLoad() => ScriptedAds.RaiseFromOtherThread(() => OnAdFailedToLoad?.Invoke("scripted failure"));
}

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
        if (ads.FailLoads) RaiseFailedToLoad();
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        Loaded = false;
        ads.Record($"show interstitial#{index}");
    }

    public void Destroy() => Destroyed = true;

    public int RaiseClosed() => ScriptedAds.RaiseFromOtherThread(OnAdClosed);
    public int RaiseFailedToLoad() => ScriptedAds.RaiseFromOtherThread(() => OnAdFailedToLoad?.Invoke("scripted failure"));
}

internal sealed class ScriptedPlacements : ISecondaryAdService
{
    public bool DefaultReady { get; set; }
    public bool RewardedReady { get; set; }
    public List<string> Shown { get; } = new();
    public Action<ShowResult>? PendingResult { get; private set; }

    public bool IsReady() => DefaultReady;

    public bool IsReady(string placementId) => placementId == "rewardedVideo" ? RewardedReady : false;

    public void Show(Action<ShowResult> resultCallback) => Show("(default)", resultCallback);

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        Shown.Add(placementId);
        PendingResult = resultCallback;
    }

    public void Finish(ShowResult result) => ScriptedAds.RaiseFromOtherThread(() => PendingResult?.Invoke(result));
}
