using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>A headless host with an AdsManager over the given ad services, the way the start-up scene holds it.</summary>
internal sealed class AdsFixture
{
    public AdsFixture(Func<World, IAdServices>? services = null, bool consent = true, string? content = null, IPreferenceStore? preferences = null)
    {
        Host = new TestHost(ads: services, contentDirectory: content, preferences: preferences);
        PrefManager.Store = Host.World.Preferences;
        if (consent) AdsManager.ConsentActive = true;
        Manager = Host.Spawn<AdsManager>("Managers");
        Host.Step(); // the manager's first run prepares the ads when consent is stored
    }

    public TestHost Host { get; }
    public AdsManager Manager { get; }
    public World World => Host.World;

    public LocalAdService Local => (LocalAdService)World.Ads;
    public ScriptedAds Scripted => (ScriptedAds)World.Ads;

    /// <summary>The local test ad service with short waits, so tests step few frames.</summary>
    public static Func<World, IAdServices> LocalService(AdMode mode = AdMode.Test, int seed = 1) =>
        w => new LocalAdService(w, new LocalAdServiceOptions
        {
            Mode = mode,
            Seed = seed,
            LoadSeconds = 0.1f,
            InterstitialCloseSeconds = 0.5f,
            VideoSeconds = 1f,
            SkipSeconds = 0.5f,
            SecondaryRetrySeconds = 0.5f,
        });

    public static Func<World, IAdServices> ScriptedService() => w => new ScriptedAds(w);

    /// <summary>The overlay on screen now, or null.</summary>
    public TestAdOverlay? Overlay => World.Hold.Top?.GetComponent<TestAdOverlay>();

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>A content folder whose settings differ from the build's in the pacing range and the policy button.</summary>
    public static string Content(int min, int max, bool policyEnabled = true, string url = "https://twofold.game/privacy")
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "GameSettings.json"), $$"""
            {
              "_iosAppId": "6470000000",
              "_adsSettings": {
                "iosPrimaryAdSetting": { "interstitialId": "ios-interstitial", "primaryRewardedId": "ios-rewarded" },
                "androidPrimaryAdSetting": { "interstitialId": "android-interstitial", "primaryRewardedId": "android-rewarded" },
                "minAndMaxGameOversBetweenInterstitialAds": { "x": {{min}}, "y": {{max}} }
              },
              "_privatePolicySetting": { "enable": {{(policyEnabled ? "true" : "false")}}, "url": "{{url}}" },
              "_ratePageUrl": "https://twofold.game/rate"
            }
            """);
        return dir;
    }
}
