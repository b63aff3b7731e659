using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>What the player sees of the blocks, read from the draw list frame by frame.</summary>
public class BlockPictureTests
{
    /// <summary>
    /// Autoplayed games, every frame looked at: two block bodies overlap only while one slides
    /// into the other in a merge, and then the sliding one is drawn beneath the other's body with
    /// its number already faded out, so only one number ever shows where they meet.
    /// </summary>
    [Fact]
    public void Blocks_never_overlap_except_a_merging_block_drawn_beneath_its_partner()
    {
        var host = new HeadlessHost(new WorldOptions { Log = new Log(LogLevel.Warning), Seed = 11 });
        var world = host.World;
        TwofoldGame.Register(world);
        world.Scenes.LoadNow(MainScene.Name);
        var player = new Autoplayer();
        var tally = new PlayTally();
        int merging = 0;
        for (int frame = 0; frame < 20_000 && tally.Games < 2; frame++)
        {
            tally.Observe();
            player.BeforeFrame(world);
            host.Step();
            merging += CheckFrame(world.DrawList, frame);
        }
        Assert.True(tally.Landings > 50, $"only {tally.Landings} landings");
        Assert.True(merging > 0, "no merge was seen sliding");
    }

    private static string Describe(Block b) => $"{b.Number} holder {b.Holder?.Coordinate.X},{b.Holder?.Coordinate.Y} pos {b.SceneObject.Position.X:0.00},{b.SceneObject.Position.Y:0.00} scale {b.SceneObject.LocalScale.X:0.00}";

    /// <summary>Checks one frame; returns how many overlapping (merging) pairs it saw.</summary>
    private static int CheckFrame(DrawList list, int frame)
    {
        var bodies = new List<(Block Block, int Index, float L, float T, float R, float B)>();
        var texts = new Dictionary<Block, int>();
        var items = list.AsSpan();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            if (c.Source is TextRenderer t && t.SceneObject.Parent?.GetComponent<Block>() is { } owner) texts[owner] = i;
            if (c.Source is not SpriteRenderer r || r.GetComponent<Block>() is not { } block || r != block.Renderer) continue;
            if (block.Size == 0f) continue; // the preview of the next number
            bodies.Add((block, i, c.X - c.W / 2, c.Y - c.H / 2, c.X + c.W / 2, c.Y + c.H / 2));
        }
        int overlaps = 0;
        for (int i = 0; i < bodies.Count; i++)
            for (int j = i + 1; j < bodies.Count; j++)
            {
                var a = bodies[i];
                var b = bodies[j];
                float w = MathF.Min(a.R, b.R) - MathF.Max(a.L, b.L), h = MathF.Min(a.B, b.B) - MathF.Max(a.T, b.T);
                if (w <= 0.5f || h <= 0.5f) continue; // touching within half a pixel is not overlapping
                overlaps++;
                // The one beneath is the one whose body is drawn first; its number must not show
                // at all, neither over the other block nor through the glow around it.
                var (under, over) = a.Index < b.Index ? (a, b) : (b, a);
                bool hidden = !texts.TryGetValue(under.Block, out int underText) || items[underText].Color.A <= 0f;
                Assert.True(hidden,
                    $"frame {frame}: blocks {a.Block.Number} and {b.Block.Number} at ({a.L:0},{a.T:0}) and ({b.L:0},{b.T:0}) overlap by {w:0.0}×{h:0.0} px, and the number of the one beneath still shows; {Describe(under.Block)} under {Describe(over.Block)}");
                Assert.True(texts.TryGetValue(over.Block, out int overText) && items[overText].Color.A >= 1f && overText > over.Index,
                    $"frame {frame}: the number of the block on top ({Describe(over.Block)}) is not drawn whole over its body");
            }
        return overlaps;
    }
}
