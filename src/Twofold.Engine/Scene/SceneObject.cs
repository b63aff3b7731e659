namespace Twofold.Engine;

/// <summary>
/// A node of the scene tree: a name, a transform (local position and scale under a parent), an own
/// active flag and its components. Rotation is not modelled: nothing in the game turns.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vec3 _localPosition;
    private Vec3 _localScale = Vec3.One;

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
        var p = new Vec3(_localPosition.X + local.X * _localScale.X,
                         _localPosition.Y + local.Y * _localScale.Y,
                         _localPosition.Z + local.Z * _localScale.Z);
        return Parent is null ? p : Parent.LocalToWorld(p);
    }

    /// <summary>Converts a point from world space to this object's local space.</summary>
    public Vec3 WorldToLocal(Vec3 world)
    {
        var inParent = Parent is null ? world : Parent.WorldToLocal(world);
        return new Vec3(Divide(inParent.X - _localPosition.X, _localScale.X),
                        Divide(inParent.Y - _localPosition.Y, _localScale.Y),
                        Divide(inParent.Z - _localPosition.Z, _localScale.Z));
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
        Parent = parent;
        if (parent is null) World.Roots.Add(this);
        else parent._children.Add(this);
        bool isActive = ActiveInHierarchy;
        if (wasActive && !isActive) World.Lifecycle.Deactivated(this);
        else if (!wasActive && isActive) World.Lifecycle.Activated(this);
    }

    internal void DetachFromParent()
    {
        if (Parent is null) World.Roots.Remove(this);
        else Parent._children.Remove(this);
        Parent = null;
    }

    /// <summary>Adds a component. Outside a build, its creation and enable hooks run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Attach(this);
        _components.Add(component);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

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

    public override string ToString() => $"SceneObject '{Name}'";
}
