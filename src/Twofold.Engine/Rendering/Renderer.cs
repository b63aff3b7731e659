namespace Twofold.Engine;

/// <summary>Something drawn in world space, through the main camera.</summary>
public abstract class Renderer : Component, IDrawable
{
    /// <summary>Shown or not, independently of the object's active flag.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Higher orders paint later (on top). Equal orders paint in tree order.</summary>
    public int SortingOrder { get; set; }

    public Color Color { get; set; } = Color.White;

    public abstract void Emit(DrawBuilder builder, in DrawState state);
}
