namespace Twofold.Game;

/// <summary>The text scale a block's number gets from this many characters on.</summary>
public struct TextScaleAndLetterCount
{
    public int letterCount;
    public float textScale;

    public TextScaleAndLetterCount(int letterCount, float textScale)
    {
        this.letterCount = letterCount;
        this.textScale = textScale;
    }
}
