/*
 * Keeps one video in a cycle of loading, ready and showing. Asking IsReady starts a load when the
 * state is Empty, and a failed load, a failed show or a dismissal starts the next one through
 * Prepare. Show keeps the caller's callback until the overlay calls Dismissed, which turns the
 * ending into a ShowResult and sends it through RaiseOnWorker.
 */
namespace Twofold.Engine;

/// <summary>One placement of the local second ad service: it prepares a video by itself and again after each show.</summary>
internal sealed class LocalVideoPlacement : LocalAdLoad, ITestAdOverlayOwner
{
    private readonly LocalAdService _service;
    private LocalAdState _state;
    private bool _loadFails;
    private Action<ShowResult>? _resultCallback;

    public LocalVideoPlacement(LocalAdService service, string name, bool rewarded)
    {
        _service = service;
        Name = name;
        Rewarded = rewarded;
    }

    public string Name { get; }

    public bool Rewarded { get; }

    public bool IsReady
    {
        get
        {
            if (_state == LocalAdState.Empty) Prepare(_service.Options.LoadSeconds);
            return _state == LocalAdState.Loaded;
        }
    }

    public void Show(Action<ShowResult> resultCallback, bool personalized)
    {
        if (!IsReady)
        {
            _service.RaiseOnWorker("show result", () => resultCallback(ShowResult.Failed));
            return;
        }
        if (_service.NextShowFails())
        {
            _service.World.Log.Info($"Test ad service: the video of placement '{Name}' failed to play.");
            Prepare(_service.Options.LoadSeconds);
            _service.RaiseOnWorker("show result", () => resultCallback(ShowResult.Failed));
            return;
        }
        _state = LocalAdState.Showing;
        _resultCallback = resultCallback;
        _service.Open(TestAdKind.Video, personalized, this);
    }

    public override void Complete()
    {
        if (_state != LocalAdState.Loading) return;
        if (!_loadFails)
        {
            _state = LocalAdState.Loaded;
            return;
        }
        // The state stays Loading through the retry wait, so IsReady starts no second load
        // meanwhile. With a retry of 10 s and a load of 2 s, the next try is given 12 s.
        _service.CountLoadFailure();
        // The second service keeps trying by itself; the game only ever asks whether it is ready.
        Prepare(_service.Options.SecondaryRetrySeconds + _service.Options.LoadSeconds);
    }

    /// <summary>
    /// Nothing to do yet: Dismissed receives the same fact as a flag and reports the result.
    /// </summary>
    void ITestAdOverlayOwner.PlayedToEnd()
    {
    }

    void ITestAdOverlayOwner.Dismissed(bool playedToEnd, bool skipped)
    {
        var callback = _resultCallback;
        _resultCallback = null;
        // Closing after the end gives Finished; an overlay destroyed midway passes false for both
        // flags and gives Skipped.
        var result = playedToEnd && !skipped ? ShowResult.Finished : ShowResult.Skipped;
        if (Rewarded) _service.CountReward();
        Prepare(_service.Options.LoadSeconds);
        if (callback is not null) _service.RaiseOnWorker("show result", () => callback(result));
    }

    private void Prepare(float seconds)
    {
        _loadFails = _service.NextLoadFails();
        _state = LocalAdState.Loading;
        _service.StartLoad(this, seconds);
    }
}
