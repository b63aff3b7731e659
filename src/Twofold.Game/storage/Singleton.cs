using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The base of the app-wide managers. The first live copy of each manager type becomes its
/// <see cref="Instance"/>, is kept across scene loads and runs <see cref="OnInit"/> once; a later
/// copy (a scene that carries the manager too) destroys its whole object.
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
            // Switched off at once so the copy never ticks; its object goes at the end of the frame.
            Enabled = false;
            World.Destroy(SceneObject);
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
