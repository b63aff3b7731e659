/*
 * Checks the on-screen test ad as a player meets it: where it stands, what it says, when it may be
 * closed or skipped, what it pays out, and how the game waits beneath it. A typical test builds an
 * AdsFixture, steps it until an ad has loaded, shows one through AdsManager and then works the
 * TestAdOverlay with clicks, taps or keys. AdsManager is reached through static members, so the
 * fixture has to exist before the first call to it. Time passes only when a test steps the
 * fixture, so the seconds in each step decide which stage of the ad is being looked at. Texts and
 * Parts read the overlay back as a list of its visible words or rectangles.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class TestAdOverlayTests
{
    /// <summary>
    /// The 0.2 s step lets the first ads finish loading, so a test can show one straight away and
    /// find fx.Overlay set. Tests that need other content, options or consent build their own
    /// fixture and repeat this wait.
    /// </summary>
    private static AdsFixture Ready(AdMode mode = AdMode.Test)
    {
        var fx = new AdsFixture(AdsFixture.LocalService(mode));
        fx.StepSeconds(0.2f);
        return fx;
    }

    /// <summary>
    /// Walks the tree parent first and then the children in order, so the list keeps the order of
    /// the scene. The language test compares the whole list and depends on that order.
    /// </summary>
    private static List<string> Texts(TestAdOverlay overlay)
    {
        var found = new List<string>();
        void Walk(SceneObject o)
        {
            // Returning here leaves out the whole branch, so words under a hidden parent are not
            // counted as showing.
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<Label>() is { Text.Length: > 0 } label) found.Add(label.Text);
            foreach (var child in o.Children) Walk(child);
        }
        Walk(overlay.SceneObject);
        return found;
    }

    /// <summary>Every part of the overlay that is showing, with the rectangle it covers on the screen.</summary>
    private static List<(string Name, float Left, float Top, float Right, float Bottom)> Parts(TestAdOverlay overlay)
    {
        var found = new List<(string, float, float, float, float)>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            // One rectangle per object, from the button if it has one, then the image, then the
            // label. An object with none of these adds nothing, but its children are still
            // visited.
            Vec2? size = o.GetComponent<Button>()?.Size ?? o.GetComponent<Image>()?.Size ?? o.GetComponent<Label>()?.Size;
            // Position is taken as the centre, so half the size goes to each side: a 3413 by 1920
            // backdrop centred at (1706.5, 960) gives 0, 0, 3413, 1920.
            if (size is { } s) found.Add((o.Name, o.Position.X - s.X / 2, o.Position.Y - s.Y / 2, o.Position.X + s.X / 2, o.Position.Y + s.Y / 2));
            foreach (var child in o.Children) Walk(child);
        }
        Walk(overlay.SceneObject);
        return found;
    }

    /// <summary>
    /// The four cases cross the kind of ad with the moment the screen turns wide, before the ad
    /// opens or while it is up. Both orders must end in the same layout, so the checks are shared.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_ad_stands_whole_in_the_middle_of_a_wide_screen_whether_it_opened_there_or_the_window_turned_wide_under_it(bool rewarded, bool turnedWideWhileUp)
    {
        var fx = new AdsFixture(AdsFixture.LocalService(), content: AdsFixture.Content(0, 0));
        fx.StepSeconds(0.2f);
        var wide = new ScreenSize(3413, 1920);
        if (!turnedWideWhileUp) fx.World.SetScreen(wide);
        if (rewarded) AdsManager.ShowVideoAds(true, _ => { });
        else AdsManager.ShowOrPassAdsIfCan();
        var overlay = fx.Overlay!;
        fx.StepSeconds(0.1f);
        if (turnedWideWhileUp) fx.World.SetScreen(wide);
        fx.Host.Step();
        // An interstitial may not be closed at first, and Parts lists only what is active, so the
        // search for exactly one "Close" below has to wait for this.
        fx.Host.Host.StepUntil(() => overlay.CanClose, 1200);

        var parts = Parts(overlay);
        var backdrop = Assert.Single(parts, p => p.Name == TestAdOverlay.ObjectName);
        Assert.Equal((0f, 0f, 3413f, 1920f), (backdrop.Left, backdrop.Top, backdrop.Right, backdrop.Bottom));
        foreach (var part in parts)
            Assert.True(part.Left >= 0 && part.Top >= 0 && part.Right <= 3413 && part.Bottom <= 1920, $"{part.Name} leaves the screen: {part}");
        var card = Assert.Single(parts, p => p.Name == "Card");
        Assert.Equal(3413f / 2, (card.Left + card.Right) / 2, 0.5f);
        // The limit is 1152 of the 1920 pixels.
        Assert.True(card.Bottom - card.Top <= 1920 * 0.6f, $"the card is {card.Bottom - card.Top} high on a 1920 high screen");
        // The close button stays within reach of the ad's own picture, not lost in a far corner.
        var close = Assert.Single(parts, p => p.Name == "Close");
        // The button's right edge must lie between the card's right edge and 1706.5 + 540 =
        // 2246.5, well short of the screen's edge at 3413.
        Assert.InRange(close.Right, card.Right, 3413f / 2 + 540f);
    }

    [Fact]
    public void A_rewarded_video_played_to_the_end_rewards_once_on_the_main_thread_and_reloads_after_its_close()
    {
        var fx = Ready();
        int mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(bool Ok, bool OnMain)>();
        // Keeps every answer rather than the last, so a second reward would show as a second
        // entry, and notes the thread each one came on.
        AdsManager.ShowVideoAds(true, ok => answers.Add((ok, Environment.CurrentManagedThreadId == mainThread)));

        var overlay = fx.Overlay!;
        Assert.Contains("TEST AD", Texts(overlay));
        Assert.Contains("Personalised ad", Texts(overlay));
        Assert.True(overlay.CanClose); // a rewarded video may be closed early, for nothing
        fx.StepSeconds(1.1f);

        Assert.True(overlay.PlayedToEnd);
        Assert.Equal([(true, true)], answers);
        // The watched video is used up, and no other is loaded while its overlay is still open.
        Assert.False(AdsManager.IsPrimaryRewardedAvailable);

        fx.Host.Host.Click(overlay.CloseButton!);
        Assert.Null(fx.Overlay);
        fx.StepSeconds(0.2f);

        // Asked again after the close and the reload, since either could have paid a second time.
        Assert.Equal([(true, true)], answers);
        Assert.True(AdsManager.IsPrimaryRewardedAvailable); // loaded again after the close
        Assert.Equal(1, fx.Local.RewardsGranted);
    }

    [Fact]
    public void The_ads_words_come_from_the_worlds_catalogue_and_follow_a_change_of_language_while_it_is_up()
    {
        var fx = Ready();
        var translations = Translations.Of(fx.World);
        translations.Use(GameLanguages.Pseudo);
        AdsManager.ShowVideoAds(true, _ => { });
        var overlay = fx.Overlay!;
        fx.StepSeconds(0.1f); // the countdown is written

        // In the made-up language, a text with a plain letter left has missed the catalogue.
        Assert.Equal(5, Texts(overlay).Count);
        // Assert.All passes on an empty list, which is why the count of texts is checked first.
        Assert.All(Texts(overlay), text => Assert.False(PseudoText.HasPlainLetter(text), $"'{text}' is not from the catalogue"));

        translations.Use(GameLanguages.English);

        // No frame is stepped after the change of language, so the labels must already have
        // followed it.
        Assert.Equal(["TEST AD", "Local test ad service - nothing is real", "Rewarded video", "Personalised ad", "Reward in 1 s - closing now earns nothing"],
                     Texts(overlay));
    }

    [Fact]
    public void A_rewarded_video_closed_early_calls_nothing_and_a_new_one_loads()
    {
        var fx = Ready();
        int calls = 0;
        AdsManager.ShowVideoAds(true, _ => calls++);
        fx.StepSeconds(0.3f);

        fx.Host.Host.Click(fx.Overlay!.CloseButton!);
        // Longer than the 1.1 s in which a video plays to its end elsewhere in these tests, so a
        // closed video that went on running would have paid out by now. It also gives the next one
        // time to load.
        fx.StepSeconds(1.5f);

        Assert.Equal(0, calls);
        Assert.Equal(0, fx.Local.RewardsGranted);
        Assert.True(AdsManager.IsPrimaryRewardedAvailable);
    }

    [Fact]
    public void An_interstitial_offers_its_close_button_only_after_a_moment()
    {
        var fx = new AdsFixture(AdsFixture.LocalService(), content: AdsFixture.Content(0, 0));
        fx.StepSeconds(0.2f);
        AdsManager.ShowOrPassAdsIfCan();
        var overlay = fx.Overlay!;
        Assert.Equal(TestAdKind.Interstitial, overlay.Kind);
        Assert.Contains(fx.Host.Lines.Lines, l => l.Message == "Test ad service: showing an interstitial (personalised).");

        // Two steps of 0.3 s bracket the delay: still shut after the first, open by 0.6 s.
        fx.StepSeconds(0.3f);
        Assert.False(overlay.CanClose);
        fx.StepSeconds(0.3f);
        Assert.True(overlay.CanClose);

        fx.Host.Host.Click(overlay.CloseButton!);
        Assert.False(fx.World.Hold.IsHeld);
        fx.StepSeconds(0.2f);
        Assert.True(AdsManager.IsInterstitialAvailable()); // a new one, loaded
    }

    // For a player without a mouse: Enter or Esc on the keyboard, A or B on a pad.
    [Theory]
    [InlineData(TestAdKind.Interstitial, Key.Enter)]
    [InlineData(TestAdKind.Interstitial, Key.PadB)]
    [InlineData(TestAdKind.RewardedVideo, Key.PadA)]
    [InlineData(TestAdKind.RewardedVideo, Key.Escape)]
    public void An_ad_closes_by_keys_or_pad_on_its_focused_close_button_once_it_may_be_closed(TestAdKind kind, Key key)
    {
        var fx = new AdsFixture(AdsFixture.LocalService(), content: AdsFixture.Content(0, 0));
        fx.StepSeconds(0.2f);
        bool? rewarded = null;
        if (kind == TestAdKind.Interstitial) AdsManager.ShowOrPassAdsIfCan();
        else AdsManager.ShowVideoAds(true, ok => rewarded = ok);
        var overlay = fx.Overlay!;
        Assert.Equal(kind, overlay.Kind);
        fx.Host.Step();
        // Too early: an interstitial may not be closed yet, and Enter (A) never throws a reward
        // away (Esc, B, would: the way out, for nothing).
        if (kind == TestAdKind.Interstitial || key is Key.Enter or Key.PadA)
        {
            // Only the Escape case skips this early press, because it would close the rewarded
            // video unpaid and leave nothing for the rest of the test.
            fx.Host.Host.PressKey(key);
            fx.Host.Step();
            Assert.Same(overlay, fx.Overlay);
        }
        fx.StepSeconds(kind == TestAdKind.Interstitial ? 0.6f : 1.1f); // closable; or played to its end, "Reward earned"

        // The test never moves the focus itself, so the button must have taken it for the key to
        // reach it.
        Assert.Same(overlay.CloseButton, fx.World.Focus.Current);
        Assert.True(fx.World.Focus.RingShown);
        fx.Host.Host.PressKey(key);
        fx.Host.Step();

        Assert.Null(fx.Overlay);
        Assert.False(fx.World.Hold.IsHeld);
        // The answer came when the video ended, before the close. A null, meaning no answer at
        // all, fails here too.
        if (kind == TestAdKind.RewardedVideo) Assert.True(rewarded);
        Assert.Empty(fx.Host.Errors);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Escape")] // the way out, once there is one
    [InlineData("PadA")]   // on the skip button, which takes the focus when it comes
    public void The_second_services_video_can_be_skipped_and_a_skip_counts_as_watched(string how)
    {
        // The skip comes at 0.5 s and the video lasts 3 s, so at 0.6 s, when the test acts, a true
        // answer can only come from the skip and not from the video's end.
        var fx = new AdsFixture(w => new LocalAdService(w, new LocalAdServiceOptions { LoadSeconds = 0.1f, SkipSeconds = 0.5f, VideoSeconds = 3f }));
        // The primary video is taken first; show it and close it early so the fallback is next.
        Assert.False(AdsManager.IsSecondaryRewardedAdsAvailable); // asking starts its preparation
        fx.StepSeconds(0.2f);
        Assert.True(AdsManager.IsSecondaryRewardedAdsAvailable);
        AdsManager.ShowVideoAds(true, null);
        fx.Host.Host.Click(fx.Overlay!.CloseButton!);
        // No time is stepped after the close, so the primary has had no chance to load again and
        // the next show must fall to the second service.
        Assert.False(AdsManager.IsPrimaryRewardedAvailable);

        bool? answer = null;
        AdsManager.ShowVideoAds(true, ok => answer = ok);
        var overlay = fx.Overlay!;
        Assert.Equal(TestAdKind.Video, overlay.Kind);
        Assert.False(overlay.CanSkip);
        fx.StepSeconds(0.6f);
        if (how == "click") fx.Host.Host.Click(overlay.SkipButton!);
        else
        {
            fx.Host.Host.PressKey(Enum.Parse<Key>(how));
            fx.Host.Step();
        }
        fx.Host.Step(2);

        Assert.Equal(true, answer);
    }

    [Fact]
    public void After_a_no_the_service_serves_non_personalised_ads_and_says_so()
    {
        var fx = new AdsFixture(AdsFixture.LocalService(), consent: false);
        // Set before Init, which then runs with the refusal already in place.
        AdsManager.ConsentActive = false;
        fx.Manager.Init();
        fx.StepSeconds(0.2f);

        AdsManager.ShowVideoAds(true, null);

        Assert.Contains("Non-personalised ad (no consent given)", Texts(fx.Overlay!));
        // One ad served in all, and it is counted as non-personalised: the label on screen and the
        // service's own counts must agree.
        Assert.Equal((1, 1, 0), (fx.Local.AdsServed, fx.Local.ServedCount(TestAdKind.RewardedVideo, personalized: false), fx.Local.ServedCount(TestAdKind.RewardedVideo, personalized: true)));
    }

    [Fact]
    public void The_game_stands_still_under_an_ad_and_goes_on_when_it_closes()
    {
        var fx = Ready();
        var t = fx.Host;
        int delayedRuns = 0, presses = 0, keys = 0;
        var probe = t.Spawn<Probe>("game");
        // Stands in for the game: each tick plays a sound, so a play count that stays put shows
        // that no tick ran.
        probe.Tick = () =>
        {
            if (t.Input.PointerDown) presses++;
            if (t.Input.WasKeyPressed(Key.P)) keys++;
            t.World.Audio.Play(AudioClip.Tone("tick", 440f, 440f, 0.01f), 1f);
        };
        t.Step();
        // Due after 0.5 s of game time. The 0.7 s under the ad would set it off if time still ran,
        // and the 0.6 s after the close is enough to do so once it runs again.
        probe.Invoke("later", () => delayedRuns++, 0.5f);
        int soundsBefore = t.Audio.PlayCount;

        AdsManager.ShowVideoAds(true, null);
        // Read after the ad is shown, so the later comparison can be exact.
        double scaledAtShow = t.World.Time.ScaledTime;
        t.Host.Tap(new Vec2(540f, 1500f));
        t.Host.PressKey(Key.P);
        fx.StepSeconds(0.7f);

        Assert.True(t.World.Hold.IsHeld);
        Assert.Equal(scaledAtShow, t.World.Time.ScaledTime);
        Assert.Equal(0f, t.World.Time.DeltaTime);
        Assert.Equal((0, 0, 0), (delayedRuns, presses, keys));
        Assert.Equal(soundsBefore, t.Audio.PlayCount);

        t.Host.Click(fx.Overlay!.CloseButton!);
        Assert.Equal(0, presses); // the close is the ad's click, not the game's
        fx.StepSeconds(0.6f);

        Assert.False(t.World.Hold.IsHeld);
        Assert.Equal(1, delayedRuns);
        Assert.True(t.Audio.PlayCount > soundsBefore);
        t.Host.Tap(new Vec2(540f, 1500f));
        t.Step();
        // Exactly one: the new tap arrives, and the one made under the ad was dropped rather than
        // saved up for later.
        Assert.Equal(1, presses);
    }

    [Fact]
    public void The_overlay_stays_above_objects_made_after_it()
    {
        var fx = Ready();
        AdsManager.ShowVideoAds(true, null);
        fx.World.Scenes.Register("Other", w => w.CreateObject("late"));
        fx.World.Scenes.Load("Other");
        fx.Host.Step();

        Assert.Equal(TestAdOverlay.ObjectName, fx.World.RootObjects[^1].Name);
        // Being last among the root objects is not enough, so this also asks which object a
        // pointer 110 pixels in from the top right corner would hit.
        Assert.Same(fx.Overlay!.CloseButton, fx.World.Pointer.TopmostAt(new Vec2(fx.World.Screen.Width - 110f, 110f))!.SceneObject.GetComponent<Button>());
    }

    [Fact]
    public void Flaky_mode_fails_some_loads_and_is_the_same_for_the_same_seed()
    {
        (string Trace, int Failures) Run(int seed)
        {
            // Each run starts from a fresh fixture, so two runs with the same seed share no loads
            // or counts.
            var fx = new AdsFixture(AdsFixture.LocalService(AdMode.Flaky, seed));
            var seen = new List<string>();
            for (int i = 0; i < 40; i++)
            {
                fx.StepSeconds(1f);
                // The failure count is a running total, so the trace also fixes the round in which
                // each load failed.
                seen.Add($"{AdsManager.IsPrimaryRewardedAvailable}/{AdsManager.IsInterstitialAvailable()}/{fx.Local.LoadFailures}");
                // Watch whatever is there, so the video loads again and again.
                if (fx.Overlay is { } overlay) overlay.Close();
                else AdsManager.ShowVideoAds(true, null);
            }
            return (string.Join(",", seen), fx.Local.LoadFailures);
        }

        var first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.Contains("True", first.Trace);
        // With no failures, or with nothing ever available, two equal traces would prove little;
        // these last two checks rule out both.
        Assert.True(first.Failures > 0);
    }

    [Fact]
    public void The_falling_block_neither_sinks_nor_steers_under_an_ad()
    {
        var fx = new BoardFixture();
        var block = fx.Start();
        fx.Step(10);
        // Goes straight to the service's video instead of through AdsManager, so the test loads it
        // itself and steps 60 frames before showing it.
        var video = fx.World.Ads.Primary.RewardedVideo;
        video.Load(new AdRequest(), "rewarded");
        fx.Step(60);
        var before = block.SceneObject.Position;

        video.Show();
        fx.Tap(4);
        fx.Step(120);

        Assert.Equal(before, block.SceneObject.Position);
        // This fixture is not an AdsFixture, so the overlay is found as the top holder of the
        // world's hold.
        var overlay = fx.World.Hold.Top!.GetComponent<TestAdOverlay>()!;
        fx.Host.Host.Click(overlay.CloseButton!);
        fx.Step(10);
        // Y falls as the block sinks. X is compared exactly, so a tap kept back and applied after
        // the close would show.
        Assert.True(block.SceneObject.Position.Y < before.Y); // sinking again
        Assert.Equal(before.X, block.SceneObject.Position.X); // the tap under the ad was never the game's
    }
}
