namespace Twofold.Engine;

/// <summary>A coloured rounded rectangle in world units, centred on its object.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Width and height in world units, before the object's scale.</summary>
    public Vec2 Size { get; set; } = new(1f, 1f);

    /// <summary>0 gives square corners, 1 a half circle on the shorter side.</summary>
    public float Roundness { get; set; }

    public override void Emit(DrawBuilder builder, in DrawState state)
    {
        float ppu = builder.PixelsPerUnit;
        var c = builder.WorldToScreen(state.Position);
        ref var cmd = ref builder.AddWorld(SortingOrder);
        cmd.Kind = DrawKind.Rect;
        cmd.X = c.X;
        cmd.Y = c.Y;
        cmd.W = Size.X * state.Scale.X * ppu;
        cmd.H = Size.Y * state.Scale.Y * ppu;
        cmd.Color = Color with { A = Color.A * state.Alpha };
        cmd.Roundness = Roundness;
        cmd.Source = this;
    }
}
