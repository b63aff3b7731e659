namespace Twofold.Engine;

/// <summary>A component that adds items to the frame's draw list.</summary>
public interface IDrawable
{
    void Emit(DrawBuilder builder, in DrawState state);
}
