/*
 * Recolours the blocks in the cells, the falling block and the preview when the palette setting
 * changes, listening only between OnEnabled and OnDisabled.
 */
using Twofold.Engine;

namespace Twofold.Game;

public sealed partial class Board
{
    // A change of colours on the settings screen shows at once, on every block there is.
    protected override void OnEnabled() => PlayerSettings.Of(World).Changed += FollowPalette;

    protected override void OnDisabled() => PlayerSettings.Of(World).Changed -= FollowPalette;

    private void FollowPalette(string key)
    {
        if (key != PlayerSettings.PALETTE_KEY) return;
        var colors = PlayerSettings.Of(World).BlockColors;
        foreach (var holder in _grids) Recolour(holder.Block, colors);
        Recolour(DroppingBlock, colors);
        Recolour(_nextBlock, colors);
    }

    private static void Recolour(Block? block, Color[] colors)
    {
        if (block is null || !block.IsAlive()) return;
        block._colors.Clear();
        block._colors.AddRange(colors);
        // Not a no-op: assigning the number to itself runs its setter again, now with the new
        // colours in place.
        if (block.Number > 0) block.Number = block.Number;
    }
}
