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
    /// two closer than 22 in CIEDE2000 (lightness, chroma and hue together; 26 in CIELAB), each
    /// clear of the board's dark panel and cells, and each dark enough that the white digits stand
    /// out from it at a contrast of 3:1 or more. Only numbers past 131072 take the colours round again.
    /// </summary>
    public static readonly Color[] BlockColors =
    {
        Color.FromRgb(228, 0, 0),     // 2      red
        Color.FromRgb(10, 158, 196),  // 4      sky
        Color.FromRgb(219, 121, 0),   // 8      orange
        Color.FromRgb(63, 167, 0),    // 16     green
        Color.FromRgb(221, 82, 255),  // 32     violet
        Color.FromRgb(230, 0, 123),   // 64     raspberry
        Color.FromRgb(0, 165, 141),   // 128    teal
        Color.FromRgb(120, 62, 57),   // 256    maroon
        Color.FromRgb(0, 21, 255),    // 512    blue
        Color.FromRgb(105, 73, 0),    // 1024   brown
        Color.FromRgb(150, 133, 0),   // 2048   old gold
        Color.FromRgb(62, 99, 0),     // 4096   forest
        Color.FromRgb(117, 53, 117),  // 8192   plum
        Color.FromRgb(0, 103, 173),   // 16384  sea blue
        Color.FromRgb(194, 129, 122), // 32768  dusty rose
        Color.FromRgb(137, 142, 192), // 65536  periwinkle
        Color.FromRgb(0, 103, 93),    // 131072 deep teal
    };

    /// <summary>
    /// The colours for players with a colour-vision deficiency: one per power of two as above, chosen
    /// so that no two are closer than 10.8 in CIEDE2000 as seen with protanopia, deuteranopia and
    /// tritanopia as well as with normal sight, and each stays at least 18 from the board's
    /// background, panel and empty cell with every sight. Each is at least 8 lighter (CIELAB L*)
    /// than an empty cell, so a tile's edge never sinks into the board, and dark enough that the
    /// white digits stand out at 3:1 or more. Neighbouring numbers are more than 26 apart. The numbers
    /// are on the tiles too.
    /// </summary>
    public static readonly Color[] ColourSafeBlockColors =
    {
        Color.FromRgb(0, 128, 52),    // 2      green
        Color.FromRgb(105, 68, 170),  // 4      indigo
        Color.FromRgb(137, 31, 8),    // 8      rust
        Color.FromRgb(110, 111, 124), // 16     slate
        Color.FromRgb(201, 134, 0),   // 32     amber
        Color.FromRgb(132, 147, 193), // 64     periwinkle
        Color.FromRgb(100, 90, 89),   // 128    taupe
        Color.FromRgb(71, 89, 255),   // 256    blue
        Color.FromRgb(156, 146, 139), // 512    stone
        Color.FromRgb(0, 146, 255),   // 1024   azure
        Color.FromRgb(103, 60, 51),   // 2048   brown
        Color.FromRgb(138, 140, 153), // 4096   cool grey
        Color.FromRgb(210, 43, 0),    // 8192   vermilion
        Color.FromRgb(0, 0, 249),     // 16384  ultramarine
        Color.FromRgb(91, 163, 100),  // 32768  leaf green
        Color.FromRgb(134, 102, 162), // 65536  mauve
        Color.FromRgb(97, 127, 100),  // 131072 sage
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
