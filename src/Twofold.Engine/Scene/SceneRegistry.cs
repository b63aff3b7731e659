namespace Twofold.Engine;

/// <summary>
/// The named scenes, each a builder that creates its objects. Loading a scene replaces every root
/// object not marked to survive loads; the load happens at the end of the frame it was asked in.
/// </summary>
public sealed class SceneRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneRegistry(World world) => _world = world;

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for the scene to replace the current one at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"There is no scene named '{name}'.", nameof(name));
        _pending = name;
    }

    /// <summary>Replaces the current scene now; for hosts starting up, between frames.</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"There is no scene named '{name}'.", nameof(name));
        _pending = null;
        // What the new scene's pieces look up through the static names is this world's.
        _world.MakeCurrent();
        var roots = _world.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i >= roots.Count) continue;
            var root = roots[i];
            if (!root.SurvivesSceneLoad) _world.DestroyImmediate(root);
        }
        ActiveScene = name;
        _world.Build(() => build(_world));
    }

    /// <summary>A load was asked for and waits for the end of the frame.</summary>
    internal bool HasPendingLoad => _pending is not null;

    internal void ApplyPendingLoad()
    {
        if (_pending is { } name) LoadNow(name);
    }
}
