namespace Twofold.Engine;

/// <summary>
/// A picture on the screen: a coloured rounded box, or a named picture that the backend paints,
/// shown up to its fill amount (filled from the left).
/// </summary>
public sealed class Image : UiElement
{
    private float _fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>0 gives square corners, 1 a half circle on the shorter side.</summary>
    public float Roundness { get; set; }

    /// <summary>A picture name the backend knows (for example an icon); null paints a plain box.</summary>
    public string? Picture { get; set; }

    /// <summary>How much of the image shows, kept within 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public override void Emit(DrawBuilder builder, in DrawState state)
    {
        ref var cmd = ref builder.AddScreen();
        cmd.Kind = Picture is null ? DrawKind.Rect : DrawKind.Picture;
        cmd.X = state.Position.X;
        cmd.Y = state.Position.Y;
        cmd.W = Size.X * state.Scale.X;
        cmd.H = Size.Y * state.Scale.Y;
        cmd.Roundness = Roundness;
        cmd.Picture = Picture;
        cmd.Fill = _fillAmount;
        cmd.Color = Color with { A = Color.A * state.Alpha };
        cmd.Source = this;
    }
}
