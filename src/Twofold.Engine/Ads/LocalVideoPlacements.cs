/*
 * Routes calls by placement id to LocalVideoPlacement objects, which are created on first use and
 * then reused so that their load state lasts between calls. The overloads without an id use the
 * default placement.
 */
namespace Twofold.Engine;

/// <summary>The local stand-in for the second ad service: named video placements and a default one.</summary>
internal sealed class LocalVideoPlacements : ISecondaryAdService
{
    public const string DefaultPlacement = "video";

    private readonly LocalAdService _service;
    private readonly Dictionary<string, LocalVideoPlacement> _placements = new(StringComparer.Ordinal);

    public LocalVideoPlacements(LocalAdService service) => _service = service;

    /// <summary>
    /// Read at each Show, so a change also affects a video that is already loaded.
    /// </summary>
    public bool NonPersonalized { get; set; }

    public bool IsReady() => IsReady(DefaultPlacement);

    public bool IsReady(string placementId) => Placement(placementId).IsReady;

    public void Show(Action<ShowResult> resultCallback) => Show(DefaultPlacement, resultCallback);

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        Placement(placementId).Show(resultCallback, !NonPersonalized);
    }

    private LocalVideoPlacement Placement(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        if (!_placements.TryGetValue(placementId, out var placement))
        {
            bool rewarded = false;
            // Whether a placement is rewarded is settled once, at creation. Matching is
            // case-sensitive: "Video" and "video" are two placements.
            foreach (var name in _service.Options.RewardedPlacements)
                if (string.Equals(name, placementId, StringComparison.Ordinal)) rewarded = true;
            placement = new LocalVideoPlacement(_service, placementId, rewarded);
            _placements.Add(placementId, placement);
        }
        return placement;
    }
}
