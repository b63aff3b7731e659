/*
 * Drives the Autoplayer against the local ad service and checks when it closes an ad. Play
 * alternates one BeforeFrame with one host step; the tests then read the world's hold, which lasts
 * while an ad is open, and the player's count of watched ads.
 */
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
}
