namespace Twofold.Engine;

/// <summary>The ad behind a test overlay, told what the player did with it.</summary>
internal interface ITestAdOverlayOwner
{
    /// <summary>The video has just played to its end.</summary>
    void PlayedToEnd();

    /// <summary>The overlay has gone: closed (after playing to the end or not) or skipped.</summary>
    void Dismissed(bool playedToEnd, bool skipped);
}
