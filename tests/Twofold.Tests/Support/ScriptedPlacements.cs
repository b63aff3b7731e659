/*
 * A placement service that holds the callback of the latest Show until the test calls Finish,
 * which delivers the chosen result from another thread.
 */
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>The scripted second service: ready when the test says so; the test gives each result.</summary>
internal sealed class ScriptedPlacements : ISecondaryAdService
{
    public bool NonPersonalized { get; set; }
    public bool DefaultReady { get; set; }
    public bool RewardedReady { get; set; }
    public List<string> Shown { get; } = new();
    public Action<ShowResult>? PendingResult { get; private set; }

    public bool IsReady() => DefaultReady;

    /// <summary>
    /// Ids other than this one are never ready, and DefaultReady has no say here.
    /// </summary>
    public bool IsReady(string placementId) => placementId == "rewardedVideo" ? RewardedReady : false;

    public void Show(Action<ShowResult> resultCallback) => Show("(default)", resultCallback);

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        Shown.Add(placementId);
        PendingResult = resultCallback;
    }

    /// <summary>
    /// The callback stays in PendingResult afterwards, until the next Show replaces it; before any
    /// Show, nothing is invoked.
    /// </summary>
    public void Finish(ShowResult result) => ScriptedAds.RaiseFromOtherThread(() => PendingResult?.Invoke(result));
}
