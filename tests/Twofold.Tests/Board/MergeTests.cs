/*
 * Plays single drops on a board built by BoardFixture and checks how equal neighbours merge, how
 * survivors double, fall and chain, and what is drawn and heard meanwhile. A test lays out blocks,
 * drops or taps one in, then either inspects the settled board or steps frame by frame to catch a
 * slide or fall midway. One landing sets off a resolution: pairs merge in a wave, hanging blocks
 * fall, and the scan repeats until nothing pairs. Board.Processing stays true meanwhile, and the
 * next block appears afterwards unless a column is full. Layouts and pictures list the top row
 * first, while coordinates count rows up from 0 at the bottom.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class MergeTests
{
    /// <summary>
    /// The slides and falls measured here run along one column, so the height alone tells how far a
    /// block has come.
    /// </summary>
    private static float Y(Block b) => b.SceneObject.Position.Y;

    // A 2 tapped into column 1 lands on the 2 put at its foot; returned once their merge is under way.
    private static (Block Lower, Block Landed) DropA2OnA2(BoardFixture fx, int frames = 600)
    {
        fx.Start();
        var lower = fx.Put(1, 0, 2);
        fx.Tap(1);
        // Processing turns true once the tapped block has landed, before the merge is announced,
        // so callers can still watch the whole slide.
        fx.Host.Host.StepUntil(() => fx.Board.Processing, frames);
        // The landed block must be fetched now: it still stands in row 1, and after the merge it
        // falls to row 0 and leaves this cell empty.
        return (lower, fx.Board[1, 1].Block!);
    }

    [Fact]
    public void A_2_landing_on_a_2_absorbs_it_becomes_a_4_and_falls_into_the_emptied_cell()
    {
        var fx = new BoardFixture();
        fx.Start();
        var lower = fx.Put(1, 0, 2);
        float row0 = fx.Board[1, 0].WorldPosition.Y, row1 = fx.Board[1, 1].WorldPosition.Y;
        float lowerYWhenMerged = float.NaN;
        Block? survivor = null;
        // The height is read inside the event because the absorbed block is gone once the drop has
        // settled.
        fx.Board.MergedNumber += b => (survivor, lowerYWhenMerged) = (b, Y(lower));

        var landed = fx.Drop(1, 2);

        Assert.Same(landed, survivor);
        Assert.Equal(new[] { 4 }, fx.Merges.Select(m => m.Number)); // already doubled when announced
        // The absorbed block does not travel the whole way: the merge is announced at 80% of the
        // distance between the rows. With rows 0 and 1 at heights 0 and 1, it would stand at 0.8.
        Assert.Equal(row0 + (row1 - row0) * 0.8f, lowerYWhenMerged, 4);
        Assert.False(lower.IsAlive());
        Assert.Equal(new[] { ". . . . .", ". 4 . . ." }, fx.Picture(2));
        // Cell and block must agree after the fall: the picture shows what the cell holds, and
        // Holder shows the link back from the block.
        Assert.Same(fx.Board[1, 0], landed.Holder);
        Assert.Equal(row0, Y(landed));
        Assert.Equal(3, fx.Host.Audio.PlayCount); // landing, merge, fall
        Assert.Null(fx.Board.LastMergedBlock);
        Assert.False(fx.Board.Processing);
        Assert.NotNull(fx.Board.DroppingBlock);
        Assert.Empty(fx.Host.Errors);
    }

    [Theory]
    [InlineData(true, true, 3)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Sounds_play_only_with_the_sound_switch_on_and_a_clip_set(bool soundOn, bool clips, int plays)
    {
        // The clips are taken away in the configure callback, before Start, so the board plays the
        // whole drop without them.
        var fx = new BoardFixture(configure: b =>
        {
            if (!clips)
            {
                b._mergeClip = b._dropClip = null;
                b._mergeChainClips = null;
            }
        });
        AudioManager.IsSoundEnable = soundOn;
        fx.Start();
        fx.Put(1, 0, 2);
        fx.Drop(1, 2);

        // The merge itself must still happen in the silent cases; otherwise a count of 0 plays
        // would prove nothing.
        Assert.Single(fx.Merges);
        Assert.Equal(plays, fx.Host.Audio.PlayCount);
    }

    [Fact]
    public void The_merge_sound_climbs_with_each_wave_of_a_chain()
    {
        var fx = new BoardFixture();
        fx.Start();
        fx.Lay(". . . . .", "8 4 8 . .");
        // The layout needs a 4 to land on the 4 in column 1. The tap releases whatever block is
        // waiting, so its number is changed first.
        fx.Board.DroppingBlock!.Number = 4;
        fx.Tap(1); // 4+4, then 8+8 beside it: two waves
        var merges = new List<AudioClip>();
        int plays = fx.Host.Audio.PlayCount;
        for (int frame = 0; frame < 600 && !fx.AtRest; frame++)
        {
            fx.Step();
            // A changed play count marks a frame with a new sound, and comparing with the drop
            // clip leaves out landings and falls, which play that one. Only merge sounds are
            // collected, in the order of the waves.
            if (fx.Host.Audio.PlayCount != plays && fx.Host.Audio.LastClip != fx.Board._dropClip) merges.Add(fx.Host.Audio.LastClip!);
            plays = fx.Host.Audio.PlayCount;
        }
        Assert.Equal(new[] { GameSounds.MergeChain[0], GameSounds.MergeChain[1] }, merges);
    }

    /// <summary>
    /// Tracing the fourth row: the 4 lands at (1, 1) and pairs with the 4 below it, while the two
    /// 4s of column 2 pair in the same wave. Both 8s fall to row 0. The survivor in column 2 came
    /// from the last pair, so it is examined first, takes the 8 on its left and ends as 16 at (2,
    /// 0). Had column 1 gone first, the 16 would lie there. In the fifth row the landed 2 leads,
    /// then the scan goes on from column 0, which gives 4, 16, 32.
    /// </summary>
    [Theory]
    [InlineData(new[] { ". . 4 . .", ". 4 16 . ." }, 1, 4, new[] { ". . 4 . .", ". 8 16 . ." }, new[] { 8 })] // below before right
    [InlineData(new[] { ". . . . .", "2 . 2 . ." }, 1, 2, new[] { ". . . . .", "2 4 . . ." }, new[] { 4 })] // right before left, then the left one has no partner
    [InlineData(new[] { ". . . . .", "8 4 8 . ." }, 1, 4, new[] { ". . . . .", "8 16 . . ." }, new[] { 8, 16 })] // chain: the survivor is examined first
    [InlineData(new[] { ". . 4 . .", ". 4 4 . ." }, 1, 4, new[] { ". . . . .", ". . 16 . ." }, new[] { 8, 8, 16 })] // the survivor of the wave's last pair goes first
    [InlineData(new[] { ". . . . 16", "8 8 8 2 16" }, 3, 2, new[] { ". . . . .", "16 . 8 4 32" }, new[] { 4, 16, 32 })] // one wave, each block once
    public void Merge_scans_pair_each_block_once_in_a_fixed_order(string[] before, int column, int number, string[] after, int[] merged)
    {
        var fx = new BoardFixture();
        fx.Start();
        fx.Lay(before);
        fx.Drop(column, number);

        Assert.Equal(after, fx.Picture(2));
        Assert.Equal(merged, fx.Merges.Select(m => m.Number));
        Assert.Empty(fx.Host.Errors);
    }

    /// <summary>
    /// Uses the layout that yields three pairs in one wave. Both blocks of column 4 are fetched
    /// before the drop, because afterwards the upper one lies in the lower one's cell and only the
    /// reference tells which of them survived.
    /// </summary>
    [Fact]
    public void All_pairs_of_a_scan_merge_together_and_the_higher_block_of_a_pair_survives()
    {
        var fx = new BoardFixture();
        fx.Start();
        fx.Lay(". . . . 16", "8 8 8 2 16");
        var upper = fx.Board[4, 1].Block!;
        var lower = fx.Board[4, 0].Block!;
        fx.Drop(3, 2);

        // Three merges with a single distinct frame number means that they were announced in the
        // same frame.
        Assert.Single(fx.Merges.Select(m => m.Frame).Distinct());
        Assert.Same(upper, fx.Board[4, 0].Block);
        Assert.False(lower.IsAlive());
    }

    /// <summary>
    /// Expected values are x, y pairs laid end to end. For (2, 3) they read (2, 2) below, (2, 4)
    /// above, (3, 3) right and (1, 3) left. In the corners of the grid, 5 wide and 8 high, the
    /// cells outside are left out and the rest keep their order: (4, 7) gives (4, 6), then (3, 7).
    /// </summary>
    [Theory]
    [InlineData(2, 3, new[] { 2, 2, 2, 4, 3, 3, 1, 3 })]
    [InlineData(0, 0, new[] { 0, 1, 1, 0 })]
    [InlineData(4, 7, new[] { 4, 6, 3, 7 })]
    [InlineData(0, 7, new[] { 0, 6, 1, 7 })]
    public void Neighbours_come_below_above_right_left_inside_the_grid(int x, int y, int[] expected)
    {
        var fx = new BoardFixture();
        var cells = fx.Board.GetAdjacentHolderInOrder(new Int2(x, y)).SelectMany(h => new[] { h.Coordinate.X, h.Coordinate.Y });
        Assert.Equal(expected, cells);
    }

    /// <summary>
    /// Two equal neighbours lie ready to pair, so the failure comes from having no block to start
    /// the scan from, not from having nothing to merge. ToList walks the result, so an exception
    /// raised only during enumeration is caught too.
    /// </summary>
    [Fact]
    public void A_scan_without_a_landed_or_merged_block_fails()
    {
        var fx = new BoardFixture();
        fx.Lay("2 2 . . .");
        Assert.Throws<InvalidDataException>(() => fx.Board.GetCurrentMerges().ToList());
    }

    [Fact]
    public void A_landing_without_a_merge_drops_the_next_number_one_frame_later()
    {
        var fx = new BoardFixture();
        fx.Start();
        fx.Lay("4 . . . .");
        fx.Tap(0);
        // The dropping block becomes null in the frame of the landing, so this frame is the
        // reference for the single step below.
        fx.Host.Host.StepUntil(() => fx.Board.DroppingBlock is null);
        long landed = fx.Frame;
        Assert.True(fx.Board.Processing);

        fx.Step();
        Assert.Equal(landed + 1, fx.Frame);
        Assert.NotNull(fx.Board.DroppingBlock);
        Assert.False(fx.Board.Processing);
        Assert.Empty(fx.Merges);
    }

    [Fact]
    public void Hanging_blocks_of_one_column_fall_together_in_a_fifth_of_a_second_whatever_their_distance()
    {
        // At 0.05 s a frame, a fall of 0.2 s takes four frames, so each frame covers exactly a
        // quarter of the way.
        var fx = new BoardFixture(frameTime: 0.05f);
        fx.Start();
        fx.Put(0, 0, 2);
        var a = fx.Put(0, 2, 4);
        var b = fx.Put(0, 4, 8);
        float aFrom = Y(a), aTo = fx.Board[0, 1].WorldPosition.Y, bFrom = Y(b), bTo = fx.Board[0, 2].WorldPosition.Y;

        fx.Tap(4); // a landing elsewhere starts the resolution, and with it the falls
        fx.Host.Host.StepUntil(() => fx.Board.DroppingBlock is null);
        // The landing frame already holds the first quarter, so the check comes before the step.
        // The third step completes the fourth quarter. Block a falls one row and b two, yet their
        // fractions match at every check.
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal(0.25f * i, (Y(a) - aFrom) / (aTo - aFrom), 4);
            Assert.Equal(0.25f * i, (Y(b) - bFrom) / (bTo - bFrom), 4);
            Assert.Same(a, fx.Board[0, 2].Block); // cells change only when a fall ends
            fx.Step();
        }

        // Taking the first character column of each picture row reads column 0 from the top: 8 in
        // row 2, 4 in row 1, 2 in row 0.
        Assert.Equal(new[] { "8", "4", "2" }, fx.Picture(3).Select(r => r.Split(' ')[0]));
        Assert.Equal((fx.Board[0, 1], fx.Board[0, 2]), (a.Holder, b.Holder));
        Assert.Equal((aTo, bTo), (Y(a), Y(b)));
        Assert.False(fx.Board[0, 4].IsOccupied);
    }

    /// <summary>
    /// Column 0 starts with seven of its eight cells taken, alternating 4 and 8 so that nothing
    /// merges by itself. A 2 fills the last cell. A 4 instead joins the 4 in row 6 to make an 8,
    /// which falls onto the 8 of row 5 and makes a 16, so six blocks remain and play goes on.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(0, 4, false)] // merges with the block below it: the column is no longer full once settled
    [InlineData(4, 2, false)] // the top cell of the high column stays free
    public void A_resolution_that_ends_with_a_full_column_raises_Filled_and_drops_nothing(int column, int number, bool filled)
    {
        var fx = new BoardFixture();
        fx.Start();
        for (int y = 0; y < 7; y++) fx.Put(0, y, y % 2 == 0 ? 4 : 8);
        fx.Put(2, 0, 16);
        fx.Put(4, 0, 32);
        fx.Drop(column, number);
        fx.Step(30);

        Assert.Equal(filled, fx.Board.IsBoardFilled);
        Assert.Equal(filled ? 1 : 0, fx.FilledCount);
        Assert.Equal(filled, fx.Board.DroppingBlock is null);
        Assert.Equal(filled ? Board.DropBlockState.None : Board.DropBlockState.Pending, fx.Board.CurrentDropBlockState);
        Assert.False(fx.Board.Processing);
        // The stored flag and the fresh look at the columns must give the same answer.
        Assert.Equal(filled, fx.Board.HasBoardFilled());
    }

    [Fact]
    public void A_failing_merge_listener_is_logged_and_the_board_still_settles_and_drops_the_next_block()
    {
        var fx = new BoardFixture();
        fx.Start();
        fx.Put(1, 0, 2);
        fx.Put(1, 1, 4);
        // The listener throws while the board is in the middle of its resolution, so a board that
        // let the exception through would stay in Processing and never drop again.
        fx.Board.MergedNumber += _ => throw new InvalidOperationException("the listener broke");

        var landed = fx.Drop(1, 4); // 4 on 4 makes an 8, which then falls; the 2 below stays

        Assert.False(fx.Board.Processing);
        Assert.NotNull(fx.Board.DroppingBlock);
        Assert.NotSame(landed, fx.Board.DroppingBlock);
        Assert.Contains(fx.Host.Errors, e => e.Contains("the listener broke", StringComparison.Ordinal));
        Assert.Equal(new[] { ". . . . .", ". 8 . . .", ". 2 . . ." }, fx.Picture(3));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(22)]
    [InlineData(14)]
    [InlineData(60)]
    [InlineData(10)] // the longest frame the window allows, after a hitch
    [InlineData(60, 10)]
    [InlineData(144, 10, 30)]
    [InlineData(60, 60, 60, 10)]
    [InlineData(10, 10, 240)]
    public void The_doubling_runs_at_twice_the_merge_speed_so_the_merge_scores_the_doubled_number_at_any_frame_rate(params int[] fps)
    {
        // Frame lengths taken in turn, so slides meet long frames at every point of their way.
        int frame = 0;
        // The counter moves on with every call, so { 60, 10 } gives 1/60 s, 1/10 s, 1/60 s and so
        // on, while a single value gives even frames.
        var fx = new BoardFixture { FrameLength = () => 1f / fps[frame++ % fps.Length] };
        fx.Start();
        fx.Put(1, 0, 2);
        fx.Put(3, 0, 8);

        fx.Drop(1, 2);
        fx.Drop(3, 8);

        // A merge announced before its doubling would show up here as 2 or 8.
        Assert.Equal(new[] { 4, 16 }, fx.Merges.Select(m => m.Number)); // what the score adds
        Assert.Equal(". 4 . 16 .", fx.Picture(1)[0]);
        fx.Step(60); // the pulses are over: each survivor wears its new number's colour
        foreach (int x in new[] { 1, 3 })
        {
            var b = fx.Board[x, 0].Block!;
            Color want = b.Colors[Block.ColorIndexFor(b.Number, b.Colors.Count)], got = b.Renderer.Color;
            // Sums the differences of red, green and blue. Alpha is left out, and the small
            // tolerance absorbs float rounding at the end of the fade.
            Assert.True(MathF.Abs(want.R - got.R) + MathF.Abs(want.G - got.G) + MathF.Abs(want.B - got.B) < 1e-3f, $"{b.Number} is drawn in {got}, not its {want}");
        }
    }

    [Fact]
    public void The_sliding_block_passes_under_the_one_it_merges_into_number_and_all()
    {
        var fx = new BoardFixture();
        var (lower, landed) = DropA2OnA2(fx);
        fx.Step(3); // under way

        // The position in the draw list is the drawing order: a later entry covers an earlier one.
        // The result is -1 when the renderer is not drawn.
        int Index(Renderer r)
        {
            var items = fx.Host.World.DrawList.AsSpan();
            for (int i = 0; i < items.Length; i++)
                if (ReferenceEquals(items[i].Source, r)) return i;
            return -1;
        }
        // The block beneath slides up into the one that landed, which doubles.
        var survivorBody = Index(landed.Renderer);
        var sliderText = Index(lower.SceneObject.GetComponentInChildren<TextRenderer>()!);
        // Without this check a missing number, at -1, would pass the comparison below.
        Assert.True(survivorBody >= 0 && sliderText >= 0);
        Assert.True(sliderText < survivorBody, "the sliding block's number is drawn over the block it merges into");
    }

    [Fact]
    public void The_absorbed_block_melts_into_its_partner_and_never_shows_as_a_sliver_beside_it()
    {
        var fx = new BoardFixture();
        var (lower, landed) = DropA2OnA2(fx);
        var seen = new List<string>();
        for (int i = 0; i < 30 && lower.IsAlive(); i++)
        {
            DrawCommand? body = null, partner = null;
            foreach (var cmd in fx.Host.World.DrawList.AsSpan())
            {
                if (ReferenceEquals(cmd.Source, lower.Renderer)) body = cmd;
                if (ReferenceEquals(cmd.Source, landed.Renderer)) partner = cmd;
            }
            if (body is { } b && partner is { } p)
            {
                // How far the absorbed body reaches out beyond its partner's, along the slide.
                float beyond = Math.Abs(b.Y - p.Y) + b.H / 2f - p.H / 2f;
                // Between two bodies of equal height, beyond is just the distance of their
                // centres. At 0.1 of a tile a thin strip shows and counts as a sliver, unless the
                // body has faded to an alpha of 0.1 or less.
                bool sliver = beyond > 0f && beyond < 0.2f * p.H;
                if (sliver && b.Color.A > 0.1f) seen.Add($"{beyond / p.H:P0} of a tile at alpha {b.Color.A:0.00}");
            }
            fx.Step();
        }

        // Makes sure that the loop ended because the block was gone, not because its 30 frames ran
        // out.
        Assert.False(lower.IsAlive());
        Assert.Empty(seen);
        // The glow of the doubling lies on the body, not round it as a ring.
        var glow = landed._doubleHighlighter!.GetComponent<SpriteRenderer>()!;
        Assert.True(glow.Size.X <= landed.Renderer.Size.X && glow.SortingOrder > landed.Renderer.SortingOrder);
    }

    [Fact]
    public void The_number_doubles_three_quarters_into_the_slide_and_the_pulse_ends_as_the_slide_does()
    {
        // Fine frames, so a doubling run a little too fast or too slow shows in where it lands.
        var fx = new BoardFixture(frameTime: 1f / 240f);
        // The limit grows with the finer frames: 2400 of them make ten seconds for the block to
        // land.
        var (lower, landed) = DropA2OnA2(fx, frames: 2400);
        float startScale = landed.SceneObject.LocalScale.X;
        // The slide ends at 80% of the distance, so progress is measured against that point.
        // Doubling at three quarters of the slide therefore happens at 0.6 of the gap between the
        // blocks.
        float from = Y(lower), to = from + (Y(landed) - from) * 0.8f;

        fx.Host.Host.StepUntil(() => landed.Number == 4, 240);
        Assert.InRange((Y(lower) - from) / (to - from), 0.7f, 0.82f);

        // The pulse shrinks back over the rest of the slide: it is back to its size only a few
        // frames (of 48) before the slid block goes, neither long before nor after.
        int framesSincePulse = 0;
        for (int frame = 0; frame < 240 && fx.Merges.Count == 0; frame++)
        {
            fx.Step();
            // Starts again from 0 in each frame in which the block is still more than 0.1% over
            // its size, so at the merge it holds the frames since the pulse ended. A count of 0
            // means it was still swollen, and more than 4 that it finished too early.
            framesSincePulse = landed.SceneObject.LocalScale.X > startScale * 1.001f ? 0 : framesSincePulse + 1;
        }
        Assert.Single(fx.Merges);
        Assert.InRange(framesSincePulse, 1, 4);
        Assert.Equal(startScale, landed.SceneObject.LocalScale.X, 3);
    }

    [Fact]
    public void The_survivor_doubles_in_the_second_half_of_the_slide_and_stays_the_last_merged_block_while_blocks_fall()
    {
        var fx = new BoardFixture();
        var (lower, landed) = DropA2OnA2(fx);
        float from = Y(lower), to = from + (Y(landed) - from) * 0.8f;

        fx.Host.Host.StepUntil(() => landed.Number == 4, 60);
        float slid = (Y(lower) - from) / (to - from);
        // Frames are coarser here than in the test above, so the range is wider: a single step may
        // carry the slide well past the doubling point.
        Assert.InRange(slid, 0.5f, 1f);

        fx.Host.Host.StepUntil(() => fx.Merges.Count == 1, 60);
        fx.Step(2); // the merged block falls into the emptied cell
        // Two frames after the merge the fall is still running, which is what makes the check of
        // LastMergedBlock meaningful. It is cleared only by the time the board has settled.
        Assert.True(fx.Board.Processing);
        Assert.Same(landed, fx.Board.LastMergedBlock);
        fx.Settle();
        Assert.Null(fx.Board.LastMergedBlock);
    }
}
