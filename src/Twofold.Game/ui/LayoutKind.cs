namespace Twofold.Game;

/// <summary>How the screens stand in the window: around a board in a tall window, or beside it in a wide one.</summary>
public enum LayoutKind
{
    /// <summary>The board under the score on a 1080×1920 picture, for windows taller than wide.</summary>
    Tall,

    /// <summary>The board as tall as the window lets it be, score and buttons in columns on its two sides.</summary>
    Wide,
}
