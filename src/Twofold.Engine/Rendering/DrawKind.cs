namespace Twofold.Engine;

public enum DrawKind : byte
{
    /// <summary>A filled rectangle with rounded corners.</summary>
    Rect,
    /// <summary>A line of text centred on its point (or aligned by <see cref="TextAlign"/>).</summary>
    Text,
    /// <summary>A named picture that the backend paints, cut by a fill amount.</summary>
    Picture,
    /// <summary>A thin line along the box's diagonal, from (X − W/2, Y − H/2) to (X + W/2, Y + H/2); W and H may be negative.</summary>
    Line,
    /// <summary>The outline of the circle that fills the box (diameter W).</summary>
    Ring,
    /// <summary>The outline of a rounded box (a focus ring), as thick as <see cref="DrawCommand.FontSize"/> says.</summary>
    Frame,
}
