using System.Collections;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A polyline of 2D points that can be edited as a list, with two questions: where is the point
/// at a distance along the line, and which points lie a fixed straight-line distance apart along
/// it, with a cap on how much of the line may lie between two neighbours. Segments of zero length
/// (a point repeated) are stepped over: they have no direction to walk in.
/// </summary>
public sealed class Path : IList<Vec2>
{
    // Passes of the walk on one segment before it moves on, whatever is left of the segment.
    private const int MaxPassesPerSegment = 25;

    public readonly List<Vec2> pointList = new();

    public int Count => pointList.Count;

    public bool IsReadOnly => false;

    public Vec2 this[int index]
    {
        get => pointList[index];
        set => pointList[index] = value;
    }

    public void Add(Vec2 item) => pointList.Add(item);

    public void Insert(int index, Vec2 item) => pointList.Insert(index, item);

    public bool Remove(Vec2 item) => pointList.Remove(item);

    public void RemoveAt(int index) => pointList.RemoveAt(index);

    public void Clear() => pointList.Clear();

    public bool Contains(Vec2 item) => pointList.Contains(item);

    public int IndexOf(Vec2 item) => pointList.IndexOf(item);

    public void CopyTo(Vec2[] array, int arrayIndex) => pointList.CopyTo(array, arrayIndex);

    public List<Vec2>.Enumerator GetEnumerator() => pointList.GetEnumerator();

    IEnumerator<Vec2> IEnumerable<Vec2>.GetEnumerator() => pointList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => pointList.GetEnumerator();

    /// <summary>
    /// The point at a length along the path, on the segment baseIndex; null (and -1) past the end
    /// or with fewer than two points. A negative length lands before the first point, on the
    /// line of the first segment.
    /// </summary>
    internal Vec2? GetPointForLength(float length, out int baseIndex)
    {
        float acc = 0f;
        for (int k = 0; k + 1 < pointList.Count; k++)
        {
            var from = pointList[k];
            var step = pointList[k + 1] - from;
            float segment = step.Magnitude;
            if (segment == 0f) continue;
            if (length <= acc + segment)
            {
                baseIndex = k;
                return from + step * ((length - acc) / segment);
            }
            acc += segment;
        }
        baseIndex = -1;
        return null;
    }

    /// <summary>
    /// Points along the path, starting at the path length offset, each at a straight-line
    /// distance segmentLength from the one before, up to maxCount of them (at least 2). A
    /// neighbour that would leave more than maxPathLengthOfSegment of path between them is
    /// dropped, and a point that much further along the path is placed instead. Null when the
    /// path has no point at offset; empty when only the first point fits.
    /// </summary>
    public Vec2[]? FindSegmentPoints(float segmentLength, int maxCount, float offset, float maxPathLengthOfSegment)
    {
        var result = new List<Vec2>();
        return FindSegmentPoints(segmentLength, maxCount, offset, maxPathLengthOfSegment, result) ? result.ToArray() : null;
    }

    /// <summary>The same walk into a list the caller keeps, so a caller that asks every frame allocates nothing.</summary>
    internal bool FindSegmentPoints(float segmentLength, int maxCount, float offset, float maxPathLengthOfSegment, List<Vec2> result)
    {
        if (!(segmentLength > 0f)) throw new ArgumentOutOfRangeException(nameof(segmentLength));
        result.Clear();
        if (pointList.Count == 0 || GetPointForLength(offset, out int i) is not { } first) return false;

        float l = segmentLength, m = maxPathLengthOfSegment;
        int n = pointList.Count;
        result.Add(first);
        var cur = first;
        float s = offset;
        float segmentBase = offset - (first - pointList[i]).Magnitude;

        for (; i + 1 < n; i++)
        {
            var from = pointList[i];
            var to = pointList[i + 1];
            float segment = (to - from).Magnitude;
            float end = segmentBase + segment;
            if (segment == 0f) continue; // no direction to walk in; the walk goes on from the next point
            var d = (to - from) * (1f / segment);

            int passes = 0;
            do
            {
                passes++;
                // Chord step: the point on this segment at straight-line distance l from cur.
                if ((to - cur).SqrMagnitude > l * l)
                {
                    var v = from - cur;
                    float a = Dot(d, d), b = 2f * Dot(d, v), c = Dot(v, v) - l * l;
                    float disc = b * b - 4f * a * c;
                    if (disc >= 0f)
                    {
                        float root = MathF.Sqrt(disc);
                        float t = MathF.Max((root - b) / (2f * a), (-b - root) / (2f * a));
                        var q = from + d * t;
                        float qLength = segmentBase + (q - from).Magnitude;
                        if (qLength - s <= m)
                        {
                            result.Add(q);
                            if (result.Count == maxCount) return Finish(result);
                            cur = q;
                            s = qLength;
                        }
                    }
                }
                // Path step: the point m further along the path, when this segment reaches it.
                if (end - s >= m)
                {
                    var p = from + d * (s + m - segmentBase);
                    result.Add(p);
                    if (result.Count == maxCount) return Finish(result);
                    cur = p;
                    s += m;
                }
            }
            while ((to - cur).SqrMagnitude >= l * l && passes < MaxPassesPerSegment);

            if (result.Count >= maxCount) break;
            segmentBase = end;
        }
        return Finish(result);
    }

    private static bool Finish(List<Vec2> result)
    {
        if (result.Count == 1) result.Clear();
        return true;
    }

    private static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
}
