/*
 * Checks the order in which FontLocator offers font files and how Read moves on when one cannot be
 * used. The reading tests put a bad file ahead of a good one and expect the good one back, with a
 * single warning that names the bad. Damaged fonts come mostly from the real bundled font: Damage
 * changes a few big-endian fields, found through Record and Table, and leaves the rest intact, so
 * the fault sits deep in an otherwise plausible file.
 */
using System.Buffers.Binary;
using Twofold.Desktop;
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>The game draws its text from the font it carries, on every system; a system font is only a fallback.</summary>
public class FontLocatorTests
{
    [Theory]
    [InlineData(RuntimePlatform.Linux, "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")]
    [InlineData(RuntimePlatform.Windows, @"D:\Win\Fonts\segoeuib.ttf")]
    [InlineData(RuntimePlatform.MacOS, "/System/Library/Fonts/Supplemental/Arial Bold.ttf")]
    public void The_games_own_font_comes_first_then_only_that_systems_folders(RuntimePlatform platform, string firstFallback)
    {
        // The trailing backslash is deliberate: the expected Windows path has a single separator
        // after Win.
        var env = new Dictionary<string, string?> { ["WINDIR"] = @"D:\Win\" };

        var candidates = FontLocator.Candidates(platform, "/game/content", name => env.GetValueOrDefault(name));

        Assert.Equal(Path.Combine("/game/content", "fonts", FontLocator.BundledFileName), candidates[0]);
        Assert.Equal(firstFallback, candidates[1]);
        // A Windows build must not find its letters through the Linux folders that Wine shows it.
        if (platform != RuntimePlatform.Linux) Assert.DoesNotContain(candidates, c => c.StartsWith("/usr/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_build_carries_the_font_and_its_licence()
    {
        string fonts = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        byte[] font = File.ReadAllBytes(Path.Combine(fonts, FontLocator.BundledFileName));

        Assert.Equal(new byte[] { 0, 1, 0, 0 }, font[..4]); // a TrueType file
        Assert.Contains("Bitstream Vera", File.ReadAllText(Path.Combine(fonts, "DejaVuSans-Bold.LICENSE")), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("FIFO")]
    [InlineData("symlink to /dev/zero")]
    [InlineData("larger than the cap")]
    public async Task A_font_file_that_is_no_regular_file_or_too_large_is_passed_over_in_one_line_for_the_next(string odd)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo.");
        string dir = Path.Combine(Path.GetTempPath(), "twofold-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string bad = Path.Combine(dir, "bundled.ttf");
            string good = Path.Combine(dir, "system.ttf");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "fonts", FontLocator.BundledFileName), good);
            switch (odd)
            {
                case "FIFO":
                    // Opening a FIFO that nobody writes to blocks, which is what the time limit
                    // below guards against.
                    ReplayTests.MakeFifo(bad);
                    break;
                case "symlink to /dev/zero":
                    // The device reports a length of 0 yet never runs out of bytes, so a check of
                    // the length alone would not stop the read.
                    File.CreateSymbolicLink(bad, "/dev/zero");
                    break;
                default:
                    // One byte over the limit, set as a length without writing any data.
                    using (var file = File.Create(bad)) file.SetLength(FontLocator.MaxFontBytes + 1L);
                    break;
            }
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            // Never created, so the list starts with a path that does not exist.
            string missing = Path.Combine(dir, "missing.ttf");

            // A guard against hanging on the FIFO or reading /dev/zero for ever, not a speed check.
            var found = await Task.Run(() => FontLocator.Read([missing, bad, good], null, log)).WaitAsync(TimeSpan.FromSeconds(30));
            // The function answers with the bad file whatever it is asked, so no good font can be
            // reached this way.
            var alone = FontLocator.Read([bad], _ => bad, new Log());

            Assert.Equal(good, found?.Path);
            Assert.Equal(File.ReadAllBytes(good), found?.Data);
            var warning = Assert.Single(sink.Lines, l => l.Level >= LogLevel.Warning); // the missing one passed over in silence
            Assert.Contains(bad, warning.Message);
            Assert.Null(alone); // nothing to read: raylib's own font, as with no font at all
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each name selects a case in Damage. "no Unicode map" has none of its own and is handled by
    /// the default, as any new name without a case would be.
    /// </summary>
    public static TheoryData<string> Damages() =>
        ["random bytes", "cut at 5,000 bytes", "a table past the end", "glyphs past the end", "glyphs built of themselves", "no Unicode map",
         "a Cyrillic letter past the end"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_passed_over_in_one_line_for_the_next(string damage)
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string good = Path.Combine(AppContext.BaseDirectory, "content", "fonts", FontLocator.BundledFileName);
            string bad = Path.Combine(dir, "damaged.ttf");
            File.WriteAllBytes(bad, Damage(File.ReadAllBytes(good), damage));
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);

            var found = FontLocator.Read([bad, good], null, log);
            var alone = FontLocator.Read([bad], _ => bad, new Log());

            Assert.Equal(good, found?.Path); // raylib never sees the damaged one, which would crash the window
            var warning = Assert.Single(sink.Lines, l => l.Level >= LogLevel.Warning);
            Assert.Contains(bad, warning.Message);
            Assert.Contains("damaged", warning.Message);
            Assert.Null(alone); // raylib's own font
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Most cases change the given array in place and return it, so the caller must pass bytes it
    /// does not need afterwards.
    /// </summary>
    private static byte[] Damage(byte[] font, string damage)
    {
        switch (damage)
        {
            case "random bytes":
                var noise = new byte[100_000];
                // The fixed seed gives the same noise on each run.
                new Random(27).NextBytes(noise);
                return noise;
            case "cut at 5,000 bytes":
                return font[..5000];
            case "a table past the end":
                // Overwrites the offset field of the glyf record, so the table claims to start 16
                // bytes after the end of the file.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Record(font, "glyf") + 8), (uint)font.Length + 16);
                return font;
            case "glyphs past the end":
            {
                var (loca, length) = Table(font, "loca"); // long offsets in the game's font
                // Each entry takes 4 bytes. Entry 0 stays, entry 1 becomes 1,048,576 and entry 2
                // becomes 2,097,152, one mebibyte further per glyph.
                for (int i = 1; i < length / 4; i++) BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca + 4 * i), (uint)i << 20);
                return font;
            }
            case "glyphs built of themselves":
            {
                var (loca, length) = Table(font, "loca");
                int glyf = Table(font, "glyf").Offset;
                // The loca table has one entry more than there are glyphs, the last marking the
                // end of the final glyph. Stopping one short keeps the read of the following entry
                // inside the table.
                for (int i = 0; i < length / 4 - 1; i++)
                {
                    int at = glyf + BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(loca + 4 * i));
                    // Two equal neighbouring offsets mean a glyph without data; reading there
                    // would hit the next glyph's header.
                    bool empty = at == glyf + BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(loca + 4 * i + 4));
                    // A negative contour count marks a glyph composed of others. The header takes
                    // 10 bytes and the first part's flags 2 more, so the index of that part is at
                    // byte 12.
                    if (!empty && BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at)) < 0)
                        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 12), (ushort)i); // its first part is itself
                }
                return font;
            }
            case "a Cyrillic letter past the end":
            {
                // Only one letter of a script the window rasterises when a Russian text comes.
                int glyph = FontCheck.Glyphs(font, ['Ж'])['Ж'];
                // The offset counts from the start of glyf, so a value equal to the whole file's
                // length lies past the end.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Table(font, "loca").Offset + 4 * glyph), (uint)font.Length);
                return font;
            }
            default:
            {
                // The cmap table has its number of maps at byte 2 and 8-byte records from byte 4,
                // each starting with a platform number. Setting them all to 1 leaves no record
                // marked as Unicode or Windows.
                int cmap = Table(font, "cmap").Offset;
                for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2)); i++)
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(cmap + 4 + 8 * i), 1); // all Macintosh maps
                return font;
            }
        }
    }

    /// <summary>
    /// Walks the font's table directory: the number of tables is at byte 4, and 16-byte records
    /// follow from byte 12, so the third begins at 44. Returns the position of the record, not of
    /// the table. An absent table throws, so a damage cannot silently change nothing.
    /// </summary>
    private static int Record(byte[] font, string tag)
    {
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// Within a record the table's offset is at byte 8 and its length at byte 12, both big-endian;
    /// the offset counts from the start of the file.
    /// </summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        int record = Record(font, tag);
        return (BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 8)), BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 12)));
    }
}
