namespace Twofold.Engine;

/// <summary>
/// Sets where the screen-space controls of a root object paint among the other roots: higher
/// orders paint later, on top, and take the pointer first. Roots without one count as order 0;
/// equal orders keep tree order. Only a canvas on a root object counts.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}
