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
