using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Keeps its object's height at a target's height plus an offset, on each fixed step; x and z
/// stay where they are. The offset is in world units, or in the main camera's visible half-sizes.
/// </summary>
public sealed class CameraFollower : Behaviour
{
    public enum OffSetType
    {
        /// <summary>The offset is in world units.</summary>
        WORLD = 0,

        /// <summary>The offset is in the main camera's visible half-width (x) and half-height (y).</summary>
        RELATIVE = 1,
    }

    public struct Offset
    {
        public OffSetType offSetType;
        public Vec3 offset;

        public Offset(OffSetType offSetType, Vec3 offset)
        {
            this.offSetType = offSetType;
            this.offset = offset;
        }
    }

    /// <summary>What is followed; with none (or a destroyed one) the object stays put.</summary>
    public SceneObject? target;

    public Offset offset;

    /// <summary>The offset in world units.</summary>
    public Vec3 GetRealOffset()
    {
        if (offset.offSetType == OffSetType.WORLD) return offset.offset;
        var camera = World.MainCamera
            ?? throw new InvalidOperationException("A relative CameraFollower offset needs a main camera.");
        float size = camera.OrthographicSize;
        float screenAspect = (float)World.Screen.Width / World.Screen.Height;
        return new Vec3(size * screenAspect * offset.offset.X, size * offset.offset.Y, offset.offset.Z);
    }

    // It follows what others change, a frame behind at most: it never moves on its own.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFixedStep()
    {
        if (!target.IsAlive()) return;
        var own = SceneObject.Position;
        SceneObject.Position = own.WithY(target.Position.Y + GetRealOffset().Y);
    }
}
