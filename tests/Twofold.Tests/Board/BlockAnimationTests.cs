/*
 * Checks a block's doubling pulse and its landing flash frame by frame, including under stopped
 * time and after the block is destroyed. The block's methods return routines that the board runs,
 * so a routine can outlive the block it animates and has to stop by itself. StartRoutine already
 * plays the first frame's share before any Step, which is why values are read straight after it.
 * Tests that compare exact values use a frame time of 0.025 s, so each phase is a whole number of
 * frames.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class BlockAnimationTests
{
    private static float Scale(Block b) => b.SceneObject.LocalScale.X;

    /// <summary>
    /// Compares each channel to four decimals, since the blended colours carry rounding errors.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void Doubling_pulses_towards_white_turns_8_into_16_pulses_back_to_its_colour_and_glows_fading_for_half_a_second()
    {
        var fx = new BoardFixture(frameTime: 0.025f); // each half of the pulse takes two frames at speed 10
        var block = fx.Put(2, 3, 8);
        var c8 = block.Renderer.Color;
        // The colour list starts at 2, so 16, the fourth power of two, has index 3.
        var c16 = BoardDesign.BlockColors[3];
        var glow = block._doubleHighlighter!;
        var glowSprite = glow.GetComponent<SpriteRenderer>()!;
        fx.Step();

        // Never all the way to white: the white number stays readable on the body throughout.
        fx.Board.StartRoutine(block.DoubleTheNumberWithAnim(10f));
        // Half of the way up is done at once: the scale and the whitening stand at their midpoint,
        // and the number is still the old one.
        Assert.Equal((8, 1.05f), (block.Number, Scale(block)));
        AssertColor(Color.Lerp(c8, Color.White, Block.PulseWhiteness * 0.5f), block.Renderer.Color);

        fx.Step(); // top of the pulse: the number doubles and the way back starts
        Assert.Equal((16, "16"), (block.Number, block._text!.Text));
        // The scale is 1.05 again, but now on the way down; the peak falls inside this frame and
        // is not seen at its end.
        Assert.Equal(1.05f, Scale(block), 5);
        AssertColor(Color.Lerp(Color.Lerp(c16, Color.White, Block.PulseWhiteness), c16, 0.5f), block.Renderer.Color);
        Assert.False(glow.ActiveSelf);

        fx.Step();
        Assert.Equal(1f, Scale(block), 5);
        AssertColor(c16, block.Renderer.Color);
        Assert.True(glow.ActiveSelf);

        // Ten frames make 0.25 s, half of the glow's life, so at most half of GlowAlpha may be
        // left; ten more end it.
        fx.Step(10);
        Assert.True(glow.ActiveSelf);
        Assert.InRange(glowSprite.Color.A, 0.01f, Block.GlowAlpha * 0.5f); // fading, half way through
        fx.Step(10);
        Assert.False(glow.ActiveSelf);
        Assert.Equal(16, block.Number);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_landing_flash_fades_in_and_out_with_a_burst_just_above_the_block_foot(bool particles)
    {
        var fx = new BoardFixture(frameTime: 0.025f);
        // Made from the board's template directly, so the position that the burst is measured from
        // is exactly known.
        var block = fx.Board._blockTemplate!.Instantiate(fx.World, new Vec3(2f, 3f, 0f)).GetComponent<Block>()!;
        block.Number = 2;
        block.Size = 1f;
        if (!particles) block._dropParticles = null;
        var flash = block._highlightRenderer!;
        fx.Step();

        fx.Board.StartRoutine(block.DropAnim());
        // The first entry is taken before any step and is already 0.25, one of the four frames of
        // the fade in.
        var alphas = new List<float> { flash.Color.A };
        var shown = new List<bool> { flash.SceneObject.ActiveSelf };
        for (int i = 0; i < 9; i++)
        {
            fx.Step();
            alphas.Add(flash.Color.A);
            shown.Add(flash.SceneObject.ActiveSelf);
        }

        // In over 0.1 s, held for 0.05 s, out over 0.1 s.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f }, alphas);
        Assert.Equal(new[] { true, true, true, true, true, true, true, true, false, false }, shown);
        var bursts = fx.World.RootObjects.Where(o => o.Name == "LandingBurst").ToList();
        // The block is 1 high and centred at y 3, so its foot is at 2.5 and the burst sits 0.05
        // above it.
        if (particles) Assert.Equal(new Vec3(2f, 2.55f, 0f), Assert.Single(bursts).Position);
        else Assert.Empty(bursts);
    }

    [Fact]
    public void Both_animations_stand_still_while_time_is_stopped_and_then_finish()
    {
        var fx = new BoardFixture();
        var block = fx.Put(1, 0, 8);
        var flash = block._highlightRenderer!;
        fx.Step();
        fx.Board.StartRoutine(block.DoubleTheNumberWithAnim(10f));
        fx.Board.StartRoutine(block.DropAnim());
        fx.Step();

        fx.World.Time.TimeScale = 0f;
        // Both animations are part way through here; with a time scale of zero, thirty frames must
        // not change any of these values.
        var frozen = (Scale(block), block.Renderer.Color, flash.Color.A);
        fx.Step(30);
        Assert.Equal(frozen, (Scale(block), block.Renderer.Color, flash.Color.A));
        Assert.Equal(8, block.Number);

        fx.World.Time.TimeScale = 1f;
        fx.Step(60);
        Assert.Equal((16, 1f), (block.Number, Scale(block)));
        Assert.False(flash.SceneObject.ActiveSelf);
        Assert.False(block._doubleHighlighter!.ActiveSelf);
        // No routine may be left waiting once both animations are over.
        Assert.Equal(0, fx.World.RunningRoutines);
    }

    [Fact]
    public void An_animation_of_a_block_that_is_destroyed_stops_quietly()
    {
        var fx = new BoardFixture();
        var block = fx.Put(1, 0, 8);
        fx.Step();
        fx.Board.StartRoutine(block.DoubleTheNumberWithAnim(10f));
        fx.Board.StartRoutine(block.DropAnim());
        fx.World.Destroy(block.SceneObject); // gone at the end of the next frame, before the pulse tops out
        fx.Step(60);

        Assert.Empty(fx.Host.Errors);
        Assert.Equal(0, fx.World.RunningRoutines);
        // The number doubles only at the top of the pulse, so the 8 shows that the routine ended
        // before it.
        Assert.Equal(8, block.Number);
    }

    [Theory]
    [InlineData(1)] // fading in
    [InlineData(4)] // held
    [InlineData(6)] // fading out
    public void A_landing_flash_of_a_block_that_is_destroyed_stops_after_the_fade_under_way_and_touches_nothing(int framesIn)
    {
        var fx = new BoardFixture(frameTime: 0.025f);
        var block = fx.Put(1, 0, 8);
        block._dropParticles = null; // the burst has a life of its own
        var flash = block._highlightRenderer!;
        fx.Step();
        fx.Board.StartRoutine(block.DropAnim());
        // The frames reach alpha 0.5 on the way in, 1 in the hold, and 0.5 on the way out.
        fx.Step(framesIn);
        float alpha = flash.Color.A;

        // Removed at once, without the wait for the end of a frame that Destroy has, so the flash
        // is cut off at exactly the alpha just read.
        fx.World.DestroyImmediate(block.SceneObject);
        // Four frames make 0.1 s, the length of a full fade, so they cover whatever is left of any
        // phase.
        fx.Step(4); // the fade under way runs out; nothing after it starts

        Assert.Equal(0, fx.World.RunningRoutines);
        Assert.Equal(alpha, flash.Color.A);
        Assert.Empty(fx.Host.Errors);
    }
}
