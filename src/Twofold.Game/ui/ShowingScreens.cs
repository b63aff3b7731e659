using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The panels of one world that are showing, in the order the player sees them stacked: a panel
/// joins when it switches on and leaves when it switches off (it follows each panel's own
/// <see cref="ShowHidable.ShowStateChanged"/>), so a new panel takes part by being shown. Panels
/// of a layer painted higher (the shared panels over the scene's screens) stand above those of a
/// lower one; within a layer the one shown last is on top.
/// </summary>
public sealed class ShowingScreens
{
    private readonly List<Entry> _entries = new();
    private long _shown;

    /// <summary>The stack of the world's panels.</summary>
    public static ShowingScreens Of(World world) => world.Part<ShowingScreens>();

    /// <summary>How many panels are showing.</summary>
    public int Count
    {
        get
        {
            Prune();
            return _entries.Count;
        }
    }

    /// <summary>The topmost panel that is showing, or null when none is.</summary>
    public ShowHidable? Top()
    {
        Prune();
        Entry? top = null;
        foreach (var entry in _entries)
            if (top is not { } best || entry.Layer > best.Layer || (entry.Layer == best.Layer && entry.Shown > best.Shown)) top = entry;
        return top?.Panel;
    }

    /// <summary>True while a panel under root is showing (one of the shared panels, for the shared root).</summary>
    public bool AnyUnder(SceneObject root)
    {
        Prune();
        foreach (var entry in _entries)
            for (var o = entry.Panel.SceneObject; o is not null; o = o.Parent)
                if (o == root) return true;
        return false;
    }

    /// <summary>The name of the top panel for reports, or "none".</summary>
    public string TopName() => Top()?.GetType().Name ?? "none";

    /// <summary>The panel's switch on or off, as its ShowStateChanged tells it.</summary>
    internal void Follow(IShowHideable panel, bool showing)
    {
        if (panel is not ShowHidable shown) return;
        Remove(shown);
        if (showing) _entries.Add(new Entry(shown, LayerOf(shown), ++_shown));
    }

    /// <summary>Takes in a panel that is showing without having switched on (one made showing).</summary>
    internal void Join(ShowHidable panel)
    {
        if (!panel.Showing) return;
        foreach (var entry in _entries)
            if (entry.Panel == panel) return;
        _entries.Add(new Entry(panel, LayerOf(panel), ++_shown));
    }

    private void Remove(ShowHidable panel)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Panel == panel) _entries.RemoveAt(i);
    }

    // A panel whose scene was replaced leaves without switching off.
    private void Prune()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (!_entries[i].Panel.IsAlive() || !_entries[i].Panel.Showing) _entries.RemoveAt(i);
    }

    private static int LayerOf(ShowHidable panel)
    {
        int layer = 0;
        for (var o = panel.SceneObject; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas) layer = canvas.SortOrder;
        return layer;
    }

    private readonly record struct Entry(ShowHidable Panel, int Layer, long Shown);
}
