namespace Twofold.Desktop;

/// <summary>
/// The letters each size of the font is rasterised with. It starts with printable ASCII and the
/// few symbols the game's texts use, and grows as texts bring new letters: a letter the font has
/// brings in the letters of its block of 128 with it (a Russian text adds the Cyrillic alphabet at
/// once, a Polish one Latin Extended-A), so a language costs a rebuild of the sizes on screen once,
/// not one for each new word. Only the ranges in <see cref="Drawable"/> are ever rasterised: those
/// are what the font's check looks over before the rasteriser is trusted with the file.
/// </summary>
internal sealed class GlyphSet
{
    private const int BlockSize = 128;

    /// <summary>Symbols the game's own texts use beside ASCII: dashes, quotes, the bullet, the ellipsis, arrows, minus, the star.</summary>
    internal static readonly int[] ExtraCodepoints =
        [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605];

    // The letters of the European languages and their marks, Greek and Cyrillic, punctuation,
    // arrows and the common symbols: what a catalogue of a language written in these scripts draws.
    private static readonly (int First, int Last)[] DrawableRanges =
    [
        (0x20, 0x7E), (0xA0, 0x52F), (0x1E00, 0x1FFF), (0x2000, 0x206F), (0x2070, 0x20CF),
        (0x2100, 0x23FF), (0x2460, 0x27BF), (0x2C60, 0x2C7F), (0xA720, 0xA7FF),
    ];

    /// <summary>Every code point a size may ever be rasterised with (the font's check looks each of them up).</summary>
    internal static readonly int[] Drawable = DrawableCodepoints();

    private readonly Func<int, bool> _fontHas;
    private readonly HashSet<int> _set = new();
    private readonly HashSet<int> _blocksTaken = new();

    /// <param name="fontHas">Whether the font has a glyph for a code point; a letter it lacks is never rasterised.</param>
    public GlyphSet(Func<int, bool> fontHas)
    {
        _fontHas = fontHas;
        for (int c = 32; c <= 126; c++) _set.Add(c);
        foreach (int c in ExtraCodepoints) _set.Add(c);
        Codepoints = Sorted();
    }

    /// <summary>The code points to rasterise, in order: a new array each time the set grows.</summary>
    public int[] Codepoints { get; private set; }

    /// <summary>Takes in the letters of a text; true when the set grew (the sizes made so far lack them).</summary>
    public bool Cover(string text)
    {
        bool grew = false;
        foreach (char c in text)
        {
            if (_set.Contains(c) || char.IsSurrogate(c)) continue;
            int block = c / BlockSize;
            if (!_blocksTaken.Add(block)) continue; // taken, and this letter is not in the font or not drawable
            for (int d = block * BlockSize; d < (block + 1) * BlockSize; d++)
                if (IsDrawable(d) && _fontHas(d) && _set.Add(d)) grew = true;
        }
        if (grew) Codepoints = Sorted();
        return grew;
    }

    /// <summary>Whether the code point lies in the ranges a size may be rasterised with.</summary>
    internal static bool IsDrawable(int codepoint)
    {
        foreach (var (first, last) in DrawableRanges)
            if (codepoint >= first && codepoint <= last) return true;
        return false;
    }

    private int[] Sorted()
    {
        var list = new int[_set.Count];
        _set.CopyTo(list);
        Array.Sort(list);
        return list;
    }

    private static int[] DrawableCodepoints()
    {
        var list = new List<int>();
        foreach (var (first, last) in DrawableRanges)
            for (int c = first; c <= last; c++) list.Add(c);
        return list.ToArray();
    }
}
