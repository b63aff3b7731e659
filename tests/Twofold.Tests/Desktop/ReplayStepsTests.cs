/*
 * Tests ReplaySteps, the packed list that holds a replay's steps. Mixed builds a long, repeatable
 * run of steps of differing kinds and frame gaps; the tests add them, enumerate the list and
 * compare it with what went in, also after cutting it back to a mark. The last test holds the
 * packed size of two common events to exact numbers.
 */
using Twofold.Engine;
using Twofold.Replays;

namespace Twofold.Tests;

/// <summary>A replay's steps, packed a few bytes each: read back exactly as added, in order, and cut back to a checkpoint.</summary>
public sealed class ReplayStepsTests
{
    private static Replay.Entry Event(long frame, InputEvent e) => new(frame, e, 0f, false);

    /// <summary>Every kind of step, with frame gaps of every width, many times over (across many blocks).</summary>
    private static List<Replay.Entry> Mixed(int count)
    {
        var kinds = new Func<long, int, Replay.Entry>[]
        {
            (f, i) => Event(f, InputEvent.Pointer(InputEventKind.PointerMove, new Vec2(-i * 0.5f, 1e30f))),
            (f, i) => Event(f, InputEvent.Pointer(InputEventKind.PointerPress, new Vec2(i, -0f))),
            (f, _) => Event(f, InputEvent.Pointer(InputEventKind.PointerRelease, new Vec2(float.Epsilon, 3))),
            (f, _) => Event(f, InputEvent.OfKey(InputEventKind.KeyTap, Key.P)),
            (f, _) => Event(f, InputEvent.OfKey(InputEventKind.KeyDown, Enum.GetValues<Key>()[^1])),
            (f, _) => Event(f, InputEvent.OfKey(InputEventKind.KeyUp, Key.PadLeft)),
            (f, _) => Event(f, InputEvent.Focus(false)),
            (f, _) => Event(f, InputEvent.Focus(true)),
            (f, _) => Event(f, InputEvent.PadGone()),
            (f, i) => new Replay.Entry(f, default, i % 3 / 60f, true),
            (f, i) => new Replay.Entry(f, default, 0f, false, new ScreenSize(ReplayReader.MaxWindowSide - i % 2, 1 + i % 200)),
        };
        // 127 is the largest gap that fits in seven bits and 128 the first that does not, 16,384
        // is 2^14, and 2^40 is more than an int holds.
        long[] gaps = [0, 1, 127, 128, 16_384, 1L << 40];
        var steps = new List<Replay.Entry>();
        long frame = 1;
        for (int i = 0; i < count; i++)
        {
            // The frame moves on every seventh step: by 0 at step 0, 1 at step 7, 127 at step 14;
            // the steps between share a frame. With 11 kinds and 6 gaps, every kind meets every
            // gap within 462 steps.
            frame += i % 7 == 0 ? gaps[i / 7 % gaps.Length] : 0;
            steps.Add(kinds[i % kinds.Length](frame, i));
        }
        return steps;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300_000)]
    public void Steps_read_back_exactly_as_they_were_added(int count)
    {
        var expected = Mixed(count);
        var steps = new ReplaySteps();
        foreach (var step in expected) steps.Add(step);

        Assert.Equal(count, steps.Count);
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Cut_back_to_a_mark_the_steps_after_it_are_gone_and_new_ones_follow_on()
    {
        var all = Mixed(200_000);
        var steps = new ReplaySteps();
        foreach (var step in all.Take(1000)) steps.Add(step);
        // The mark is taken after exactly 1000 steps, so what must survive the cut is
        // all.Take(1000).
        var mark = steps.Here;
        foreach (var step in all.Skip(1000)) steps.Add(step); // into many blocks beyond the mark's
        steps.CutTo(mark);
        // Its frame counts from the last step kept, far below those cut away; a list that still
        // measured from a dropped step would read it back wrong.
        var after = Event(all[999].Frame + 5, InputEvent.OfKey(InputEventKind.KeyTap, Key.P));
        steps.Add(after);

        Assert.Equal(all.Take(1000).Append(after), steps);
    }

    [Fact]
    public void A_key_event_takes_three_bytes_and_a_pointer_event_ten_never_more_than_its_line()
    {
        // What keeps the largest recording the reader takes (256 MB of lines) within a few hundred MB.
        var steps = new ReplaySteps();
        for (int i = 0; i < 100_000; i++) steps.Add(Event(1 + i / 100, InputEvent.OfKey(InputEventKind.KeyUp, Key.P))); // "1 up P"
        Assert.Equal(3L * 100_000, steps.Bytes);

        var pointers = new ReplaySteps();
        for (int i = 0; i < 100_000; i++) pointers.Add(Event(1 + i / 100, InputEvent.Pointer(InputEventKind.PointerMove, new Vec2(0, 0)))); // "1 move 0 0"
        // "1 move 0 0" is ten characters, so the packed form equals its line here; longer
        // coordinates only lengthen the line.
        Assert.Equal(10L * 100_000, pointers.Bytes);
    }
}
