namespace Twofold.Engine;

/// <summary>
/// A screen-space control. Its object's position is read as virtual-screen pixels (origin top
/// left, y downward) and is the centre of the control; the size scales with the object.
/// </summary>
public abstract class UiElement : Component, IDrawable
{
    /// <summary>Width and height in pixels, before the object's scale.</summary>
    public Vec2 Size { get; set; } = new(100f, 100f);

    /// <summary>Whether the control catches the pointer: the board does not steer under it, and clicks stop here.</summary>
    public bool BlocksPointer { get; set; } = true;

    public abstract void Emit(DrawBuilder builder, in DrawState state);
}
