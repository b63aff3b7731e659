using Twofold.Engine;

namespace Twofold.Game;

/// <summary>One cell of the board: where it is, and the block lying in it (none when empty).</summary>
public sealed class GridHolder
{
    /// <summary>Column (0 = leftmost) and row (0 = bottom).</summary>
    public Int2 Coordinate { get; set; }

    /// <summary>The block lying here. A destroyed block counts as none: test with <see cref="IsOccupied"/>.</summary>
    public Block? Block { get; set; }

    /// <summary>Centre of the cell in the board's local coordinates.</summary>
    public Vec2 LocalPosition { get; set; }

    /// <summary>The board's scene object, whose transform carries the cell into the world.</summary>
    public SceneObject? Board { get; set; }

    /// <summary>The cell's centre in world space, computed afresh on every read so a moving board carries its cells.</summary>
    public Vec2 WorldPosition
    {
        get
        {
            var local = new Vec3(LocalPosition.X, LocalPosition.Y, 0f);
            var world = Board is null ? local : Board.LocalToWorld(local);
            return new Vec2(world.X, world.Y);
        }
    }

    /// <summary>A cell is occupied when its block is set and has not been destroyed.</summary>
    public bool IsOccupied => Block.IsAlive();

    public override string ToString() => $"GridHolder{Coordinate}";
}
