using System.Text;
using Twofold.Desktop;
using Twofold.Game;

namespace Twofold.Tests;

public class PainterTextTests
{
    /// <summary>
    /// raylib gives the no-break space no width (it measures only the plain space as blank), so
    /// the Russian, French and Polish "12 345" would reach the window as "12345": the window hands
    /// it a plain space instead, and every other letter as it is.
    /// </summary>
    [Theory]
    [InlineData("ru", "1 234 567")]
    [InlineData("fr", "1 234 567")]
    [InlineData("pl", "1 234 567")]
    [InlineData("de", "1.234.567")]
    [InlineData("en", "1,234,567")]
    public void Grouped_digits_reach_raylib_with_a_space_it_gives_a_width(string code, string drawn)
    {
        string grouped = GameLanguages.Find(code)!.Group(1_234_567);

        byte[] utf8 = RaylibPainter.Utf8ForRaylib(grouped);

        Assert.Equal(0, utf8[^1]);
        Assert.Equal(drawn, Encoding.UTF8.GetString(utf8, 0, utf8.Length - 1));
        Assert.Equal("Счёт «12 345» — ДАЛЕЕ", Encoding.UTF8.GetString(RaylibPainter.Utf8ForRaylib("Счёт «12\u00a0345» — ДАЛЕЕ")).TrimEnd('\0'));
    }
}
