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
                    ReplayTests.MakeFifo(bad);
                    break;
                case "symlink to /dev/zero":
                    File.CreateSymbolicLink(bad, "/dev/zero");
                    break;
                default:
                    using (var file = File.Create(bad)) file.SetLength(FontLocator.MaxFontBytes + 1L);
                    break;
            }
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            string missing = Path.Combine(dir, "missing.ttf");

            // A guard against hanging on the FIFO or reading /dev/zero for ever, not a speed check.
            var found = await Task.Run(() => FontLocator.Read([missing, bad, good], null, log)).WaitAsync(TimeSpan.FromSeconds(30));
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
}
