using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class AutoplayerAdTests
{
    private static void Play(AdsFixture fx, Autoplayer player, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame(fx.World);
            fx.Host.Step();
        }
    }

    [Fact]
    public void The_autoplayer_watches_a_rewarded_video_to_the_end_and_then_closes_it()
    {
        var fx = new AdsFixture(AdsFixture.LocalService());
        fx.StepSeconds(0.2f);
        var player = new Autoplayer();
        bool? answer = null;
        AdsManager.ShowVideoAds(true, ok => answer = ok);

        // Fifty frames stop short of the video's end and thirty more carry it past, so the two
        // hold checks bracket the moment of closing.
        Play(fx, player, 50);
        Assert.True(fx.World.Hold.IsHeld); // not closed early
        Play(fx, player, 30);

        Assert.False(fx.World.Hold.IsHeld);
        Assert.Equal(true, answer);
        Assert.Equal(1, player.AdsWatched);
    }

    [Fact]
    public void The_autoplayer_closes_an_interstitial_as_soon_as_it_may()
    {
        var fx = new AdsFixture(AdsFixture.LocalService(), content: AdsFixture.Content(0, 0));
        fx.StepSeconds(0.2f);
        var player = new Autoplayer();
        AdsManager.ShowOrPassAdsIfCan();

        Play(fx, player, 40);

        Assert.False(fx.World.Hold.IsHeld);
        Assert.Equal((1, 1), (fx.Local.InterstitialsShown, player.AdsWatched));
    }

    // The autoplayer closes ads by a tap, from the keyboard and with a pad, game by game: an ad
    // that one of those ways could not close would hold the game for good.
    [Fact]
    public void Autoplayed_games_close_every_ad_by_tap_keys_or_pad_and_play_on()
    {
        var g = new GameFixture(beforeStart: w => w.Preferences.SetInt(AdsManager.ADS_PASS_LEFT_COUNT_KEY, 0));
        var player = new Autoplayer();
        int held = 0, longest = 0;
        var ads = (LocalAdService)g.World.Ads;
        // Until a video has been watched after the third game over, and a moment more to close it.
        for (int frame = 0, after = 0; frame < 60_000 && after < 120; frame++)
        {
            player.BeforeFrame(g.World);
            g.Step();
            held = g.World.Hold.IsHeld ? held + 1 : 0;
            longest = Math.Max(longest, held);
            if (ads.RewardsGranted >= 4) after++;
        }
        Assert.True(ads.RewardsGranted >= 4, $"{ads.RewardsGranted} videos watched");
        Assert.True(ads.InterstitialsShown >= 3, $"{ads.InterstitialsShown} interstitials");
        Assert.False(g.World.Hold.IsHeld);
        Assert.InRange(longest, 1, 90); // no ad up for longer than its video and a moment
    }
}
