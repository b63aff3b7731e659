using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The base of the app-wide managers. The first live copy of each manager type becomes its
/// <see cref="Instance"/>, is kept across scene loads and runs <see cref="OnInit"/> once; a later
/// copy (a scene that carries the manager too) destroys its whole object at once.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? _instance;

    // One reset per manager type: each closed generic type has its own static constructor.
    static Singleton() => StaticState.Register(() => _instance = null);

    /// <summary>The live manager of this type, or null before the first one is created.</summary>
    public static T? Instance => _instance.IsAlive() ? _instance : null;

    // Sealed so no manager can skip registration; managers do their own set-up in OnInit.
    protected sealed override void OnCreated()
    {
        if (_instance == this) return;
        if (_instance.IsAlive())
        {
            // Gone at once, with its whole object, so neither the copy nor its companions ever run,
            // tick or draw (a copy can arrive with a scene load, after this frame's ticks).
            World.DestroyImmediate(SceneObject);
            return;
        }
        _instance = (T)this;
        World.KeepAcrossLoads(SceneObject);
        OnInit();
    }

    /// <summary>Runs once, on the copy that has just become <see cref="Instance"/>.</summary>
    protected virtual void OnInit()
    {
    }
}
