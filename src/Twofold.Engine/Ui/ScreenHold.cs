namespace Twofold.Engine;

/// <summary>
/// A full-screen overlay that takes the screen from the game, as an ad does on a phone. While one
/// is up the game stands still: no scaled time passes, the game hears none of the input (the
/// overlay's own controls still get their clicks) and its sounds are silent. The overlay paints
/// above everything else (its canvas has the highest order, and it is kept last among the roots),
/// so it is the topmost control everywhere. Its keys go to it alone (see <see cref="IOverlayKeys"/>).
/// </summary>
public sealed class ScreenHold
{
    private readonly World _world;
    private readonly List<SceneObject> _overlays = new();

    /// <summary>The canvas order of an overlay: above every panel of the game.</summary>
    public const int OverlaySortOrder = int.MaxValue;

    internal ScreenHold(World world) => _world = world;

    /// <summary>True while an overlay holds the game.</summary>
    public bool IsHeld
    {
        get
        {
            for (int i = 0; i < _overlays.Count; i++)
                if (!_overlays[i].IsDestroyed) return true;
            return false;
        }
    }

    /// <summary>The overlay shown last that still holds the game, or null.</summary>
    public SceneObject? Top
    {
        get
        {
            for (int i = _overlays.Count - 1; i >= 0; i--)
                if (!_overlays[i].IsDestroyed) return _overlays[i];
            return null;
        }
    }

    /// <summary>Holds the game under a root object until <see cref="End"/> (or until the object is destroyed).</summary>
    public void Begin(SceneObject overlayRoot)
    {
        ArgumentNullException.ThrowIfNull(overlayRoot);
        if (overlayRoot.Parent is not null) throw new ArgumentException("Only a root object can hold the screen.", nameof(overlayRoot));
        if (_overlays.Contains(overlayRoot)) return;
        _overlays.Add(overlayRoot);
        var canvas = overlayRoot.GetComponent<Canvas>() ?? overlayRoot.AddComponent<Canvas>();
        canvas.SortOrder = OverlaySortOrder;
        KeepOnTop();
    }

    public void End(SceneObject overlayRoot) => _overlays.Remove(overlayRoot);

    /// <summary>The overlay on top hears this frame's keys (and takes the focus) before the game is kept from them.</summary>
    internal void HearKeys()
    {
        var top = Top;
        if (top is null || !top.ActiveInHierarchy) return;
        var comps = top.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IOverlayKeys keys || comps[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            try { keys.OnOverlayKeys(_world.Input, _world.Focus); }
            catch (Exception ex) { _world.ReportError(b, "key handler", ex); }
        }
    }

    /// <summary>Moves the overlays to the end of the root list, so that objects made after them stay below.</summary>
    internal void KeepOnTop()
    {
        if (_overlays.Count == 0) return;
        _overlays.RemoveAll(static o => o.IsDestroyed || o.Parent is not null);
        var roots = _world.Roots;
        int n = _overlays.Count;
        bool inPlace = roots.Count >= n;
        for (int i = 0; inPlace && i < n; i++) inPlace = roots[roots.Count - n + i] == _overlays[i];
        if (inPlace) return;
        for (int i = 0; i < n; i++) roots.Remove(_overlays[i]);
        for (int i = 0; i < n; i++) roots.Add(_overlays[i]);
    }
}
