using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The game's one font at the few pixel sizes the window is showing it at. Each size is
/// rasterised the first time it is needed, from the file read once; text is drawn from the
/// nearest size at or above its own, so a glyph is never enlarged and shrinks by at most a
/// twelfth. Sizes no longer drawn (after the window was resized) are let go after a while.
/// Only ASCII and a few symbols are rasterised until a text needs more (Latin-1), which keeps the
/// first frame quick.
/// </summary>
internal sealed unsafe class FontShelf : IDisposable
{
    // Neighbouring sizes differ by the sixth root of two: few enough that a pulsing number or a
    // resize rasterises a handful, close enough that a shrunk glyph still looks drawn for its size.
    private static readonly float Step = MathF.Pow(2f, 1f / 6f);
    private const float SmallestSize = 8f;
    private const int LargestSize = 512;
    private const int FramesKeptUnused = 600;

    private static readonly int[] ExtraCodepoints =
        { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605 };

    private readonly Log _log;
    private readonly byte[]? _fileData;
    private readonly string _fileType = ".ttf";
    private int[] _codepoints;
    private bool _allCodepoints;
    private readonly Dictionary<int, Shelf> _sizes = new();
    private readonly List<int> _unused = new();
    private int _frame;
    private bool _failed;

    public FontShelf(Log log)
    {
        _log = log;
        _codepoints = Codepoints(latin1: false);
        string? path = FontLocator.Find(log);
        if (path is null)
        {
            log.Warning("No TrueType sans-serif font found; using raylib's built-in font.");
            return;
        }
        try
        {
            _fileData = File.ReadAllBytes(path);
            _fileType = Path.GetExtension(path).ToLowerInvariant();
            log.Debug($"Text uses {path}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not read the font '{path}' ({ex.Message}); using raylib's built-in font.");
        }
    }

    /// <summary>Whether text comes from a TrueType file (else from raylib's small bitmap font).</summary>
    public bool IsTrueType => _fileData is not null && !_failed;

    /// <summary>raylib's own font is a small bitmap font that wants gaps between letters; a TrueType font does not.</summary>
    public float SpacingPerPixel => IsTrueType ? 0f : 0.1f;

    /// <summary>The font to draw text of this many window pixels with.</summary>
    public Font For(float pixels)
    {
        if (!IsTrueType) return Raylib.GetFontDefault();
        int size = SizeFor(pixels);
        if (!_sizes.TryGetValue(size, out var shelf))
        {
            var font = Load(size);
            if (!IsTrueType) return Raylib.GetFontDefault();
            shelf = new Shelf(font);
            _sizes[size] = shelf;
        }
        shelf.LastUsed = _frame;
        return shelf.Font;
    }

    /// <summary>Makes sure the glyphs of a new text are rasterised; sizes made without them are made again.</summary>
    public void Cover(string text)
    {
        if (_allCodepoints) return;
        foreach (char c in text)
        {
            if (c <= 126 || Array.IndexOf(ExtraCodepoints, (int)c) >= 0) continue;
            _allCodepoints = true;
            _codepoints = Codepoints(latin1: true);
            Dispose();
            return;
        }
    }

    /// <summary>Ends a frame; sizes that have not been drawn for a while are unloaded.</summary>
    public void FrameDone()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (size, shelf) in _sizes)
            if (_frame - shelf.LastUsed > FramesKeptUnused) _unused.Add(size);
        foreach (int size in _unused)
        {
            Raylib.UnloadFont(_sizes[size].Font);
            _sizes.Remove(size);
        }
        _unused.Clear();
    }

    public void Dispose()
    {
        foreach (var shelf in _sizes.Values) Raylib.UnloadFont(shelf.Font);
        _sizes.Clear();
    }

    /// <summary>The smallest size of the ladder that is at least the given one.</summary>
    internal static int SizeFor(float pixels)
    {
        if (!(pixels > SmallestSize)) return (int)SmallestSize;
        int rung = (int)MathF.Ceiling(MathF.Log(pixels / SmallestSize) / MathF.Log(Step) - 1e-4f);
        return Math.Min(LargestSize, (int)MathF.Ceiling(SmallestSize * MathF.Pow(Step, rung) - 1e-3f));
    }

    private Font Load(int size)
    {
        Font font;
        fixed (byte* data = _fileData)
        fixed (int* codepoints = _codepoints)
        {
            var type = System.Text.Encoding.ASCII.GetBytes(_fileType + "\0");
            fixed (byte* typeBytes = type)
                font = Raylib.LoadFontFromMemory((sbyte*)typeBytes, data, _fileData!.Length, size, codepoints, _codepoints.Length);
        }
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            _failed = true;
            _log.Warning("Could not load the game's font; using raylib's built-in font.");
            return font;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Printable ASCII, perhaps Latin-1, and the few symbols the game's texts use.</summary>
    private static int[] Codepoints(bool latin1)
    {
        var list = new List<int>(220);
        for (int c = 32; c <= 126; c++) list.Add(c);
        if (latin1)
            for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(ExtraCodepoints);
        return list.ToArray();
    }

    private sealed class Shelf
    {
        public Shelf(Font font) => Font = font;

        public Font Font { get; }

        public int LastUsed { get; set; }
    }
}
