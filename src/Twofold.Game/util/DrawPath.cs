using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A visual aid for laying out a path: while its object is active it draws the polyline, and
/// the points sampled along it with a ring around each and lines between them. Points are in
/// world units. No scene of the game carries one; it is there for building levels.
/// </summary>
public sealed class DrawPath : Behaviour, IDrawable
{
    // The sampled rings' radius, in world units.
    private const float RingRadius = 0.5f;

    public List<Vec2> pointList = new();
    public float segmentDistance;
    public Color pathColor = Color.White;
    public Color segmentColor = Color.White;

    /// <summary>Drawn above the scene's own items unless the scene says otherwise.</summary>
    public int SortingOrder { get; set; } = 1000;

    public readonly Path path = new();

    // Reused from frame to frame, so drawing allocates nothing.
    private readonly List<Vec2> _segmentPoints = new();

    protected override void OnCreated() => ApplySettings();

    /// <summary>Takes up changed settings: a segment distance of 0 or less becomes 0.1, and the path is refilled from the points.</summary>
    public void ApplySettings()
    {
        if (segmentDistance <= 0f) segmentDistance = 0.1f;
        path.Clear();
        for (int i = 0; i < pointList.Count; i++) path.Add(pointList[i]);
    }

    public void Emit(DrawBuilder builder, in DrawState state)
    {
        if (!IsActiveAndEnabled) return;
        for (int i = 0; i + 1 < path.Count; i++) Line(builder, path[i], path[i + 1], pathColor, state.Alpha);

        // Closer samples than this would draw as a smear of rings.
        segmentDistance = MathF.Max(segmentDistance, 0.3f);
        if (!path.FindSegmentPoints(segmentDistance, 20, 0f, segmentDistance * 1.1f, _segmentPoints)) return;
        float diameter = RingRadius * 2f * builder.PixelsPerUnit;
        for (int i = 0; i < _segmentPoints.Count; i++)
        {
            var c = builder.WorldToScreen(_segmentPoints[i]);
            ref var ring = ref builder.AddWorld(SortingOrder);
            ring.Kind = DrawKind.Ring;
            ring.X = c.X;
            ring.Y = c.Y;
            ring.W = diameter;
            ring.H = diameter;
            ring.Color = segmentColor with { A = segmentColor.A * state.Alpha };
            ring.Source = this;
            if (i > 0) Line(builder, _segmentPoints[i - 1], _segmentPoints[i], segmentColor, state.Alpha);
        }
    }

    private void Line(DrawBuilder builder, Vec2 from, Vec2 to, Color color, float alpha)
    {
        var a = builder.WorldToScreen(from);
        var b = builder.WorldToScreen(to);
        ref var line = ref builder.AddWorld(SortingOrder);
        line.Kind = DrawKind.Line;
        line.X = (a.X + b.X) * 0.5f;
        line.Y = (a.Y + b.Y) * 0.5f;
        line.W = b.X - a.X;
        line.H = b.Y - a.Y;
        line.Color = color with { A = color.A * alpha };
        line.Source = this;
    }
}
