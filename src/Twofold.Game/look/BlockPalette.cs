namespace Twofold.Game;

/// <summary>The two sets of block colours a player chooses between.</summary>
public enum BlockPalette
{
    /// <summary>The board's own colours.</summary>
    Standard,

    /// <summary>Colours that stay apart for players with a red, green or blue colour-vision deficiency.</summary>
    ColourSafe,
}
