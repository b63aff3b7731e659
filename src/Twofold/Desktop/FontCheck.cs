using System.Buffers.Binary;

namespace Twofold.Desktop;

/// <summary>
/// Looks a TrueType or OpenType file over before raylib's rasteriser gets it. The rasteriser trusts
/// every offset in the file, so a damaged font (random bytes, a file cut short, a table said to lie
/// past the end) makes it read outside the file and the process dies. This walks the same reads it
/// makes for the letters the game draws (the table directory, the character map, the metrics and,
/// for TrueType outlines, each glyph's points and components) and refuses the file when any of them
/// would land outside it, or when a letter the game needs has no glyph.
/// </summary>
internal sealed class FontCheck
{
    // Real fonts nest composite glyphs two or three deep; deeper means a loop.
    private const int MaxComponentDepth = 32;

    private readonly byte[] _data;
    private readonly HashSet<int> _checkedGlyphs = new();
    private long _head, _hhea, _hmtx, _loca, _glyf, _indexMap;
    private int _numGlyphs = 0xFFFF, _longMetrics;
    private bool _outlinesAreCff;

    private FontCheck(byte[] data) => _data = data;

    /// <summary>
    /// Why the file cannot be given to the rasteriser, in a few words, or null when it can:
    /// every code point of <paramref name="drawn"/> is looked up safely, and each of
    /// <paramref name="required"/> has a glyph.
    /// </summary>
    public static string? Problem(byte[] data, IReadOnlyList<int> required, IReadOnlyList<int> drawn)
    {
        try
        {
            var check = new FontCheck(data);
            check.ReadTables();
            foreach (int codepoint in drawn) check.Letter(codepoint);
            foreach (int codepoint in required)
                if (check.GlyphIndex(codepoint) <= 0) return $"it has no glyph for '{char.ConvertFromUtf32(codepoint)}'";
            return null;
        }
        catch (DamagedFont damaged)
        {
            return damaged.Message;
        }
    }

    /// <summary>The glyph of each code point of the list that the font has one for; none when its tables cannot be read.</summary>
    public static Dictionary<int, int> Glyphs(byte[] data, IEnumerable<int> codepoints)
    {
        var found = new Dictionary<int, int>();
        try
        {
            var check = new FontCheck(data);
            check.ReadTables();
            foreach (int codepoint in codepoints)
                if (check.GlyphIndex(codepoint) is var glyph and > 0) found[codepoint] = glyph;
        }
        catch (DamagedFont)
        {
            found.Clear();
        }
        return found;
    }

    /// <summary>
    /// How far each code point of the list that the font has advances the pen, per pixel of text
    /// size (raylib sizes a font by its line's height, ascent to descent); none when its tables
    /// cannot be read. For the check that the game's estimate of a text's width errs wide.
    /// </summary>
    public static Dictionary<int, float> Advances(byte[] data, IEnumerable<int> codepoints)
    {
        var advances = new Dictionary<int, float>();
        try
        {
            var check = new FontCheck(data);
            check.ReadTables();
            float line = check.S16(check._hhea + 4) - check.S16(check._hhea + 6);
            foreach (int codepoint in codepoints)
            {
                int glyph = check.GlyphIndex(codepoint);
                if (glyph <= 0) continue;
                check.Metrics(glyph);
                advances[codepoint] = check.U16(check._hmtx + 4L * Math.Min(glyph, check._longMetrics - 1)) / line;
            }
        }
        catch (DamagedFont)
        {
            advances.Clear();
        }
        return advances;
    }

