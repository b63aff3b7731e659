/*
 * Takes one ad from Empty through Loading, Loaded and Showing to Spent. Load settles the outcome
 * and queues the ad with the service, whose Tick calls Complete once the delay is over. Show opens
 * an overlay, which reports its end through Dismissed. Handlers go through RaiseOnWorker, so they
 * run on a pool thread while the caller waits, up to a limit.
 */
namespace Twofold.Engine;

/// <summary>One interstitial of the local test ad service: loaded once, shown once.</summary>
internal sealed class LocalInterstitialAd : LocalAdLoad, IInterstitialAd, ITestAdOverlayOwner
{
    private readonly LocalAdService _service;
    /// <summary>
    /// Volatile because a handler on a worker thread may call IsLoaded and must see the main
    /// thread's latest write.
    /// </summary>
    private volatile LocalAdState _state;
    private bool _loadFails;
    private bool _personalized = true;

    public LocalInterstitialAd(LocalAdService service, string adUnitId)
    {
        _service = service;
        AdUnitId = adUnitId;
    }

    public event Action? OnAdClosed;
    public event Action<string>? OnAdFailedToLoad;

    public string AdUnitId { get; }

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_state != LocalAdState.Empty) return;
        _personalized = !request.NonPersonalized;
        // The outcome is fixed now but only reported in Complete. A blank unit id fails in every
        // mode and, by short-circuit, uses up no random draw.
        _loadFails = string.IsNullOrWhiteSpace(AdUnitId) || _service.NextLoadFails();
        _state = LocalAdState.Loading;
        _service.StartLoad(this, _service.Options.LoadSeconds);
    }

    public bool IsLoaded() => _state == LocalAdState.Loaded;

    public void Show()
    {
        if (_state != LocalAdState.Loaded)
        {
            _service.World.Log.Warning("The test ad service was asked to show an interstitial that is not loaded; nothing is shown.");
            return;
        }
        if (_service.NextShowFails())
        {
            // Spent is set before the handlers run, and the failure is reported as a close, so a
            // caller waiting for OnAdClosed still hears back.
            _state = LocalAdState.Spent;
            _service.World.Log.Info("Test ad service: the interstitial failed to show.");
            Raise(OnAdClosed, "closed");
            return;
        }
        _state = LocalAdState.Showing;
        _service.Open(TestAdKind.Interstitial, _personalized, this);
    }

    public void Destroy()
    {
        if (_state == LocalAdState.Loading) _service.CancelLoad(this);
        // A destroyed ad that is on screen still closes, and says so: only the waiting ones go quiet.
        if (_state == LocalAdState.Showing) return;
        _state = LocalAdState.Spent;
        OnAdClosed = null;
        OnAdFailedToLoad = null;
    }

    public override void Complete()
    {
        if (_state != LocalAdState.Loading) return;
        if (!_loadFails)
        {
            _state = LocalAdState.Loaded;
            return;
        }
        // A failed ad may be loaded again; the game makes a new one instead, which is as good.
        _state = LocalAdState.Empty;
        _service.CountLoadFailure();
        // The closure holds this copy, so a Destroy that clears the event cannot leave the worker
        // calling null.
        var failed = OnAdFailedToLoad;
        if (failed is not null) _service.RaiseOnWorker("failed to load", () => failed("No fill: the test ad service is offline or unlucky."));
    }

    void ITestAdOverlayOwner.PlayedToEnd()
    {
    }

    void ITestAdOverlayOwner.Dismissed(bool playedToEnd, bool skipped)
    {
        // Both flags are ignored: closed or skipped, the ad is used up and raises the same event.
        _state = LocalAdState.Spent;
        Raise(OnAdClosed, "closed");
    }

    private void Raise(Action? handlers, string what)
    {
        if (handlers is not null) _service.RaiseOnWorker(what, handlers);
    }
}
