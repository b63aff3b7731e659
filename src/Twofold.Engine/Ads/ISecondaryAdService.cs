namespace Twofold.Engine;

/// <summary>
/// The second ad service: video placements by name, plus a default placement. It prepares its
/// videos by itself; the game only asks whether one is ready and shows it.
/// </summary>
public interface ISecondaryAdService
{
    /// <summary>Without the player's consent only non-personalised videos may be served.</summary>
    bool NonPersonalized { get; set; }

    /// <summary>Whether the default placement would play a video now.</summary>
    bool IsReady();

    bool IsReady(string placementId);

    /// <summary>Shows the default placement; the result may come on any thread.</summary>
    void Show(Action<ShowResult> resultCallback);

    void Show(string placementId, Action<ShowResult> resultCallback);
}
