using Twofold.Desktop;

namespace Twofold.Tests;

/// <summary>The font every build carries, as the tests read it.</summary>
internal static class BundledFont
{
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "content", "fonts", FontLocator.BundledFileName);

    /// <summary>Every code point of the ranges the game may draw that the font has a glyph for.</summary>
    public static HashSet<int> Glyphs() => [.. FontCheck.Glyphs(File.ReadAllBytes(Path), GlyphSet.Drawable).Keys];
}
