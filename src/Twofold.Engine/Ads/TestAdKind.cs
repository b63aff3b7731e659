namespace Twofold.Engine;

/// <summary>What a test ad overlay shows.</summary>
public enum TestAdKind
{
    /// <summary>A full-screen ad with a close button that appears after a moment.</summary>
    Interstitial,

    /// <summary>The primary service's video: its reward comes only when it has played to the end.</summary>
    RewardedVideo,

    /// <summary>The second service's video, with a skip button.</summary>
    Video,
}
