/*
 * Exercises the ad manager's rules for consent, for counting down to an interstitial, for choosing
 * the service that plays a video, and for reloading. Most tests build an AdsFixture on one of two
 * services: a scripted one, whose readiness and callbacks the test sets by hand, or a local one
 * that runs on the stepped clock. They then call static AdsManager methods, step the host where a
 * callback or a load has to arrive, and check the recorded calls, the overlay or the stored count.
 * The static calls reach the fixture built last, so the fixture comes before them.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// Consent, the ads switch and the preference store are static and shared by these tests. xUnit
/// runs the tests of one class one after another, which keeps them from changing these under each
/// other.
/// </summary>
public class AdsManagerTests
{
    /// <summary>
    /// Holds how many opportunities are still to be passed; 0 means an interstitial is due. Reads
    /// use -1 as the default, so a missing key can't be taken for a due one.
    /// </summary>
    private const string PassKey = AdsManager.ADS_PASS_LEFT_COUNT_KEY;

    [Fact]
    public void Nothing_is_prepared_before_consent_and_the_answer_prepares_the_ads_once()
    {
        var fx = new AdsFixture(AdsFixture.ScriptedService(), consent: false);
        // The second service has a video ready, so a "not available" below can only come from the
        // missing consent.
        fx.Scripted.Placements.RewardedReady = true;
        Assert.False(fx.Manager.Initialized);
        Assert.Empty(fx.Scripted.Calls);
        Assert.False(AdsManager.IsVideoAvailable(false)); // not even the second service is asked

        AdsManager.ConsentActive = false;
        // Called twice on purpose: the exact list of calls below would hold the loads twice if the
        // second call did anything.
        fx.Manager.Init();
        fx.Manager.Init();

        Assert.True(fx.Manager.Initialized);
        // The desktop counts as "any other platform": the iOS ad units are used.
        Assert.Equal(["load rewarded test-rewarded-ios 0.02", "load interstitial#0 test-interstitial-ios 0.02"], fx.Scripted.Calls);
        Assert.True(fx.Scripted.Video.LastRequest!.NonPersonalized); // the "no" is honoured
        // The primary video was not marked as loaded, so this request falls through to the second
        // service.
        AdsManager.ShowVideoAds(true, null);
        Assert.True(fx.Scripted.Placements.NonPersonalized); // by both services
    }

    [Fact]
    public void A_stored_answer_prepares_the_ads_at_start_and_a_yes_asks_for_personalised_ads()
    {
        // The test makes no call to Init; with an answer already there, the manager initializes
        // itself.
        var fx = new AdsFixture(AdsFixture.ScriptedService(), consent: true);

        Assert.True(fx.Manager.Initialized);
        Assert.False(fx.Scripted.Video.LastRequest!.NonPersonalized);
        Assert.False(fx.Scripted.LatestInterstitial.LastRequest!.NonPersonalized);
    }

    [Fact]
    public void Android_uses_its_own_ad_units()
    {
        // The world is built by hand to choose the platform. The store and the consent are set
        // before the component is added, so the manager starts with a yes.
        var t = new HeadlessHost(new WorldOptions { Platform = RuntimePlatform.Android, Ads = w => new ScriptedAds(w), ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") });
        PrefManager.Store = t.World.Preferences;
        AdsManager.ConsentActive = true;
        t.World.Build(() => t.World.CreateObject("Managers").AddComponent<AdsManager>());
        t.Step();

        Assert.Equal(("test-interstitial-android", "test-rewarded-android"), (AdsManager.PrimaryInterstitialID, AdsManager.PrimaryRewardedID));
    }

    [Fact]
    public void A_fresh_install_with_two_to_four_draws_on_the_first_opportunity_and_shows_on_the_one_after_the_count()
    {
        var fx = new AdsFixture(AdsFixture.LocalService(seed: 5), content: AdsFixture.Content(2, 4));
        fx.StepSeconds(0.2f); // loaded
        Assert.False(PrefManager.HasKey(PassKey));

        AdsManager.ShowOrPassAdsIfCan();
        // The first opportunity draws a count and passes one of it, so the draw is the stored
        // value plus 1. With a draw of 3, the store reads 2, 1, 0 after the first three
        // opportunities and the fourth shows, which is n + 1.
        int n = PrefManager.GetInt(PassKey, -1) + 1;
        Assert.InRange(n, 2, 4);

        int opportunity = 1;
        // The limit of 10 ends the loop when nothing ever shows, so the test fails on the
        // assertion instead of hanging.
        while (fx.Local.InterstitialsShown == 0 && opportunity < 10)
        {
            opportunity++;
            AdsManager.ShowOrPassAdsIfCan();
        }
        Assert.Equal(n + 1, opportunity);
        Assert.InRange(PrefManager.GetInt(PassKey, -1), 2, 4); // redrawn after the show
    }

    [Fact]
    public void With_zero_to_zero_every_opportunity_shows_a_loaded_interstitial()
    {
        var fx = new AdsFixture(AdsFixture.LocalService(), content: AdsFixture.Content(0, 0));
        for (int i = 1; i <= 3; i++)
        {
            // Gives the current interstitial time to load; a due one that is not loaded would be
            // skipped.
            fx.StepSeconds(0.2f);
            AdsManager.ShowOrPassAdsIfCan();
            Assert.Equal(i, fx.Local.InterstitialsShown);
            Assert.Equal(0, PrefManager.GetInt(PassKey, -1));
            fx.StepSeconds(0.6f);
            fx.Overlay!.Close();
            fx.Host.Step(2); // the close reaches the manager, which makes a new interstitial
        }
    }

    [Fact]
    public void With_ads_switched_off_the_count_stands_and_nothing_shows_but_rewarded_videos_still_play()
    {
        var fx = new AdsFixture(AdsFixture.LocalService(), content: AdsFixture.Content(0, 0));
        fx.StepSeconds(0.2f);
        ResourceManager.EnableAds = false;
        // With ads on, five opportunities would pass 3, 2, 1 and show on the fourth. A count still
        // at 3 proves that none of the calls below touched it.
        PrefManager.SetInt(PassKey, 3);

        for (int i = 0; i < 5; i++) AdsManager.ShowOrPassAdsIfCan();
        AdsManager.ShowAdsIfPassedIfCan();
        AdsManager.PassAdsIfCan();

        Assert.Equal((3, 0), (PrefManager.GetInt(PassKey, -1), fx.Local.InterstitialsShown));
        bool? watched = null;
        AdsManager.ShowVideoAds(true, ok => watched = ok);
        Assert.Equal(TestAdKind.RewardedVideo, fx.Overlay!.Kind);
    }

    [Fact]
    public void A_due_interstitial_that_is_not_loaded_is_skipped_and_a_fresh_count_is_drawn()
    {
        var fx = new AdsFixture(AdsFixture.LocalService(AdMode.Offline), content: AdsFixture.Content(2, 4));
        // Zero makes the very next opportunity due, while the offline mode keeps anything from
        // loading.
        PrefManager.SetInt(PassKey, 0);

        AdsManager.ShowOrPassAdsIfCan();

        Assert.Equal(0, fx.Local.InterstitialsShown);
        Assert.Null(fx.Overlay);
        Assert.InRange(PrefManager.GetInt(PassKey, -1), 2, 4);
    }

    [Fact]
    public void Every_count_from_x_to_y_is_drawn_and_none_outside()
    {
        // Only the construction matters: it sets up what the static calls below work on.
        _ = new AdsFixture(AdsFixture.ScriptedService(), content: AdsFixture.Content(2, 4));
        var drawn = new SortedSet<int>();
        // If the three values are equally likely, 60 draws miss one of them about once in ten
        // billion runs. The sorted set makes the order of the draws irrelevant.
        for (int i = 0; i < 60; i++)
        {
            PrefManager.SetInt(PassKey, 0);
            AdsManager.ShowAdsIfPassedIfCan(); // due, nothing loaded: only the redraw
            drawn.Add(PrefManager.GetInt(PassKey, -1));
        }
        Assert.Equal([2, 3, 4], drawn);
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]  // opportunities still to pass: nothing shows, and the count stands
    [InlineData(false, 0, false)] // ads switched off
    public void Showing_when_passed_shows_only_with_ads_on_and_nothing_left_to_pass(bool enableAds, int left, bool shows)
    {
        // A range of 3 to 3 makes the redraw certain, and 3 differs from both starting counts, so
        // the final value tells a redraw from a count left alone.
        var fx = new AdsFixture(AdsFixture.ScriptedService(), content: AdsFixture.Content(3, 3));
        fx.Scripted.LatestInterstitial.Loaded = true;
        ResourceManager.EnableAds = enableAds;
        PrefManager.SetInt(PassKey, left);

        AdsManager.ShowAdsIfPassedIfCan();

        Assert.Equal(shows, fx.Scripted.Calls.Exists(c => c.StartsWith("show interstitial", StringComparison.Ordinal)));
        Assert.Equal(shows ? 3 : left, PrefManager.GetInt(PassKey, -1));
    }

    [Fact]
    public void The_pass_counter_survives_a_restart()
    {
        var store = new MemoryPreferenceStore();
        var first = new AdsFixture(AdsFixture.ScriptedService(), preferences: store, content: AdsFixture.Content(3, 3));
        AdsManager.ShowOrPassAdsIfCan(); // draws 3, passes: 2 left
        AdsManager.ShowOrPassAdsIfCan(); // 1 left

        // The restart is a second fixture on the same store. The count goes 3, 2, 1 under the
        // first and reaches 0 under the second, so the fourth opportunity overall shows.
        var second = new AdsFixture(AdsFixture.ScriptedService(), preferences: store, content: AdsFixture.Content(3, 3));
        AdsManager.ShowOrPassAdsIfCan(); // 0 left
        second.Scripted.LatestInterstitial.Loaded = true;
        AdsManager.ShowOrPassAdsIfCan();

        Assert.Contains(second.Scripted.Calls, c => c.StartsWith("show interstitial#0", StringComparison.Ordinal));
        Assert.Equal(3, PrefManager.GetInt(PassKey, -1));
        _ = first;
    }

    /// <summary>
    /// In the last column null means the callback has not run yet because a video is playing; false
    /// means nothing could play and the callback ran inside the call.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, bool?> VideoAvailability => new()
    {
        // primary loaded, second service's rewarded and plain placements ready -> what plays, what the callback got before any step
        { true, true, false, "primary", null },
        { false, true, false, "rewardedVideo", null },
        { false, false, false, "nothing", false },
        { false, false, true, "nothing", false }, // a plain video does not stand in for a rewarded one
    };

    [Theory]
    [MemberData(nameof(VideoAvailability))]
    public void A_rewarded_video_comes_from_the_primary_service_first_then_the_second(bool primary, bool secondary, bool plain, string plays, bool? answeredAtOnce)
    {
        var fx = new AdsFixture(AdsFixture.ScriptedService());
        fx.Scripted.Video.Loaded = primary;
        fx.Scripted.Placements.RewardedReady = secondary;
        fx.Scripted.Placements.DefaultReady = plain;

        Assert.Equal(primary || secondary, AdsManager.IsVideoAvailable(false));
        bool? answer = null;
        AdsManager.ShowVideoAds(true, ok => answer = ok);

        Assert.Equal(answeredAtOnce, answer);
        string played = fx.Scripted.Video.Shows == 1 ? "primary" : fx.Scripted.Placements.Shown.Count == 1 ? fx.Scripted.Placements.Shown[0] : "nothing";
        Assert.Equal(plays, played);
    }

    [Theory]
    [InlineData(ShowResult.Finished, true)]
    [InlineData(ShowResult.Skipped, true)] // a skipped video counts as watched
    [InlineData(ShowResult.Failed, false)]
    public void The_second_services_result_reaches_the_caller_on_the_main_thread(ShowResult result, bool expected)
    {
        var fx = new AdsFixture(AdsFixture.ScriptedService());
        fx.Scripted.Placements.RewardedReady = true;
        int mainThread = Environment.CurrentManagedThreadId;
        (bool Ok, int Thread)? answer = null;
        AdsManager.ShowVideoAds(true, ok => answer = (ok, Environment.CurrentManagedThreadId));

        fx.Scripted.Placements.Finish(result);
        // The result is held until the next step, even though the service has already reported it.
        Assert.Null(answer);
        fx.Host.Step();

        Assert.Equal((expected, mainThread), answer);
    }

    [Fact]
    public void A_plain_video_comes_only_from_the_second_services_default_placement()
    {
        var fx = new AdsFixture(AdsFixture.ScriptedService());
        // A loaded primary video must not help here: a plain request is refused at once while the
        // default placement is not ready.
        fx.Scripted.Video.Loaded = true;
        bool? answer = null;

        AdsManager.ShowVideoAds(false, ok => answer = ok);
        Assert.Equal(false, answer);

        fx.Scripted.Placements.DefaultReady = true;
        AdsManager.ShowVideoAds(false, null); // an absent callback is fine
        Assert.Equal(["(default)"], fx.Scripted.Placements.Shown);
        Assert.Equal(0, fx.Scripted.Video.Shows);
    }

    [Fact]
    public void A_reward_raised_on_another_thread_reaches_the_caller_on_the_main_thread_and_the_video_reloads_after_closing()
    {
        var fx = new AdsFixture(AdsFixture.ScriptedService());
        var video = fx.Scripted.Video;
        video.Loaded = true;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        AdsManager.ShowVideoAds(true, ok => seen.Add($"completed {ok} main={Environment.CurrentManagedThreadId == mainThread}"));

        int rewardThread = video.RaiseRewarded();
        video.RaiseClosed();
        // Confirms that the reward really came from another thread; otherwise the thread check in
        // the callback would prove nothing.
        Assert.NotEqual(mainThread, rewardThread);
        Assert.Empty(seen); // nothing runs on the service's thread
        Assert.Equal(1, video.Loads);

        fx.Host.Step();

        Assert.Equal(["completed True main=True"], seen);
        Assert.Equal(2, video.Loads); // reloaded at once on the close, after the reward
    }

    [Fact]
    public void Notifications_from_several_threads_are_handled_in_the_order_they_came()
    {
        var fx = new AdsFixture(AdsFixture.ScriptedService());
        // Drops the loads made at the start, so the list compared below holds only the reloads.
        fx.Scripted.Calls.Clear();
        // Kept in a variable because LatestInterstitial names the replacement once the close is
        // handled.
        var first = fx.Scripted.LatestInterstitial;

        fx.Scripted.Video.RaiseClosed();   // reload the video at once
        first.RaiseClosed();               // a new interstitial at once
        fx.Scripted.Video.RaiseClosed();   // and the video again
        fx.Host.Step();

        Assert.Equal(["load rewarded test-rewarded-ios 0.03", "load interstitial#1 test-interstitial-ios 0.03", "load rewarded test-rewarded-ios 0.03"], fx.Scripted.Calls);
        Assert.True(first.Destroyed); // the replaced interstitial is let go
    }

    [Fact]
    public void Failed_loads_are_retried_on_the_scaled_clock_every_6_and_10_seconds_without_limit()
    {
        // Without consent nothing loads yet, so the failures can be switched on before Init makes
        // the first requests.
        var fx = new AdsFixture(AdsFixture.ScriptedService(), consent: false);
        fx.Scripted.FailLoads = true;
        fx.Manager.Init();

        // The extra half second leaves room for the frame each round adds: the tenth video retry
        // comes at about 60.17 s, not at 60.
        fx.StepSeconds(60.5f);
        int videoLoads = fx.Scripted.Video.Loads, interstitials = fx.Scripted.Interstitials.Count;
        Assert.Equal((11, 7), (videoLoads, interstitials)); // at 0, 6, ... 60 and 0, 10, ... 60

        // Paused, the scaled clock stands still, and so do the retries.
        fx.World.Time.TimeScale = 0f;
        fx.StepSeconds(30f);
        Assert.Equal((videoLoads, interstitials), (fx.Scripted.Video.Loads, fx.Scripted.Interstitials.Count));

        fx.World.Time.TimeScale = 1f;
        // The scaled clock now stands at 660.5 s. Divided by 6.017 that is 109 full rounds, and by
        // 10.017 it is 65; the first load makes 110 and 66. Exact rounds of 6 and 10 s would give
        // 111 and 67.
        fx.StepSeconds(600f);
        // Each delay starts when the failure is handled, a frame after it came: 6 s + 1/60 a round.
        Assert.Equal((110, 66), (fx.Scripted.Video.Loads, fx.Scripted.Interstitials.Count));
    }

    [Fact]
    public void Offline_every_load_fails_and_no_video_is_ever_available()
    {
        var fx = new AdsFixture(AdsFixture.LocalService(AdMode.Offline));

        // Four rewarded and three interstitial failures make the 7 asked for below; those of the
        // second service come on top, hence a lower bound.
        fx.StepSeconds(21f);

        Assert.False(AdsManager.IsVideoAvailable(false));
        Assert.False(AdsManager.IsInterstitialAvailable());
        // Rewarded at 0.1, 6.2, 12.3, 18.4; interstitial at 0.1, 10.2, 20.3; the second service every 0.6 s.
        Assert.True(fx.Local.LoadFailures >= 7, $"{fx.Local.LoadFailures} failures");
        // No step follows the request, so the refusal has to arrive within the call itself.
        bool? answer = null;
        AdsManager.ShowVideoAds(true, ok => answer = ok);
        Assert.Equal(false, answer);
    }
}
