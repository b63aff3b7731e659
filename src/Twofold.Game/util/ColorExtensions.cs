using Twofold.Engine;

namespace Twofold.Game;

public static class ColorExtensions
{
    /// <summary>The same colour with another alpha; red, green and blue stay.</summary>
    public static Color WithAlpha(this Color color, float a) => color with { A = a };
}
