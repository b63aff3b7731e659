using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The base of the app-wide managers. On each world, the first live copy of each manager type becomes its
/// <see cref="Instance"/>, is kept across scene loads and runs <see cref="OnInit"/> once; a later
/// copy (a scene that carries the manager too) destroys its whole object at once.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>The current world's live manager of this type, or null before the first one is created.</summary>
    public static T? Instance => GameContext.OfCurrent?.Manager<T>() is { } manager && manager.IsAlive() ? manager : null;

    /// <summary>The given world's live manager of this type, or null.</summary>
    public static T? InstanceOn(World world) => GameContext.Of(world).Manager<T>() is { } manager && manager.IsAlive() ? manager : null;

    // Sealed so no manager can skip registration; managers do their own set-up in OnInit.
    protected sealed override void OnCreated()
    {
        var context = GameContext.Of(World);
        var kept = context.Manager<T>();
        if (kept == this) return;
        if (kept.IsAlive())
        {
            // Gone at once, with its whole object, so neither the copy nor its companions ever run,
            // tick or draw (a copy can arrive with a scene load, after this frame's ticks).
            World.DestroyImmediate(SceneObject);
            return;
        }
        context.SetManager((T)this);
        World.KeepAcrossLoads(SceneObject);
        OnInit();
    }

    /// <summary>Runs once, on the copy that has just become <see cref="Instance"/>.</summary>
    protected virtual void OnInit()
    {
    }
}
