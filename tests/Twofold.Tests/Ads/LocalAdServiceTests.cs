/*
 * Checks the timing and threading of the local ad service's loads, using the service directly
 * without AdsManager. Each test makes a host with a chosen load delay, starts a load, and steps
 * frames to just before or beyond that delay.
 */
using Twofold.Engine;

namespace Twofold.Tests;

public class LocalAdServiceTests
{
    [Fact]
    public void Notifications_come_on_a_worker_thread_after_the_load_delay_never_on_the_main_one()
    {
        var t = new TestHost(ads: w => new LocalAdService(w, new LocalAdServiceOptions { Mode = AdMode.Offline, LoadSeconds = 0.5f }));
        var video = t.World.Ads.Primary.RewardedVideo;
        var threads = new List<int>();
        // The handler runs on another thread than the test, so the list is locked while it is
        // written.
        video.OnAdFailedToLoad += _ => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };

        video.Load(new AdRequest(), "rewarded");
        // At sixty frames a second, 29 frames make 0.483 s and 31 make 0.517 s, on either side of
        // the 0.5 s delay.
        t.Step(29);
        Assert.Empty(threads);
        t.Step(2);

        Assert.Single(threads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, threads[0]);
        Assert.Equal(1, ((LocalAdService)t.World.Ads).LoadFailures);
    }

    [Fact]
    public void Loads_go_on_under_a_paused_game_because_the_network_keeps_real_time()
    {
        var t = new TestHost(ads: w => new LocalAdService(w, new LocalAdServiceOptions { LoadSeconds = 0.5f }));
        var interstitial = t.World.Ads.Primary.CreateInterstitial("interstitial");
        // Scaled time stops here, so the load can finish only if its delay is counted in real
        // time.
        t.World.Time.TimeScale = 0f;

        interstitial.Load(new AdRequest());
        t.Step(31);

        Assert.True(interstitial.IsLoaded());
    }

    [Fact]
    public void A_destroyed_interstitial_goes_quiet()
    {
        var t = new TestHost(ads: w => new LocalAdService(w, new LocalAdServiceOptions { Mode = AdMode.Offline, LoadSeconds = 0.1f }));
        var interstitial = t.World.Ads.Primary.CreateInterstitial("interstitial");
        int failures = 0;
        interstitial.OnAdFailedToLoad += _ => failures++;

        interstitial.Load(new AdRequest());
        // Destroyed before any frame has run, so the failure that offline mode would report is
        // still pending; twenty frames then outlast the 0.1 s delay.
        interstitial.Destroy();
        t.Step(20);

        Assert.Equal((0, false), (failures, interstitial.IsLoaded()));
    }
}
