namespace Twofold.Engine;

/// <summary>Something attached to a scene object: a behaviour, a renderer, a control.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    internal bool Awakened { get; set; }

    /// <summary>True while the component counts as active and its enable hook has run.</summary>
    internal bool ActiveHookDone { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Called once, when the component's object is first active in the hierarchy.</summary>
    internal virtual void Awaken() => Awakened = true;

    /// <summary>Called each time the component starts counting as active (object active and component enabled).</summary>
    internal virtual void BecameActive() { }

    /// <summary>Called each time the component stops counting as active.</summary>
    internal virtual void BecameInactive() { }

    /// <summary>Called once when the component is really destroyed.</summary>
    internal virtual void Destroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on '{_sceneObject?.Name}'";
}
