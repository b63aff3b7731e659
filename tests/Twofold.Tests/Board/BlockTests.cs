/*
 * Checks what setting a block's Number does to its text, body colour and text size. MakeBlock
 * builds a bare block with its own colour list and size table, so the results depend on the test's
 * data and not on the game's design. The setter works in a fixed order, number and text first,
 * then colour, then text size; the failure tests rely on that order, because whatever was stored
 * before the exception stays.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class BlockTests
{
    /// <summary>
    /// Eleven colours that differ only in red, from 0 to 1 in tenths, so a wrong entry cannot pass
    /// for the right one.
    /// </summary>
    private static readonly Color[] Eleven = Enumerable.Range(0, 11).Select(i => new Color(i / 10f, 0.5f, 0.25f)).ToArray();

    /// <summary>
    /// Pairs of letter count and text scale, in rising order of count.
    /// </summary>
    private static readonly (int Count, float Scale)[] Falling = { (1, 1.0f), (2, 0.9f), (3, 0.8f), (4, 0.7f) };

    /// <summary>
    /// Wires the renderer, text, colours and size table by hand inside the world's build step. The
    /// number is left for the test to set, as that is the step under test.
    /// </summary>
    private static Block MakeBlock(IEnumerable<Color> colors, params (int Count, float Scale)[] scales)
    {
        var t = new TestHost();
        Block? block = null;
        t.World.Build(() =>
        {
            var obj = t.World.CreateObject("block");
            var body = obj.AddComponent<SpriteRenderer>();
            var text = t.World.CreateObject("text", obj).AddComponent<TextRenderer>();
            block = obj.AddComponent<Block>();
            block._renderer = body;
            block._text = text;
            block._colors.AddRange(colors);
            block._textScaleAndLetterCounts.AddRange(scales.Select(s => new TextScaleAndLetterCount(s.Count, s.Scale)));
        });
        return block!;
    }

    private static string TextOf(Block b) => b._text!.Text;

    private static Vec3 TextScaleOf(Block b) => b._text!.SceneObject.LocalScale;

    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    [InlineData(1024, 9)]
    [InlineData(2048, 10)]
    [InlineData(4096, 0)]
    [InlineData(8192, 1)]
    public void The_body_takes_the_colour_of_its_power_of_two_round_the_list(int number, int entry)
    {
        var block = MakeBlock(Eleven, Falling);
        // The entry is the exponent less one, modulo the list's length: 2048 is 2 to the 11th and
        // gives 10, the last entry, while 4096 gives 11 and wraps round to 0.
        block.Number = number;

        Assert.Equal(number, block.Number);
        Assert.Equal(number.ToString(), TextOf(block));
        Assert.Equal(Eleven[entry], block.Renderer.Color);
        // Setting a number reads the list and must leave it unchanged.
        Assert.Equal(Eleven, block.Colors);
    }

    [Theory]
    [InlineData(8, 1.0f)]
    [InlineData(64, 0.9f)]
    [InlineData(512, 0.8f)]
    [InlineData(2048, 0.7f)]
    [InlineData(16384, 0.7f)] // five characters: past the last entry
    public void Longer_numbers_get_the_smaller_text_of_their_letter_count(int number, float scale)
    {
        var block = MakeBlock(Eleven, Falling);
        // The letter count is the number of digits: 512 has three and gets 0.8. A count beyond the
        // table keeps its last scale.
        block.Number = number;
        Assert.Equal(new Vec3(scale, scale, scale), TextScaleOf(block));
    }

    [Theory]
    [InlineData(16, 1.0f)] // stops at the entry with count 3 and takes the one before it
    [InlineData(256, 0.8f)] // no entry above 3: takes the last
    public void An_unordered_table_is_read_up_to_the_first_larger_count(int number, float scale)
    {
        // The entry for two letters stands last, so 16 does not reach it: the 3 before it already
        // ends the search, and the scale is 1.0 instead of 0.8.
        var block = MakeBlock(Eleven, (1, 1.0f), (3, 0.9f), (2, 0.8f));
        block.Number = number;
        Assert.Equal(new Vec3(scale, scale, scale), TextScaleOf(block));
    }

    [Fact]
    public void A_number_without_a_colour_entry_fails_after_number_and_text_are_stored()
    {
        var noColours = MakeBlock(Array.Empty<Color>(), Falling);
        Assert.Throws<ArgumentOutOfRangeException>(() => noColours.Number = 4);
        Assert.Equal((4, "4"), (noColours.Number, TextOf(noColours)));

        var one = MakeBlock(Eleven, Falling);
        // One is 2 to the power 0, which puts its entry at -1, before the start of the list; it
        // fails and does not wrap round to the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => one.Number = 1);
        Assert.Equal((1, "1"), (one.Number, TextOf(one)));
    }

    [Theory]
    [InlineData(new int[0], 8)]
    [InlineData(new[] { 2, 3 }, 8)] // first entry already above one character
    public void A_text_length_without_a_table_entry_fails(int[] counts, int number)
    {
        var block = MakeBlock(Eleven, counts.Select(c => (c, 0.5f)).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => block.Number = number);
        // The colour of 8, entry 2, is already in place, because the body is coloured before the
        // text size is looked up.
        Assert.Equal(Eleven[2], block.Renderer.Color);
    }
}
