namespace Twofold.Engine;

/// <summary>A line of text in world space, centred on its object.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    /// <summary>Height of the text in world units, before the object's scale.</summary>
    public float FontSize { get; set; } = 0.5f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public override void Emit(DrawBuilder builder, in DrawState state)
    {
        if (Text.Length == 0) return;
        var c = builder.WorldToScreen(state.Position);
        ref var cmd = ref builder.AddWorld(SortingOrder);
        cmd.Kind = DrawKind.Text;
        cmd.X = c.X;
        cmd.Y = c.Y;
        cmd.Text = Text;
        cmd.FontSize = FontSize * state.Scale.Y * builder.PixelsPerUnit;
        cmd.Align = Align;
        cmd.Color = Color with { A = Color.A * state.Alpha };
        cmd.Source = this;
    }
}
