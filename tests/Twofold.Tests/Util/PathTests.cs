/*
 * Checks looking up a point by its length along a path, sampling a path at two alternating
 * spacings, and the drawing DrawPath makes from those samples. PathOf builds a path from flat x, y
 * numbers and Near compares sampled points with such a list. FindSegmentPoints takes the chord
 * length, the largest number of samples, the starting length along the path and the path step, in
 * that order. The drawing test reads the world's draw list after stepping frames, where positions
 * are in screen pixels.
 */
using Twofold.Engine;
using Twofold.Game;
using GamePath = Twofold.Game.Path;

namespace Twofold.Tests;

public class PathTests
{
    /// <summary>
    /// Takes x and y in turn, so the count must be even: an odd one would read past the end of the
    /// array. No numbers give an empty path.
    /// </summary>
    private static GamePath PathOf(params float[] xy)
    {
        var path = new GamePath();
        for (int i = 0; i < xy.Length; i += 2) path.Add(new Vec2(xy[i], xy[i + 1]));
        return path;
    }

    /// <summary>
    /// Compares the count first, so a missing or extra sample fails before any coordinate is looked
    /// at. Coordinates are rounded to three decimals.
    /// </summary>
    private static void Near(float[] expectedXy, Vec2[]? points)
    {
        Assert.NotNull(points);
        Assert.Equal(expectedXy.Length / 2, points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            Assert.Equal(expectedXy[2 * i], points[i].X, 3);
            Assert.Equal(expectedXy[2 * i + 1], points[i].Y, 3);
        }
    }

    [Theory]
    [InlineData(false, 4f, true, 4f, 0f, 0)]
    [InlineData(false, 10f, true, 10f, 0f, 0)]
    [InlineData(false, 10.5f, false, 0f, 0f, -1)]
    [InlineData(false, -2f, true, -2f, 0f, 0)]   // before the start, on the first segment's line
    [InlineData(true, 10.5f, true, 10f, 0.5f, 1)] // past the first segment of a bent path, on the next
    [InlineData(true, 13f, true, 10f, 3f, 1)]
    [InlineData(true, 14.5f, false, 0f, 0f, -1)]  // past its end
    public void The_point_at_a_length_lies_on_its_segment_or_there_is_none(bool bent, float length, bool found, float x, float y, int segment)
    {
        // The bent path is 10 + 4 = 14 long. Length 13 uses up the first segment and goes 3 into
        // the second, giving (10, 3) on segment 1, while 14.5 gives no point and the index -1. An
        // end belongs to the path, so 10 is still found on the straight one.
        var path = bent ? PathOf(0, 0, 10, 0, 10, 4) : PathOf(0, 0, 10, 0);
        var point = path.GetPointForLength(length, out int baseIndex);
        Assert.Equal(found, point.HasValue);
        Assert.Equal(segment, baseIndex);
        if (found) Assert.Equal(new Vec2(x, y), point!.Value);
    }

    [Fact]
    public void Samples_on_a_straight_line_alternate_chord_and_path_spacings()
    {
        // Steps of 1 and 1.1 take turns. After 9.4 the next would be 10.5, past the end at 10, so
        // ten samples come back although twenty were allowed.
        Near(new[] { 0f, 0, 1, 0, 2.1f, 0, 3.1f, 0, 4.2f, 0, 5.2f, 0, 6.3f, 0, 7.3f, 0, 8.4f, 0, 9.4f, 0 },
             PathOf(0, 0, 10, 0).FindSegmentPoints(1, 20, 0, 1.1f));

        // Here the limit of twenty ends the sampling: 19 gaps, ten of 1 and nine of 1.1, reach
        // 19.9 of the 30.
        var twenty = PathOf(0, 0, 30, 0).FindSegmentPoints(1, 20, 0, 1.1f);
        Assert.Equal(20, twenty!.Length);
        Assert.Equal(19.9f, twenty[^1].X, 3);
    }

    [Fact]
    public void After_a_sharp_turn_a_chord_point_too_far_along_the_path_is_dropped_for_a_path_step()
    {
        // The third sample lies 2.1 along the path, 0.1 past the corner at (2, 0), yet only about
        // 0.9 from (1, 0) in a straight line. The fourth is 1 further along the same segment. The
        // path is about 4.06 long, so another step of 1.1, to 4.2, no longer fits.
        Near(new[] { 0f, 0, 1, 0, 1.903f, 0.024f, 0.933f, 0.267f },
             PathOf(0, 0, 2, 0, 0, 0.5f).FindSegmentPoints(1, 20, 0, 1.1f));
    }

    [Fact]
    public void Sampling_from_an_offset_on_a_later_segment_starts_there_and_keeps_both_spacings()
    {
        // Offset 3 is (2,1), on the upward segment; chords of 2 and path steps of 2.5 alternate.
        Near(new[] { 2f, 1, 2, 3, 2, 5.5f, 2, 7.5f, 2, 10 },
             PathOf(0, 0, 2, 0, 2, 10).FindSegmentPoints(2, 20, 3, 2.5f));
    }

