using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The game's one font at the few pixel sizes the window is showing it at. Each size is
/// rasterised the first time it is needed, from the file read once; text is drawn from the
/// nearest size at or above its own, so a glyph is never enlarged and shrinks by at most a
/// twelfth. Sizes no longer drawn (after the window was resized) are let go after a while.
/// Only the letters the texts have shown are rasterised (<see cref="GlyphSet"/>: ASCII and a few
/// symbols, and each script's block as a text brings it), which keeps the first frame quick; a
/// text with new letters has the sizes made again, once for each new block.
/// </summary>
internal sealed unsafe class FontShelf : IDisposable
{
    // Neighbouring sizes differ by the sixth root of two: few enough that a pulsing number or a
    // resize rasterises a handful, close enough that a shrunk glyph still looks drawn for its size.
    private static readonly float Step = MathF.Pow(2f, 1f / 6f);
    private const float SmallestSize = 8f;
    private const int LargestSize = 512;
    private const int FramesKeptUnused = 600;
    private const int GlyphPadding = 4; // as raylib's own loader leaves round each glyph

    private readonly Log _log;
    private readonly byte[]? _fileData;
    private readonly string _fileType = ".ttf";
    private readonly GlyphSet _glyphs;
    private readonly Dictionary<int, Shelf> _sizes = new();
    private readonly List<int> _unused = new();
    private readonly List<int> _missing = new();
    private int _frame;
    private bool _failed;

    public FontShelf(Log log)
    {
        _log = log;
        if (FontLocator.Read(log) is not var (path, data))
        {
            log.Warning("No TrueType sans-serif font found; using raylib's built-in font.");
            _glyphs = new GlyphSet(_ => false);
            return;
        }
        var inFont = FontCheck.Glyphs(data, GlyphSet.Drawable);
        _glyphs = new GlyphSet(inFont.ContainsKey);
        _fileData = data;
        _fileType = Path.GetExtension(path).ToLowerInvariant();
        log.Debug($"Text uses {LogText.Escape(path)}.");
    }

    /// <summary>Whether text comes from a TrueType file (else from raylib's small bitmap font).</summary>
    public bool IsTrueType => _fileData is not null && !_failed;

    /// <summary>raylib's own font is a small bitmap font that wants gaps between letters; a TrueType font does not.</summary>
    public float SpacingPerPixel => IsTrueType ? 0f : 0.1f;

    /// <summary>The font to draw text of this many window pixels with.</summary>
    public Font For(float pixels)
    {
        TakeAhead();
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

    /// <summary>
    /// Makes the sizes of a frame's texts that are not made yet, several at once: the glyphs are
    /// rasterised side by side on workers (raylib does that part without the window), and only
    /// the atlases' upload waits for this thread. The first frame needs a handful of sizes at once.
    /// </summary>
    public void Prepare(List<int> sizes)
    {
        TakeAhead();
        if (!IsTrueType) return;
        _missing.Clear();
        foreach (int size in sizes)
            if (!_sizes.ContainsKey(size) && !_missing.Contains(size)) _missing.Add(size);
        if (_missing.Count < 2) return; // one is made as quickly where it is first drawn
        var made = new Rasterised[_missing.Count];
        Parallel.For(0, _missing.Count, i => made[i] = Rasterise(_missing[i]));
        Upload(made);
    }

    /// <summary>
    /// Rasterises the sizes the first frame is expected to need on a worker, while the window is
    /// still opening (no window is needed for that part); the first use of the shelf takes them up.
    /// A size guessed wrong costs nothing but its making: it is let go like any size not drawn.
    /// </summary>
    public void RasteriseAhead(Func<(IReadOnlyList<int> Sizes, IReadOnlyList<string> Texts)> first)
    {
        if (!IsTrueType || _ahead is not null) return;
        _ahead = Task.Run(() =>
        {
            var (sizes, texts) = first();
            // The first screen's letters (in the player's language) are in from the start. Nothing
            // else touches the shelf until this is taken up.
            foreach (string text in texts) _glyphs.Cover(text);
            var wanted = new List<int>();
            foreach (int size in sizes)
                if (!wanted.Contains(size)) wanted.Add(size);
            var made = new Rasterised[wanted.Count];
            Parallel.For(0, wanted.Count, i => made[i] = Rasterise(wanted[i]));
            return made;
        });
    }

    /// <summary>Uploads what was rasterised ahead, waiting for it if need be.</summary>
    private void TakeAhead()
    {
        if (_ahead is not { } ahead) return;
        _ahead = null;
        try
        {
            Upload(ahead.GetAwaiter().GetResult());
        }
        catch (Exception ex)
        {
            // Nothing is lost: every size is also made where it is first needed.
            _log.Debug($"The text sizes made ahead were not made: {LogText.Escape(ex.Message)}");
        }
    }

    private void Upload(Rasterised[] made)
    {
        for (int i = 0; i < made.Length; i++)
        {
            var r = made[i];
            if (r.Glyphs == 0) continue; // left for the ordinary path, which reports the failure
            // Made before the letters last grew, or made already: let go.
            if (_sizes.ContainsKey(r.Size) || r.Codepoints != _glyphs.Codepoints)
            {
                Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Codepoints.Length);
                Raylib.MemFree((void*)r.Recs);
                Raylib.UnloadImage(r.Atlas);
                continue;
            }
            var font = new Font
            {
                BaseSize = r.Size,
                GlyphCount = r.Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = (GlyphInfo*)r.Glyphs,
                Recs = (Rectangle*)r.Recs,
                Texture = Raylib.LoadTextureFromImage(r.Atlas),
            };
            Raylib.UnloadImage(r.Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _sizes[r.Size] = new Shelf(font) { LastUsed = _frame };
        }
    }

    /// <summary>Glyphs and their atlas image for one size, made without the window (any thread).</summary>
    private Rasterised Rasterise(int size)
    {
        int[] letters = _glyphs.Codepoints;
        fixed (byte* data = _fileData)
        fixed (int* codepoints = letters)
        {
            var glyphs = Raylib.LoadFontData(data, _fileData!.Length, size, codepoints, letters.Length, FontType.Default);
            if (glyphs is null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, letters.Length, size, GlyphPadding, 0);
            return new Rasterised(size, letters, (nint)glyphs, (nint)recs, atlas);
        }
    }

    private Task<Rasterised[]>? _ahead;

    private readonly record struct Rasterised(int Size, int[] Codepoints, nint Glyphs, nint Recs, Raylib_cs.Image Atlas);

    /// <summary>Makes sure the glyphs of a new text are rasterised; sizes made without them are made again.</summary>
    public void Cover(string text)
    {
        TakeAhead(); // made with the letters so far: taken up before the letters change
        if (IsTrueType && _glyphs.Cover(text)) Dispose();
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
        TakeAhead();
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
        int[] letters = _glyphs.Codepoints;
        fixed (byte* data = _fileData)
        fixed (int* codepoints = letters)
        {
            var type = System.Text.Encoding.ASCII.GetBytes(_fileType + "\0");
            fixed (byte* typeBytes = type)
                font = Raylib.LoadFontFromMemory((sbyte*)typeBytes, data, _fileData!.Length, size, codepoints, letters.Length);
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

    private sealed class Shelf
    {
        public Shelf(Font font) => Font = font;

        public Font Font { get; }

        public int LastUsed { get; set; }
    }
}
