using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The game's one contact with advertising. It keeps one interstitial and the rewarded video of
/// the primary ad service loaded (reloading after each show, retrying after failures without
/// limit), paces interstitials by a stored count of opportunities to pass, and plays videos on
/// request: rewarded ones from the primary service first, then the second service. Nothing is
/// prepared before the player has answered the consent question.
/// The primary service calls back on threads of its own; every notification is carried over to
/// the main thread and handled there, in the order it came.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    public const string CONSENT_ACTIVE_KEY = "ConsentActive";
    public const string ADS_PASS_LEFT_COUNT_KEY = "AdsPassLeftCount";

    /// <summary>Seconds before a rewarded video that failed to load is asked for again.</summary>
    public const float RewardedRetrySeconds = 6f;

    /// <summary>Seconds before a new interstitial replaces one that failed to load.</summary>
    public const float InterstitialRetrySeconds = 10f;

    private const string RewardedPlacement = "rewardedVideo";

    private IInterstitialAd? _interstitialAd;
    private IRewardedVideoAd? _rewardBaseVideo;

    private Action<bool>? _pendingCallback;

    // Taken on the main thread at Init, so the service's threads touch nothing of the scene.
    private MainThreadQueue? _mainThread;

    /// <summary>False until <see cref="Init"/> has run once; the ad objects are prepared only once.</summary>
    public bool Initialized { get; private set; }

    public static string PrimaryInterstitialID => PrimaryAdSettingHere.interstitialId;

    public static string PrimaryRewardedID => PrimaryAdSettingHere.primaryRewardedId;

    /// <summary>The second service's rewarded placement.</summary>
    public static string SecondaryRewardedPlacementID => RewardedPlacement;

    /// <summary>True once the player has answered the consent question, yes or no.</summary>
    public static bool HaveSetupConsent => PrefManager.HasKey(CONSENT_ACTIVE_KEY);

    /// <summary>The stored consent answer; false until answered.</summary>
    public static bool ConsentActive
    {
        get => PrefManager.GetBool(CONSENT_ACTIVE_KEY, false);
        set => PrefManager.SetBool(CONSENT_ACTIVE_KEY, value);
    }

    /// <summary>Opportunities still to pass before the next interstitial; drawn on first use.</summary>
    private static int AdsPassLeftCount
    {
        get
        {
            if (!PrefManager.HasKey(ADS_PASS_LEFT_COUNT_KEY)) SetForNextAds();
            return PrefManager.GetInt(ADS_PASS_LEFT_COUNT_KEY, 0);
        }
        set => PrefManager.SetInt(ADS_PASS_LEFT_COUNT_KEY, value);
    }

    public static bool IsPrimaryRewardedAvailable => Instance?._rewardBaseVideo is { } video && video.IsLoaded();

    public static bool IsPrimaryInterstitialAvailable => Instance?._interstitialAd is { } ad && ad.IsLoaded();

    public static bool IsSecondaryRewardedAdsAvailable => Secondary?.IsReady(SecondaryRewardedPlacementID) ?? false;

    public static bool IsSecondaryDefaultAdsAvailable => Secondary?.IsReady() ?? false;

    // Like the primary one, the second service is left alone until the consent question is answered.
    private static ISecondaryAdService? Secondary => Instance is { Initialized: true } manager ? manager.World.Ads.Secondary : null;

    // Android has its own ad units; every other platform, the desktop included, uses the iOS ones.
    private static PrimaryAdSetting PrimaryAdSettingHere =>
        Instance?.World.Application.Platform == RuntimePlatform.Android
            ? Settings.AndroidPrimaryAdSetting
            : Settings.IosPrimaryAdSetting;

    // Read afresh each time from the content of the manager's world (the build's own without one).
    private static GameSettings Settings => Instance is { } manager ? GameSettings.Load(manager.World.Assets) : GameSettings.Default;

    // The desktop is never the engine's editor, so the primary rewarded video is always allowed.
    private static bool InWindowsEditor => false;

    protected override void OnFirstRun()
    {
        if (HaveSetupConsent) Init();
    }

    /// <summary>Prepares the ad objects and starts loading them; later calls do nothing.</summary>
    public void Init()
    {
        if (Initialized) return;
        _mainThread = World.MainThread;
        _rewardBaseVideo = World.Ads.Primary.RewardedVideo;
        _rewardBaseVideo.OnAdRewarded += () => OnMainThread(RewardBaseVideoOnOnAdRewarded);
        _rewardBaseVideo.OnAdFailedToLoad += message => OnMainThread(() => RewardBaseVideoOnOnAdFailedToLoad(message));
        _rewardBaseVideo.OnAdClosed += () => OnMainThread(RewardBaseVideoOnOnAdClosed);
        RequestPrimaryRewardVideo();
        RequestPrimaryInterstitial();
        Initialized = true;
        World.Log.Info("Ads prepared.");
    }

    /// <summary>
    /// Prepares the ads for the consent answer just given: the first time as <see cref="Init"/>
    /// does, later by asking again for the video and the interstitial, now under the new answer.
    /// </summary>
    public void Prepare()
    {
        if (!Initialized)
        {
            Init();
            return;
        }
        RequestPrimaryRewardVideo();
        RequestPrimaryInterstitial();
        World.Log.Info($"Ads prepared again, {(ConsentActive ? "personalised" : "not personalised")}.");
    }

    /// <summary>One interstitial opportunity (a game-over screen, the pause button): it passes or shows, as the count says.</summary>
    public static void ShowOrPassAdsIfCan()
    {
        if (!ResourceManager.EnableAds) return;
        if (AdsPassLeftCount > 0) PassAdsIfCan();
        else ShowAdsIfPassedIfCan();
    }

    /// <summary>Shows the interstitial when no opportunity is left to pass, then draws a fresh count (also when none was loaded).</summary>
    public static void ShowAdsIfPassedIfCan()
    {
        if (!ResourceManager.EnableAds) return;
        if (AdsPassLeftCount > 0) return;
        ShowInterstitial();
        SetForNextAds();
    }

    /// <summary>Passes one opportunity; the count never goes below 0.</summary>
    public static void PassAdsIfCan()
    {
        if (!ResourceManager.EnableAds) return;
        AdsPassLeftCount = Math.Max(AdsPassLeftCount - 1, 0);
    }

    /// <summary>Shows the interstitial when one is loaded; otherwise nothing happens.</summary>
    public static void ShowInterstitial()
    {
        if (IsPrimaryInterstitialAvailable) Instance!._interstitialAd!.Show();
    }

    public static bool IsInterstitialAvailable() => IsPrimaryInterstitialAvailable;

    /// <summary>
    /// Plays a video. completed gets true when it counts as watched, and false when nothing could
    /// be shown (then before this call returns) or the second service failed. A primary rewarded
    /// video closed before its reward calls nothing.
    /// </summary>
    public static void ShowVideoAds(bool rewarded, Action<bool>? completed)
    {
        if (rewarded)
        {
            if (IsPrimaryRewardedAvailable && !InWindowsEditor && Instance is { } manager)
            {
                manager._pendingCallback = completed;
                manager._rewardBaseVideo!.Show();
                return;
            }
            if (IsSecondaryRewardedAdsAvailable)
            {
                ShowSecondaryVideoAds(true, completed);
                return;
            }
            completed?.Invoke(false);
            return;
        }
        if (IsSecondaryDefaultAdsAvailable) ShowSecondaryVideoAds(false, completed);
        else completed?.Invoke(false);
    }

    /// <summary>Whether a rewarded video can be shown; the argument does not change the answer.</summary>
    public static bool IsVideoAvailable(bool rewarded) => IsPrimaryRewardedAvailable || IsSecondaryRewardedAdsAvailable;

    private static void SetForNextAds()
    {
        var range = Settings.AdsSettings.minAndMaxGameOversBetweenInterstitialAds;
        var random = Instance?.World.Random ?? World.RequireCurrent().Random;
        AdsPassLeftCount = random.Range(range.X, range.Y + 1);
    }

    private void RequestPrimaryRewardVideo()
    {
        _rewardBaseVideo?.Load(NewRequest(), PrimaryRewardedID);
    }

    private void RequestPrimaryInterstitial()
    {
        // The one it replaces has closed or failed; the service may forget it.
        var previous = _interstitialAd;
        var ad = World.Ads.Primary.CreateInterstitial(PrimaryInterstitialID);
        _interstitialAd = ad;
        previous?.Destroy();
        ad.OnAdClosed += () => OnMainThread(InterstitialAdOnOnAdClosed);
        ad.OnAdFailedToLoad += message => OnMainThread(() => InterstitialAdOnOnAdFailedToLoad(message));
        ad.Load(NewRequest());
    }

    // The request asks for nothing in particular, but honours the player's answer: without
    // consent only non-personalised ads may be served.
    private static AdRequest NewRequest() => new() { NonPersonalized = !ConsentActive };

    private static void ShowSecondaryVideoAds(bool rewarded, Action<bool>? completed)
    {
        var secondary = Secondary;
        bool ready = secondary is not null && (rewarded ? secondary.IsReady(SecondaryRewardedPlacementID) : secondary.IsReady());
        if (!ready)
        {
            completed?.Invoke(false);
            return;
        }
        var mainThread = Instance!.World.MainThread;
        secondary!.NonPersonalized = !ConsentActive;
        // A skipped video counts as watched.
        Action<ShowResult> onResult = result => mainThread.Post(() => completed?.Invoke(result != ShowResult.Failed));
        if (rewarded) secondary!.Show(SecondaryRewardedPlacementID, onResult);
        else secondary!.Show(onResult);
    }

    // Notifications come on the service's threads; the handlers start timers, load ads and resume
    // the game, so they run on the main thread, in the order the notifications came.
    private void OnMainThread(Action handler) => _mainThread!.Post(handler);

    private void RewardBaseVideoOnOnAdRewarded()
    {
        var callback = _pendingCallback;
        _pendingCallback = null;
        callback?.Invoke(true);
    }

    private void RewardBaseVideoOnOnAdFailedToLoad(string message)
    {
        World.Log.Debug($"The rewarded video failed to load ({message}); trying again in {RewardedRetrySeconds} s.");
        Invoke(nameof(RequestPrimaryRewardVideo), RequestPrimaryRewardVideo, RewardedRetrySeconds);
    }

    private void RewardBaseVideoOnOnAdClosed() => RequestPrimaryRewardVideo();

    private void InterstitialAdOnOnAdClosed() => Instance?.RequestPrimaryInterstitial();

    private void InterstitialAdOnOnAdFailedToLoad(string message)
    {
        World.Log.Debug($"The interstitial failed to load ({message}); a new one in {InterstitialRetrySeconds} s.");
        if (Instance is { } manager) manager.Invoke(nameof(RequestPrimaryInterstitial), manager.RequestPrimaryInterstitial, InterstitialRetrySeconds);
    }
}
