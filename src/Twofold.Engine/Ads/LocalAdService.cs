namespace Twofold.Engine;

/// <summary>
/// The ad services of a desktop build, which has no ad network: a stand-in that behaves like one
/// in every way the game can notice. Loads finish after a delay; notifications are raised on a
/// worker thread, never the main one; shown ads are full-screen overlays marked as test ads,
/// built from the engine's own controls, so the window, the headless host and the tests all have
/// them. <see cref="AdMode.Offline"/> fails every load and <see cref="AdMode.Flaky"/> fails loads
/// and shows at random. It counts what it served, for the run summary.
/// Call it from the main thread; only its notifications come from elsewhere.
/// </summary>
public sealed class LocalAdService : IAdServices, IPrimaryAdService
{
    public const string ObjectName = "Local ad service";

    // A handler that never returns must not hang the game for ever.
    private static readonly TimeSpan HandlerLimit = TimeSpan.FromSeconds(5);

    private readonly World _world;
    private readonly Random _random;
    private readonly LocalRewardedVideoAd _rewardedVideo;
    private readonly LocalVideoPlacements _placements;
    private readonly List<LocalAdLoad> _loads = new();
    // Counts, not a list: a long run serves ads without end, and what was served is only ever counted.
    private readonly int[] _served = new int[Enum.GetValues<TestAdKind>().Length * 2];
    private SceneObject? _driver;

    public LocalAdService(World world, LocalAdServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        _world = world;
        Options = options;
        // Its own draws, so ads never shift the game's random numbers.
        _random = options.Seed is { } seed ? new Random(seed ^ 0x0ad5) : new Random();
        _rewardedVideo = new LocalRewardedVideoAd(this);
        _placements = new LocalVideoPlacements(this);
    }

    public LocalAdServiceOptions Options { get; }

    public AdMode Mode => Options.Mode;

    public IPrimaryAdService Primary => this;

    public ISecondaryAdService Secondary => _placements;

    public IRewardedVideoAd RewardedVideo => _rewardedVideo;

    /// <summary>Interstitials put on screen.</summary>
    public int InterstitialsShown { get; private set; }

    /// <summary>Rewards earned: primary videos played to the end, and the second service's rewarded placement watched or skipped.</summary>
    public int RewardsGranted { get; private set; }

    /// <summary>Loads that failed, of either service.</summary>
    public int LoadFailures { get; private set; }

    /// <summary>Ads put on screen, of every kind.</summary>
    public int AdsServed { get; private set; }

    /// <summary>Ads of this kind put on screen, personalised or not.</summary>
    public int ServedCount(TestAdKind kind, bool personalized) => _served[(int)kind * 2 + (personalized ? 1 : 0)];

    internal World World => _world;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitialAd(this, adUnitId ?? "");

    // ---- for the ads of this service ----

    /// <summary>The outcome of a load asked for now: fails always offline, at random when flaky.</summary>
    internal bool NextLoadFails() => Mode switch
    {
        AdMode.Offline => true,
        AdMode.Flaky => _random.NextDouble() < Options.FailureChance,
        _ => false,
    };

    /// <summary>A show fails only when flaky.</summary>
    internal bool NextShowFails() => Mode == AdMode.Flaky && _random.NextDouble() < Options.FailureChance;

    internal void StartLoad(LocalAdLoad load, float seconds)
    {
        EnsureDriver();
        load.Due = _world.Time.UnscaledTime + Math.Max(0f, seconds);
        if (!_loads.Contains(load)) _loads.Add(load);
    }

    internal void CancelLoad(LocalAdLoad load) => _loads.Remove(load);

    internal void CountLoadFailure() => LoadFailures++;

    internal void CountReward() => RewardsGranted++;

    internal TestAdOverlay Open(TestAdKind kind, bool personalized, ITestAdOverlayOwner owner)
    {
        EnsureDriver();
        _served[(int)kind * 2 + (personalized ? 1 : 0)]++;
        AdsServed++;
        if (kind == TestAdKind.Interstitial) InterstitialsShown++;
        return TestAdOverlay.Open(_world, this, kind, personalized, owner);
    }

    /// <summary>
    /// Raises a notification on a worker thread and waits for its handlers, so runs stay
    /// repeatable frame by frame while the handlers still never run on the main thread. The
    /// worker is one of the runtime's pool, so a notification starts no thread of its own.
    /// </summary>
    internal void RaiseOnWorker(string what, Action notify)
    {
        var raise = _raise ??= new Notification(_world.Log);
        if (raise.Run(what, notify, HandlerLimit)) return;
        // Still in the handler: that notification keeps its worker, and the next gets a fresh one.
        _raise = null;
        _world.Log.Warning($"A handler of the test ad service's {what} notification has not returned after {HandlerLimit.TotalSeconds} s; the game goes on.");
    }

    private Notification? _raise;

    /// <summary>One notification at a time, handed to a pool thread and waited for.</summary>
    private sealed class Notification(Log log) : IThreadPoolWorkItem
    {
        private readonly object _gate = new();
        private bool _finished;
        private string _what = "";
        private Action? _notify;

        public bool Run(string what, Action notify, TimeSpan limit)
        {
            _what = what;
            _notify = notify;
            lock (_gate) _finished = false;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            // Handlers are short: a moment's spinning usually sees them done without sleeping.
            var spin = new SpinWait();
            while (!Volatile.Read(ref _finished) && !spin.NextSpinWillYield) spin.SpinOnce();
            long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
            lock (_gate)
            {
                while (!_finished)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0 || !Monitor.Wait(_gate, (int)left)) return _finished;
                }
            }
            return true;
        }

        public void Execute()
        {
            try { _notify!(); }
            catch (Exception ex) { log.Error($"A handler of the test ad service's {_what} notification failed: {ex}"); }
            finally
            {
                _notify = null;
                lock (_gate)
                {
                    _finished = true;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Once a frame: finishes the loads that are due.</summary>
    internal void Tick()
    {
        if (_loads.Count == 0) return;
        double now = _world.Time.UnscaledTime + 1e-6;
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.Due > now) continue;
            _loads.RemoveAt(i--);
            load.Complete();
        }
    }

    /// <summary>When the next load finishes, on the real clock; PositiveInfinity with none under way.</summary>
    internal double NextLoadDue
    {
        get
        {
            double next = double.PositiveInfinity;
            for (int i = 0; i < _loads.Count; i++) next = Math.Min(next, _loads[i].Due);
            return next;
        }
    }

    // The service's clock runs on a hidden object kept across scene loads, made on first use.
    private void EnsureDriver()
    {
        if (_driver.IsAlive()) return;
        _driver = _world.CreateObject(ObjectName);
        _world.KeepAcrossLoads(_driver);
        _driver.AddComponent<LocalAdServiceDriver>().Service = this;
    }
}
