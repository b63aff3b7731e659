namespace Twofold.Engine;

/// <summary>
/// Builds the frame's draw list from the scene tree: world items through the main camera, sorted
/// by their order (ties keep tree order), then screen-space controls in tree order, with root
/// objects taken in the order of their <see cref="Canvas"/>. Only small
/// keys are sorted (order and emission index), and not even those when the orders came out as in
/// the frame before, which is most frames; the items are then gathered in key order. All storage
/// is reused from frame to frame.
/// </summary>
public sealed class DrawBuilder
{
    private readonly World _world;
    private DrawCommand[] _worldItems = new DrawCommand[256];
    private int[] _worldOrders = new int[256];
    private int[] _sortedOrders = new int[256];
    private long[] _sortedKeys = new long[256];
    private int _sortedCount = -1;
    private int _worldCount;
    private DrawCommand[] _screenItems = new DrawCommand[128];
    private int _screenCount;
    private (int Order, int Index)[] _rootOrder = new (int, int)[32];
    private Camera? _camera;
    private SceneObject? _ringTarget;

    /// <summary>How far the focus ring stands out from its control, and how thick it is, in pixels.</summary>
    public const float RingGap = 10f;
    public const float RingThickness = 8f;

    internal DrawBuilder(World world) => _world = world;

    public float PixelsPerUnit { get; private set; } = 1f;

    public Vec2 WorldToScreen(Vec3 world) => _camera is null ? new Vec2(world.X, world.Y) : _camera.WorldToScreen(world);

    public ref DrawCommand AddWorld(int sortingOrder)
    {
        if (_worldCount == _worldItems.Length)
        {
            Array.Resize(ref _worldItems, _worldItems.Length * 2);
            Array.Resize(ref _worldOrders, _worldOrders.Length * 2);
        }
        _worldOrders[_worldCount] = sortingOrder;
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

    internal void Build(DrawList list)
    {
        _camera = _world.MainCamera;
        _ringTarget = _world.Focus.RingTarget;
        PixelsPerUnit = _camera?.PixelsPerUnit ?? 1f;
        _worldCount = 0;
        _screenCount = 0;
        var roots = _world.Roots;
        int rootCount = Canvas.OrderRoots(roots, ref _rootOrder);
        for (int i = 0; i < rootCount; i++) Visit(roots[_rootOrder[i].Index], 1f, Vec3.Zero);

        SortWorldKeys();
        list.Clear();
        list.Background = _camera?.Background ?? Color.Black;
        var items = list.AddSpan(_worldCount + _screenCount);
        for (int i = 0; i < _worldCount; i++) items[i] = _worldItems[(int)(uint)_sortedKeys[i]];
        _screenItems.AsSpan(0, _screenCount).CopyTo(items[_worldCount..]);
        _camera = null; // a destroyed camera is not kept alive by the last frame's picture
        _ringTarget = null;
    }

    /// <summary>
    /// The keys hold the order in their high half and the emission index in their low half, so a
    /// plain sort keeps tree order among equal orders. The same orders as last frame give the
    /// same keys, already sorted.
    /// </summary>
    private void SortWorldKeys()
    {
        int n = _worldCount;
        if (n == _sortedCount && _worldOrders.AsSpan(0, n).SequenceEqual(_sortedOrders.AsSpan(0, n))) return;
        if (_sortedKeys.Length < n)
        {
            _sortedKeys = new long[_worldOrders.Length];
            _sortedOrders = new int[_worldOrders.Length];
        }
        for (int i = 0; i < n; i++) _sortedKeys[i] = ((long)_worldOrders[i] << 32) | (uint)i;
        Array.Sort(_sortedKeys, 0, n);
        _worldOrders.AsSpan(0, n).CopyTo(_sortedOrders);
        _sortedCount = n;
    }

    private void Visit(SceneObject obj, float alpha, Vec3 offset, float textZoom = 1f)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        offset += obj.DrawOffset;
        var comps = obj.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGroup g)
            {
                alpha *= g.Alpha;
                textZoom *= g.TextZoom;
            }
            else if (comps[i] is IDrawable) any = true;
        }
        if (alpha <= 0f) return;

        if (any)
        {
            var state = new DrawState(obj.Position + offset, obj.WorldScale, alpha, _world.TextScale / textZoom);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not IDrawable d || !c.Awakened || c.IsDestroyed) continue;
                if (c is Renderer { Visible: false }) continue;
                if (c is UiElement || _camera is not null) d.Emit(this, state);
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha, offset, textZoom);
        if (obj == _ringTarget) AddRing(obj, alpha);
    }

    // Round the focused control, over it and its caption.
    private void AddRing(SceneObject obj, float alpha)
    {
        var button = obj.GetComponent<Button>();
        if (button is null) return;
        var scale = obj.WorldScale;
        float w = button.Size.X * scale.X, h = button.Size.Y * scale.Y;
        ref var cmd = ref AddScreen();
        cmd.Kind = DrawKind.Frame;
        cmd.X = obj.Position.X;
        cmd.Y = obj.Position.Y;
        cmd.W = w + 2f * RingGap;
        cmd.H = h + 2f * RingGap;
        // The ring keeps the button's corners: a round button gets a round ring.
        cmd.Roundness = button.Roundness;
        cmd.FontSize = RingThickness;
        var c = _world.Focus.RingColor;
        cmd.Color = c with { A = c.A * alpha };
        cmd.Source = button;
    }
}
