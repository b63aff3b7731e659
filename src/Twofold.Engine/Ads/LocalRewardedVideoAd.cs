/*
 * Simulates loading and showing a rewarded video, with the state field deciding which calls take
 * effect. Load draws the outcome and hands this object to the service, and Complete then turns
 * Loading into Loaded or Empty. Show opens an overlay, which reports back through PlayedToEnd and
 * Dismissed. Events go out through the service's RaiseOnWorker, not by a direct call.
 */
namespace Twofold.Engine;

/// <summary>The local test ad service's one rewarded video.</summary>
internal sealed class LocalRewardedVideoAd : LocalAdLoad, IRewardedVideoAd, ITestAdOverlayOwner
{
    private readonly LocalAdService _service;
    private volatile LocalAdState _state;
    private bool _loadFails;
    private bool _personalized = true;

    public LocalRewardedVideoAd(LocalAdService service) => _service = service;

    public event Action? OnAdRewarded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdClosed;

    public void Load(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A load asked for while one runs or while the video plays is dropped, as a network does.
        if (_state is LocalAdState.Loading or LocalAdState.Showing) return;
        _personalized = !request.NonPersonalized;
        // The outcome is fixed here and only revealed in Complete. A blank unit id fails without
        // calling NextLoadFails.
        _loadFails = string.IsNullOrWhiteSpace(adUnitId) || _service.NextLoadFails();
        // Set before StartLoad because Complete does nothing unless the state is Loading.
        _state = LocalAdState.Loading;
        _service.StartLoad(this, _service.Options.LoadSeconds);
    }

    public bool IsLoaded() => _state == LocalAdState.Loaded;

    public void Show()
    {
        if (_state != LocalAdState.Loaded)
        {
            _service.World.Log.Warning("The test ad service was asked to show a rewarded video that is not loaded; nothing is shown.");
            return;
        }
        if (_service.NextShowFails())
        {
            // The video could not start: it counts as dismissed at once, without a reward.
            _state = LocalAdState.Empty;
            _service.World.Log.Info("Test ad service: the rewarded video failed to play.");
            Raise(OnAdClosed, "closed");
            return;
        }
        _state = LocalAdState.Showing;
        _service.Open(TestAdKind.RewardedVideo, _personalized, this);
    }

    public override void Complete()
    {
        if (_state != LocalAdState.Loading) return;
        if (!_loadFails)
        {
            _state = LocalAdState.Loaded;
            return;
        }
        _state = LocalAdState.Empty;
        _service.CountLoadFailure();
        // The local copy keeps the null check and the later call on the same handlers.
        var failed = OnAdFailedToLoad;
        if (failed is not null) _service.RaiseOnWorker("failed to load", () => failed("No fill: the test ad service is offline or unlucky."));
    }

    void ITestAdOverlayOwner.PlayedToEnd()
    {
        _service.CountReward();
        Raise(OnAdRewarded, "reward granted");
    }

    void ITestAdOverlayOwner.Dismissed(bool playedToEnd, bool skipped)
    {
        // Emptied before the event is raised, so a closed handler that calls Load is not turned
        // away because of Showing.
        _state = LocalAdState.Empty;
        Raise(OnAdClosed, "closed");
    }

    private void Raise(Action? handlers, string what)
    {
        if (handlers is not null) _service.RaiseOnWorker(what, handlers);
    }
}
