namespace Twofold.Engine;

/// <summary>
/// A node of the scene tree: a name, a transform (local position, rotation and scale under a
/// parent), an own active flag and its components. Nothing in the game turns, so rotations stay
/// identity there and the painter draws every shape upright.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vec3 _localPosition;
    private Vec3 _localScale = Vec3.One;
    private Quat _localRotation = Quat.Identity;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Kept when another scene is loaded (only root objects can be kept).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>The turn relative to the parent, a unit quaternion.</summary>
    public Quat LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    /// <summary>The turn in world space: the parents' turns, then this object's own.</summary>
    public Quat Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => _localRotation = Parent is null ? value : Parent.Rotation.Inverse * value;
    }

    /// <summary>
    /// How far from its position the object (and everything under it) is drawn: for a picture that
    /// catches up smoothly with an object that moved at once. Rules and clicks never see it.
    /// </summary>
    public Vec3 DrawOffset { get; set; }

    /// <summary>The position in world space (for objects under the interface root: screen pixels).</summary>
    public Vec3 Position
    {
        get => Parent is null ? _localPosition : Parent.LocalToWorld(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.WorldToLocal(value);
    }

    /// <summary>The product of the scales down the parent chain.</summary>
    public Vec3 WorldScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent)
                s = new Vec3(s.X * p._localScale.X, s.Y * p._localScale.Y, s.Z * p._localScale.Z);
            return s;
        }
    }

    /// <summary>Converts a point from this object's local space to world space.</summary>
    public Vec3 LocalToWorld(Vec3 local)
    {
        var scaled = new Vec3(local.X * _localScale.X, local.Y * _localScale.Y, local.Z * _localScale.Z);
        if (!_localRotation.IsIdentity) scaled = _localRotation * scaled;
        var p = _localPosition + scaled;
        return Parent is null ? p : Parent.LocalToWorld(p);
    }

    /// <summary>Converts a point from world space to this object's local space.</summary>
    public Vec3 WorldToLocal(Vec3 world)
    {
        var inParent = Parent is null ? world : Parent.WorldToLocal(world);
        var d = inParent - _localPosition;
        if (!_localRotation.IsIdentity) d = _localRotation.Inverse * d;
        return new Vec3(Divide(d.X, _localScale.X), Divide(d.Y, _localScale.Y), Divide(d.Z, _localScale.Z));
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>The object's own flag, whatever its parents say.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and under active parents all the way up.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o.ActiveSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>
    /// Sets the own active flag. The enable or disable hooks of this object and of its children
    /// that change with it run at once, inside this call.
    /// </summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed) return;
        bool parentActive = Parent?.ActiveInHierarchy ?? true;
        ActiveSelf = active;
        if (!parentActive) return;
        if (active) World.Lifecycle.Activated(this);
        else World.Lifecycle.Deactivated(this);
    }

    /// <summary>Moves this object under a new parent (or to the root), keeping its local values.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.World != World) throw new InvalidOperationException("Objects of two worlds cannot be joined.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor.");
        bool wasActive = ActiveInHierarchy;
        if (Parent is null) World.Roots.Remove(this);
        else Parent._children.Remove(this);
        Parent?.CountPointerComponents(-PointerComponentsHere);
        Parent = parent;
        if (parent is null) World.Roots.Add(this);
        else parent._children.Add(this);
        parent?.CountPointerComponents(PointerComponentsHere);
        bool isActive = ActiveInHierarchy;
        if (wasActive && !isActive) World.Lifecycle.Deactivated(this);
        else if (!wasActive && isActive) World.Lifecycle.Activated(this);
    }

    internal void DetachFromParent()
    {
        if (Parent is null) World.Roots.Remove(this);
        else Parent._children.Remove(this);
        Parent?.CountPointerComponents(-PointerComponentsHere);
        Parent = null;
    }

    /// <summary>Adds a component. Outside a build, its creation and enable hooks run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Attach(this);
        _components.Add(component);
        if (component is UiElement or UiGroup) OwnPointerComponents(1);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component) && component is UiElement or UiGroup) OwnPointerComponents(-1);
    }

    /// <summary>Controls and groups among the components: the pointer's boxes skip objects with none.</summary>
    internal int PointerComponents { get; private set; }

    /// <summary>
    /// Controls and groups on this object and everything below it: the pointer's boxes skip a
    /// branch with none (the board's cells and blocks) without walking it.
    /// </summary>
    internal int PointerComponentsHere { get; private set; }

    private void OwnPointerComponents(int change)
    {
        PointerComponents += change;
        CountPointerComponents(change);
    }

    // A branch's count changed by this much: this object's and its ancestors' counts follow.
    private void CountPointerComponents(int change)
    {
        if (change == 0) return;
        for (var o = this; o is not null; o = o.Parent) o.PointerComponentsHere += change;
    }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends every live component of type T on this object and below it, in tree order (the
    /// object's own first, then each child's subtree); with includeInactive false, objects not
    /// active in the hierarchy and everything below them are left out.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy) return;
        Collect(results, includeInactive);
    }

    private void Collect<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveSelf) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].Collect(results, includeInactive);
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