    [Fact]
    public void Repeated_points_are_stepped_over_instead_of_giving_points_that_are_not_numbers()
    {
        // A repeated point makes a segment of length zero, and dividing by that length would give
        // 0/0. The repeats lie both at the start and in the middle, and the spacing runs on across
        // them.
        Near(new[] { 0f, 0, 1, 0, 2.1f, 0, 3.1f, 0, 4.2f, 0, 5.2f, 0 },
             PathOf(0, 0, 0, 0, 3, 0, 3, 0, 6, 0).FindSegmentPoints(1, 20, 0, 1.1f));
        // Path steps shorter than the chords reach a repeated point with path still to place.
        Near(new[] { 0f, 0, 0.5f, 0, 1, 0, 1.5f, 0, 2, 0, 2.5f, 0, 3, 0, 3.5f, 0, 4, 0, 4.5f, 0, 5, 0, 5.5f, 0 },
             PathOf(0, 0, 3, 0, 3, 0, 6, 0).FindSegmentPoints(1, 20, 0, 0.5f));
    }

    public static TheoryData<float[], float, bool> NoSamples => new()
    {
        { Array.Empty<float>(), 0f, false },       // no points
        { new[] { 0f, 0 }, 0f, false },            // one point
        { new[] { 0f, 0, 10, 0 }, 11f, false },    // the start lies past the end
        { new[] { 0f, 0, 0.5f, 0 }, 0f, true },    // only the first sample fits: empty, not none
    };

    /// <summary>
    /// Null means that there is no place to start from; an empty array means that the start was
    /// found but no second sample fits. Code that uses the result has to handle both.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoSamples))]
    public void A_path_too_short_to_sample_gives_none_or_an_empty_array(float[] xy, float offset, bool empty)
    {
        var points = PathOf(xy).FindSegmentPoints(1, 20, offset, 1.1f);
        if (empty) Assert.Empty(points!);
        else Assert.Null(points);
    }

    [Fact]
    public void A_segment_length_of_zero_is_refused()
    {
        // ThrowsAny also accepts exceptions derived from ArgumentException, which Throws would
        // not.
        Assert.ThrowsAny<ArgumentException>(() => PathOf(0, 0, 10, 0).FindSegmentPoints(0, 20, 0, 1.1f));
    }

    [Fact]
    public void DrawPath_draws_its_polyline_and_twenty_ringed_samples_while_its_object_is_active()
    {
        var t = new TestHost();
        DrawPath? draw = null;
        t.World.Build(() =>
        {
            t.World.CreateObject("camera").AddComponent<Camera>();
            draw = t.World.CreateObject("path").AddComponent<DrawPath>();
            // The first segment is 8 long and twenty samples cover 10 × 0.3 + 9 × 0.33 = 5.97, so
            // they all fit on it.
            draw.pointList.AddRange(new[] { new Vec2(-4, 0), new Vec2(4, 0), new Vec2(4, 3) });
            draw.pathColor = Color.White;
            draw.segmentColor = new Color(1, 0, 0, 1);
        });
        Assert.Equal(0.1f, draw!.segmentDistance); // taken up on creation
        Assert.Equal(3, draw.path.Count);

        draw.ApplySettings(); // settings taken up again: the path is refilled, not added to
        Assert.Equal(3, draw.path.Count);

        t.Step();
        t.Step(); // a second frame draws the same, not the first frame's samples as well
        var items = t.World.DrawList.AsSpan().ToArray().Where(c => c.Source == draw).ToList();
        Assert.Equal(0.3f, draw.segmentDistance); // raised for drawing
        var polyline = items.Where(c => c.Kind == DrawKind.Line && c.Color == Color.White).ToList();
        Assert.Equal(2, polyline.Count);
        var rings = items.Where(c => c.Kind == DrawKind.Ring).ToList();
        Assert.Equal(20, rings.Count);
        Assert.Equal(19, items.Count(c => c.Kind == DrawKind.Line && c.Color == draw.segmentColor));
        // A ring's W is its diameter: 2 × 0.5 × 192.
        Assert.Equal(192f, rings[0].W); // radius 0.5 at 192 pixels a unit
        Assert.Equal((540f - 4 * 192f, 960f), (rings[0].X, rings[0].Y));
        Assert.Equal(540f - 3.37f * 192f, rings[2].X, 1); // spacings of 0.3, then 0.33 of path
        // A line's X and Y are its middle, and W and H are its signed extents. Screen y runs
        // downward, so the segment rising from 960 to 384 has an H of -576.
        Assert.Equal((540f - 4 * 192f, 540f + 4 * 192f), (polyline[0].X - polyline[0].W / 2, polyline[0].X + polyline[0].W / 2));
        Assert.Equal((960f, 960f - 3 * 192f), (polyline[1].Y - polyline[1].H / 2, polyline[1].Y + polyline[1].H / 2));
        Assert.Empty(t.Errors);

        draw.SceneObject.SetActive(false);
        t.Step();
        Assert.DoesNotContain(t.World.DrawList.AsSpan().ToArray(), c => c.Source == draw);
    }
}
