namespace Twofold.Engine;

/// <summary>
/// One thing to paint, already in virtual-screen pixels (origin top left, y downward). X and Y are
/// the centre of the box; W and H its size.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public float X;
    public float Y;
    public float W;
    public float H;
    public Color Color;

    /// <summary>Corner rounding, 0 (square) to 1 (the shorter side is a half circle).</summary>
    public float Roundness;

    public string? Text;
    public float FontSize;
    public TextAlign Align;

    public string? Picture;

    /// <summary>How much of a picture or rect shows, 0 to 1, filled from the left; 1 unless an image says less.</summary>
    public float Fill;

    /// <summary>The source of the command, for tests and debugging.</summary>
    public Component? Source;

    /// <summary>Paints the same as the other (the source does not count: it is not seen).</summary>
    public readonly bool SameAs(in DrawCommand other) =>
        Kind == other.Kind && X == other.X && Y == other.Y && W == other.W && H == other.H && Color == other.Color
        && Roundness == other.Roundness && FontSize == other.FontSize && Align == other.Align && Fill == other.Fill
        && string.Equals(Text, other.Text, StringComparison.Ordinal) && string.Equals(Picture, other.Picture, StringComparison.Ordinal);
}
