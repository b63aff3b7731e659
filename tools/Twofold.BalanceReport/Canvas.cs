/*
 * Holds a picture in memory as one RGB byte array and writes it out as a PNG. The constructor and
 * Text paint through Fill, so clipping to the picture happens in that one place. SavePng may be
 * called at any point after construction: it compresses the array as it stands and wraps the parts
 * with Chunk, which takes its checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Twofold.BalanceReport;

/// <summary>A picture of solid rectangles and pixel-font text, saved as a PNG.</summary>
internal sealed class Canvas
{
    /// <summary>
    /// Rows run from the top down, three bytes a pixel with no padding, so a row can go to the PNG
    /// unchanged. At width 1200, pixel (2, 1) starts at (1 * 1200 + 2) * 3 = 3606.
    /// </summary>
    private readonly byte[] _rgb;

    public Canvas(int width, int height, Rgb background)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        Fill(0, 0, width, height, background);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour of one pixel.</summary>
    public Rgb this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return new Rgb(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>Fills a rectangle, clipped to the picture.</summary>
    public void Fill(int x, int y, int w, int h, Rgb color)
    {
        // Clipping both ends lets callers pass rectangles that overhang: x = -3 with w = 5 paints
        // columns 0 and 1. A zero or negative size leaves the loops with nothing to do.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int row = y0; row < y1; row++)
        {
            for (int col = x0; col < x1; col++)
            {
                int i = (row * Width + col) * 3;
                _rgb[i] = color.R;
                _rgb[i + 1] = color.G;
                _rgb[i + 2] = color.B;
            }
        }
    }

    /// <summary>Writes a line of text with its top left corner at (x, y); scale is the size of one font pixel.</summary>
    public void Text(int x, int y, string text, int scale, Rgb color)
    {
        for (int c = 0; c < text.Length; c++)
        {
            byte[] rows = PixelFont.Glyph(text[c]);
            int left = x + c * PixelFont.Advance * scale;
            for (int r = 0; r < PixelFont.GlyphHeight; r++)
            {
                for (int b = 0; b < PixelFont.GlyphWidth; b++)
                {
                    // The highest of the GlyphWidth bits is the leftmost column, hence the
                    // reversed shift.
                    if ((rows[r] >> (PixelFont.GlyphWidth - 1 - b) & 1) != 0) Fill(left + b * scale, y + r * scale, scale, scale, color);
                }
            }
        }
    }

    /// <summary>Writes a line of text centred on x.</summary>
    public void CentredText(int x, int y, string text, int scale, Rgb color) => Text(x - PixelFont.Width(text, scale) / 2, y, text, scale, color);

    /// <summary>The picture as a PNG file: 8-bit RGB, no interlace.</summary>
    public void SavePng(string path)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay 0: standard compression, standard filtering, no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // The inner using must close the zlib stream before packed is read, or its final bytes
        // would be missing.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < Height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(_rgb, y * Width * 3, Width * 3);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        // The length counts the data alone, while the CRC covers type and data, chained through
        // two Update calls.
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        byte[] name = Encoding.ASCII.GetBytes(type);
        output.Write(name);
        output.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }
}
