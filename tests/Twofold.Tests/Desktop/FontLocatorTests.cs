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
}
