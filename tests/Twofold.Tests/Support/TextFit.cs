using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>Checks a drawn frame the way a player would look at it: every text inside its box, and every box on the screen.</summary>
internal static class TextFit
{
    /// <summary>The texts of screen-space labels that would not fit their box, or lie off the 1080×1920 screen.</summary>
    public static List<string> Misfits(DrawList list)
    {
        var misfits = new List<string>();
        foreach (var cmd in list.AsSpan())
        {
            if (cmd.Kind != DrawKind.Text || cmd.Source is not Label || cmd.Text is not { Length: > 0 } text) continue;
            float width = UiKit.EstimateTextWidth(text, cmd.FontSize);
            if (width > cmd.W + 0.5f) misfits.Add($"'{text}' is about {width:0} wide in a box of {cmd.W:0}");
            if (cmd.X - cmd.W / 2f < 0f || cmd.X + cmd.W / 2f > UiKit.ScreenWidth || cmd.Y - cmd.H / 2f < 0f || cmd.Y + cmd.H / 2f > UiKit.ScreenHeight)
                misfits.Add($"'{text}' lies off the screen");
        }
        return misfits;
    }
}
