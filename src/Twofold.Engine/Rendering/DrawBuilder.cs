namespace Twofold.Engine;

/// <summary>
/// Builds the frame's draw list from the scene tree: world items through the main camera, sorted
/// by their order (ties keep tree order), then screen-space controls in tree order, with root
/// objects taken in the order of their <see cref="Canvas"/>. It also records the controls' boxes,
/// which the next frame's pointer tests and clicks use. All storage is reused from frame to frame.
/// </summary>
public sealed class DrawBuilder
{
    private readonly World _world;
    private DrawCommand[] _worldItems = new DrawCommand[256];
    private long[] _worldKeys = new long[256];
    private int _worldCount;
    private DrawCommand[] _screenItems = new DrawCommand[128];
    private int _screenCount;
    private readonly List<HitTarget> _hitTargets = new();
    private (int Order, int Index)[] _rootOrder = new (int, int)[32];
    private Camera? _camera;

    internal DrawBuilder(World world) => _world = world;

    internal readonly record struct HitTarget(UiElement Element, float Left, float Top, float Right, float Bottom);

    internal IReadOnlyList<HitTarget> HitTargets => _hitTargets;

    public float PixelsPerUnit { get; private set; } = 1f;

    public Vec2 WorldToScreen(Vec3 world) => _camera is null ? new Vec2(world.X, world.Y) : _camera.WorldToScreen(world);

    public ref DrawCommand AddWorld(int sortingOrder)
    {
        if (_worldCount == _worldItems.Length)
        {
            Array.Resize(ref _worldItems, _worldItems.Length * 2);
            Array.Resize(ref _worldKeys, _worldKeys.Length * 2);
        }
        _worldKeys[_worldCount] = ((long)sortingOrder << 32) | (uint)_worldCount;
        ref var slot = ref _worldItems[_worldCount++];
        slot = new DrawCommand { Fill = 1f };
        return ref slot;
    }

    public ref DrawCommand AddScreen()
    {
        if (_screenCount == _screenItems.Length) Array.Resize(ref _screenItems, _screenItems.Length * 2);
        ref var slot = ref _screenItems[_screenCount++];
        slot = new DrawCommand { Fill = 1f };
        return ref slot;
    }

    internal void AddHitTarget(UiElement element, float x, float y, float w, float h) =>
        _hitTargets.Add(new HitTarget(element, x - w * 0.5f, y - h * 0.5f, x + w * 0.5f, y + h * 0.5f));

    internal void Build(DrawList list)
    {
        _camera = _world.MainCamera;
        PixelsPerUnit = _camera?.PixelsPerUnit ?? 1f;
        _worldCount = 0;
        _screenCount = 0;
        _hitTargets.Clear();
        var roots = _world.Roots;
        int rootCount = SortRoots(roots);
        for (int i = 0; i < rootCount; i++) Visit(roots[_rootOrder[i].Index], 1f);

        Array.Sort(_worldKeys, _worldItems, 0, _worldCount);
        list.Clear();
        list.Background = _camera?.Background ?? Color.Black;
        for (int i = 0; i < _worldCount; i++) list.Add() = _worldItems[i];
        for (int i = 0; i < _screenCount; i++) list.Add() = _screenItems[i];
    }

    /// <summary>Orders the roots by their canvas order, ties in tree order (an insertion sort: roots are few).</summary>
    private int SortRoots(List<SceneObject> roots)
    {
        int count = roots.Count;
        if (_rootOrder.Length < count) Array.Resize(ref _rootOrder, Math.Max(count, _rootOrder.Length * 2));
        for (int i = 0; i < count; i++)
        {
            var entry = (roots[i].GetComponent<Canvas>()?.SortOrder ?? 0, i);
            int j = i - 1;
            while (j >= 0 && _rootOrder[j].Order > entry.Item1)
            {
                _rootOrder[j + 1] = _rootOrder[j];
                j--;
            }
            _rootOrder[j + 1] = entry;
        }
        return count;
    }

    private void Visit(SceneObject obj, float alpha)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGroup g) alpha *= g.Alpha;
            else if (comps[i] is IDrawable) any = true;
        }
        if (alpha <= 0f) return;

        if (any)
        {
            var state = new DrawState(obj.Position, obj.WorldScale, alpha);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not IDrawable d || !c.Awakened || c.IsDestroyed) continue;
                if (c is Renderer { Visible: false }) continue;
                if (c is UiElement || _camera is not null) d.Emit(this, state);
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha);
    }
}
