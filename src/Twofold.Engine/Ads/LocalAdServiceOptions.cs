namespace Twofold.Engine;

/// <summary>How the local test ad service behaves. Durations are real seconds (the game's own clock stands still under an ad).</summary>
public sealed class LocalAdServiceOptions
{
    public AdMode Mode { get; init; } = AdMode.Test;

    /// <summary>Seeds the flaky mode's failures; null draws them differently on every run.</summary>
    public int? Seed { get; init; }

    /// <summary>How long a load takes before it succeeds or fails.</summary>
    public float LoadSeconds { get; init; } = 0.8f;

    /// <summary>How long an interstitial stays up before its close button appears.</summary>
    public float InterstitialCloseSeconds { get; init; } = 2f;

    /// <summary>How long a video plays.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>When the second service's skip button appears.</summary>
    public float SkipSeconds { get; init; } = 2f;

    /// <summary>How long the second service waits before it prepares a placement again after a failure.</summary>
    public float SecondaryRetrySeconds { get; init; } = 3f;

    /// <summary>The second service's placements that give a reward (the others are plain videos).</summary>
    public IReadOnlyList<string> RewardedPlacements { get; init; } = ["rewardedVideo"];

    /// <summary>In flaky mode, the chance that any one load or show fails.</summary>
    public double FailureChance { get; init; } = 0.5;
}
