namespace Twofold.Engine;

public enum DrawKind : byte
{
    /// <summary>A filled rectangle with rounded corners.</summary>
    Rect,
    /// <summary>A line of text centred on its point (or aligned by <see cref="TextAlign"/>).</summary>
    Text,
    /// <summary>A named picture that the backend paints, cut by a fill amount.</summary>
    Picture,
}