    private void ReadTables()
    {
        if (_data.Length < 12) throw new DamagedFont("it is too short to be a font");
        uint version = U32(0);
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */))
            throw new DamagedFont("it is no TrueType or OpenType font");
        int tables = U16(4);
        if (12 + 16L * tables > _data.Length) throw new DamagedFont("its table directory runs past the end of the file");
        long cmap = 0, maxp = 0, cff = 0;
        long headLength = 0, hheaLength = 0, maxpLength = 0;
        for (int i = tables - 1; i >= 0; i--) // the first of two tables of one name is the one read
        {
            long record = 12 + 16L * i;
            uint offset = U32(record + 8), length = U32(record + 12);
            string tag = Tag(record);
            if ((long)offset + length > _data.Length) throw new DamagedFont($"its table '{tag.TrimEnd()}' lies outside the file");
            switch (tag)
            {
                case "cmap": cmap = offset; break;
                case "head": _head = offset; headLength = length; break;
                case "hhea": _hhea = offset; hheaLength = length; break;
                case "hmtx": _hmtx = offset; break;
                case "loca": _loca = offset; break;
                case "glyf": _glyf = offset; break;
                case "maxp": maxp = offset; maxpLength = length; break;
                case "CFF ": cff = offset; break;
            }
        }
        if (cmap == 0 || _head == 0 || _hhea == 0 || _hmtx == 0) throw new DamagedFont("it lacks a table every font has");
        if (_glyf == 0 ? cff == 0 : _loca == 0) throw new DamagedFont("it has no glyph outlines");
        if (headLength < 54 || hheaLength < 36) throw new DamagedFont("its header tables are cut short");
        _outlinesAreCff = _glyf == 0;
        if (maxp != 0)
        {
            if (maxpLength < 6) throw new DamagedFont("its header tables are cut short");
            _numGlyphs = U16(maxp + 4);
        }
        if (!_outlinesAreCff && U16(_head + 50) >= 2) throw new DamagedFont("its glyph index has an unknown format");
        _longMetrics = U16(_hhea + 34);
        if (_longMetrics == 0) throw new DamagedFont("it has no glyph widths");
        // The text's scale divides by the height from ascent to descent.
        if (S16(_hhea + 4) - S16(_hhea + 6) == 0) throw new DamagedFont("its line height is zero");

        // The Unicode map the rasteriser settles on: the last Windows Unicode or Unicode-platform one.
        int maps = U16(cmap + 2);
        for (int i = 0; i < maps; i++)
        {
            long record = cmap + 4 + 8L * i;
            int platform = U16(record), encoding = U16(record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) _indexMap = cmap + U32(record + 4);
        }
        if (_indexMap == 0) throw new DamagedFont("it has no Unicode character map");
    }

    /// <summary>What the rasteriser reads to draw one letter: its glyph, its outline and its width.</summary>
    private void Letter(int codepoint)
    {
        int glyph = GlyphIndex(codepoint);
        if (glyph < 0) throw new DamagedFont("its character map is damaged");
        Metrics(glyph);
        if (!_outlinesAreCff) Outline(glyph, 0);
    }

    private int GlyphIndex(int codepoint)
    {
        long map = _indexMap;
        switch (U16(map))
        {
            case 0:
                return codepoint < U16(map + 2) - 6 ? U8(map + 6 + codepoint) : 0;
            case 6:
            {
                int first = U16(map + 6), count = U16(map + 8);
                return codepoint >= first && codepoint < first + count ? U16(map + 10 + 2L * (codepoint - first)) : 0;
            }
            case 4:
                return SegmentGlyph(map, codepoint);
            case 12 or 13:
            {
                long groups = U32(map + 12), low = 0, high = groups;
                while (low < high)
                {
                    long mid = low + ((high - low) >> 1);
                    long group = map + 16 + mid * 12;
                    uint start = U32(group), end = U32(group + 4);
                    if ((uint)codepoint < start) high = mid;
                    else if ((uint)codepoint > end) low = mid + 1;
                    else return U16(map) == 12 ? (int)(U32(group + 8) + (uint)codepoint - start) : (int)U32(group + 8);
                }
                return 0;
            }
            default:
                return 0; // a map the rasteriser does not read: no letters, which the required ones catch
        }
    }

    /// <summary>The segment search of a format 4 map, step for step as the rasteriser makes it.</summary>
    private int SegmentGlyph(long map, int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segments = U16(map + 6) >> 1;
        int range = U16(map + 8) >> 1;
        int selector = U16(map + 10);
        int shift = U16(map + 12) >> 1;
        long endCount = map + 14, search = endCount;
        if (codepoint >= U16(search + shift * 2L)) search += shift * 2L;
        search -= 2;
        while (selector-- > 0)
        {
            range >>= 1;
            if (codepoint > U16(search + range * 2L)) search += range * 2L;
        }
        search += 2;
        int item = (ushort)((search - endCount) >> 1);
        int start = U16(map + 14 + segments * 2L + 2 + 2L * item);
        if (codepoint < start) return 0;
        long rangeOffsetAt = map + 14 + segments * 6L + 2 + 2L * item;
        int rangeOffset = U16(rangeOffsetAt);
        if (rangeOffset == 0) return (ushort)(codepoint + S16(map + 14 + segments * 4L + 2 + 2L * item));
        return U16(rangeOffsetAt + rangeOffset + 2L * (codepoint - start));
    }

    private void Metrics(int glyph)
    {
        if (glyph < _longMetrics) U16(_hmtx + 4L * glyph + 2);
        else
        {
            U16(_hmtx + 4L * (_longMetrics - 1));
            U16(_hmtx + 4L * _longMetrics + 2L * (glyph - _longMetrics));
        }
    }

    /// <summary>A glyph's box, its points or its components, and theirs in turn.</summary>
    private void Outline(int glyph, int depth)
    {
        if (glyph < 0) throw new DamagedFont("a glyph names a part that does not exist");
        if (glyph >= _numGlyphs || _checkedGlyphs.Contains(glyph)) return; // past the count: drawn empty
        if (depth > MaxComponentDepth) throw new DamagedFont("its glyphs are built of each other in a loop");
        long at, next;
        if (U16(_head + 50) == 0)
        {
            at = _glyf + U16(_loca + 2L * glyph) * 2L;
            next = _glyf + U16(_loca + 2L * glyph + 2) * 2L;
        }
        else
        {
            at = _glyf + U32(_loca + 4L * glyph);
            next = _glyf + U32(_loca + 4L * glyph + 4);
        }
        if (at == next) return; // an empty glyph, such as the space
        U16(at + 8); // its box
        int contours = S16(at);
        if (contours > 0)
        {
            long ends = at + 10;
            int instructions = U16(ends + contours * 2L);
            long point = ends + contours * 2L + 2 + instructions;
            int points = 1 + U16(ends + contours * 2L - 2);
            long coordinates = 0;
            int flags = 0, repeat = 0;
            for (int i = 0; i < points; i++)
            {
                if (repeat == 0)
                {
                    flags = U8(point++);
                    if ((flags & 8) != 0) repeat = U8(point++);
                }
                else repeat--;
                coordinates += (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                coordinates += (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
            }
            if (point + coordinates > _data.Length) throw new DamagedFont("a glyph's points run past the end of the file");
        }
        else if (contours < 0)
        {
            long part = at + 10;
            bool more = true;
            while (more)
            {
                int flags = U16(part);
                int component = S16(part + 2);
                part += 4;
                if ((flags & 2) != 0) part += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) part += 2;
                else if ((flags & 64) != 0) part += 4;
                else if ((flags & 128) != 0) part += 8;
                if (part > _data.Length) throw new DamagedFont("a glyph's parts run past the end of the file");
                Outline(component, depth + 1);
                more = (flags & 32) != 0;
            }
        }
        _checkedGlyphs.Add(glyph);
    }

    private string Tag(long at) => new(new[] { (char)U8(at), (char)U8(at + 1), (char)U8(at + 2), (char)U8(at + 3) });

    private int U8(long at) => Bytes(at, 1)[0];

    private int U16(long at) => BinaryPrimitives.ReadUInt16BigEndian(Bytes(at, 2));

    private int S16(long at) => BinaryPrimitives.ReadInt16BigEndian(Bytes(at, 2));

    private uint U32(long at) => BinaryPrimitives.ReadUInt32BigEndian(Bytes(at, 4));

    private ReadOnlySpan<byte> Bytes(long at, int count) =>
        at >= 0 && at + count <= _data.Length
            ? _data.AsSpan((int)at, count)
            : throw new DamagedFont("it points past the end of the file");

    private sealed class DamagedFont(string message) : Exception(message);
}
