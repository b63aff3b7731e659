using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Every value a designer tunes on the board, in one place: sizes, speeds, colours and the text
/// scales. The rules read them; nothing here is a rule.
/// </summary>
public static class BoardDesign
{
    public static readonly Int2 GridSize = new(5, 8);
    public const float BoardWidth = 6.5f;
    public const float Spacing = 0.25f;
    public const float Padding = 0.25f;
    public const float BottomOffset = 4f;

    /// <summary>Height at which blocks appear, above the top row (whose centre is at 5.5).</summary>
    public const float BoardTopY = 7.15f;

    /// <summary>Slow enough to steer across the board while the block sinks.</summary>
    public const float PendingBlockDropSpeed = 1.1f;

    /// <summary>A released block drops fast but can still be followed by eye.</summary>
    public const float ConfirmBlockDropSpeed = 28f;

    public const int ContinueDestroyRowCount = 2;

    /// <summary>Where the camera looks and half the height it shows, in world units.</summary>
    public static readonly Vec3 CameraPosition = new(0f, 2.75f, -10f);
    public const float CameraSize = 8f;

    /// <summary>Where the preview of the next number sits, and how small it is drawn.</summary>
    public static readonly Vec3 PreviewPosition = new(0f, 8.45f, 0f);
    public const float PreviewScale = 0.9f;

    /// <summary>How far above the preview's centre its caption stands.</summary>
    public const float PreviewCaptionLift = 0.7f;

    public const float BlockVisualSize = 1f;
    public const float BlockRoundness = 0.3f;
    public const float BlockFontSize = 0.52f;

    /// <summary>
    /// How far a block's drawing orders drop while it slides into another in a merge: the whole
    /// block (flash 9, body 10, glow 11, number 12) then lies between the column highlight (2) and
    /// any block at rest.
    /// </summary>
    public const int BeneathOrderDrop = 5;

    public static readonly Color Background = Color.FromRgb(22, 26, 40);
    public static readonly Color BoardPanel = Color.FromRgb(33, 39, 58);
    public static readonly Color EmptyCell = Color.FromRgb(44, 51, 74);
    public static readonly Color BlockText = Color.White;
    public static readonly Color CaptionText = Color.FromRgb(150, 160, 190);

    /// <summary>
    /// One body colour per power of two, from 2 up to 131072, every one told apart at a glance: no
    /// two closer than 23 in CIEDE2000 (lightness, chroma and hue together; 27 in CIELAB), none
    /// glaring (no chroma above 100: the 512 is a deep indigo, not full-strength blue), each
    /// clear of the board's dark panel and cells and clearly lighter than an empty cell, and each dark enough that the white digits stand
    /// out from it at a contrast of 3:1 or more. Only numbers past 131072 take the colours round again.
    /// </summary>
    public static readonly Color[] BlockColors =
    {
        Color.FromRgb(247, 37, 21),   // 2      red
        Color.FromRgb(28, 160, 203),  // 4      sky
        Color.FromRgb(219, 125, 5),   // 8      orange
        Color.FromRgb(34, 171, 32),   // 16     green
        Color.FromRgb(209, 66, 240),  // 32     violet
        Color.FromRgb(255, 71, 132),  // 64     raspberry
        Color.FromRgb(27, 144, 126),  // 128    teal
        Color.FromRgb(127, 40, 18),   // 256    maroon
        Color.FromRgb(89, 46, 187),   // 512    indigo
        Color.FromRgb(90, 69, 4),     // 1024   brown
        Color.FromRgb(145, 134, 17),  // 2048   old gold
        Color.FromRgb(30, 96, 8),     // 4096   forest
        Color.FromRgb(133, 49, 90),   // 8192   plum
        Color.FromRgb(0, 100, 160),   // 16384  sea blue
        Color.FromRgb(155, 122, 114), // 32768  dusty rose
        Color.FromRgb(142, 144, 191), // 65536  periwinkle
        Color.FromRgb(19, 78, 76),    // 131072 deep teal
    };

    /// <summary>
    /// The colours for players with a colour-vision deficiency: one per power of two as above, chosen
    /// so that no two are closer than 10.2 in CIEDE2000 as seen with protanopia, deuteranopia and
    /// tritanopia, and no two closer than 16 with normal sight (few greys and browns, so that the
    /// set reads at a glance with any sight), and each stays at least 18 from the board's
    /// background, panel and empty cell with every sight. Each is at least 8 lighter (CIELAB L*)
    /// than an empty cell, so a tile's edge never sinks into the board, and dark enough that the
    /// white digits stand out at 3:1 or more. Neighbouring numbers are more than 26 apart. The numbers
    /// are on the tiles too.
    /// </summary>
    public static readonly Color[] ColourSafeBlockColors =
    {
        Color.FromRgb(226, 0, 24),    // 2      red
        Color.FromRgb(148, 138, 127), // 4      warm grey
        Color.FromRgb(255, 61, 164),  // 8      pink
        Color.FromRgb(102, 104, 123), // 16     slate
        Color.FromRgb(12, 120, 94),   // 32     pine
        Color.FromRgb(184, 69, 93),   // 64     rose
        Color.FromRgb(219, 125, 9),   // 128    amber
        Color.FromRgb(137, 155, 101), // 256    sage
        Color.FromRgb(32, 100, 251),  // 512    blue
        Color.FromRgb(83, 119, 36),   // 1024   olive
        Color.FromRgb(34, 0, 255),    // 2048   ultramarine
        Color.FromRgb(153, 141, 192), // 4096   lavender
        Color.FromRgb(85, 143, 147),  // 8192   teal grey
        Color.FromRgb(136, 74, 159),  // 16384  purple
        Color.FromRgb(141, 21, 0),    // 32768  rust
        Color.FromRgb(45, 148, 255),  // 65536  azure
        Color.FromRgb(102, 70, 57),   // 131072 brown
    };

    /// <summary>The block colours of a palette.</summary>
    public static Color[] ColorsOf(BlockPalette palette) => palette == BlockPalette.ColourSafe ? ColourSafeBlockColors : BlockColors;

    /// <summary>Longer numbers get smaller text so they stay inside the block.</summary>
    public static readonly TextScaleAndLetterCount[] TextScales =
    {
        new(1, 1.0f),
        new(2, 0.92f),
        new(3, 0.78f),
        new(4, 0.62f),
        new(5, 0.6f),  // as wide as the block allows: a five-digit number stays readable
        new(6, 0.5f),
    };
}
