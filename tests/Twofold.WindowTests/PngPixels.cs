/*
 * Turns a PNG file into plain channel bytes so that tests can check single pixels. Read walks the
 * file's chunks, takes the size and channel count from the header, joins and inflates the packed
 * data, then has Unfilter rebuild the rows with Paeth's help. At only does index arithmetic on the
 * finished rows.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Twofold.WindowTests;

/// <summary>The pixels of a saved screenshot: an 8-bit RGB or RGBA PNG, as the game writes them.</summary>
internal sealed class PngPixels
{
    /// <summary>
    /// Top row first, Width * _channels bytes to a row, with the filter bytes already removed.
    /// </summary>
    private readonly byte[] _rows;
    private readonly int _channels;

    private PngPixels(int width, int height, int channels, byte[] rows)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _rows = rows;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at a column and row, as red, green, blue and alpha.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = y * Width * _channels + x * _channels;
        return (_rows[i], _rows[i + 1], _rows[i + 2], _channels == 4 ? _rows[i + 3] : (byte)255);
    }

    public static PngPixels Read(string path)
    {
        byte[] png = File.ReadAllBytes(path);
        int width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        // Chunks follow the 8-byte signature. Each adds 12 bytes to its data (length, type,
        // checksum), so a 13-byte IHDR at 8 puts the next chunk at 33.
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.True(data[8] == 8 && data[12] == 0, "only 8-bit, non-interlaced pictures are read here");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {data[9]}") };
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                packed.Write(data);
            }
            at += 12 + length;
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        packed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionMode.Decompress)) zlib.CopyTo(inflated);
        return new PngPixels(width, height, channels, Unfilter(inflated.ToArray(), width, height, channels));
    }

    // Each row starts with the filter that was used to pack it against the row above.
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            // The first row has none above it, and the format counts that as zeros.
            var above = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The same channel one pixel back, already rebuilt, which is why bytes go left to
                // right.
                int left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                int guess = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new NotSupportedException($"PNG row filter {filter}"),
                };
                // The sum wraps at 256: 200 + 100 gives 44.
                row[i] = (byte)(line[i] + guess);
            }
        }
        return rows;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 50, 60 and 52
    /// the target is 58, so 60 wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
