using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Keeps its object at a target's position plus a fixed offset, every frame.</summary>
public class Follower : Behaviour
{
    /// <summary>What is followed; with none (or a destroyed one) the object stays put.</summary>
    protected internal SceneObject? target;

    protected internal Vec3 offset;

    // It follows what others change, a frame behind at most: it never moves on its own.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFrameTick()
    {
        if (!target.IsAlive()) return;
        SceneObject.Position = target.Position + offset;
    }
}
