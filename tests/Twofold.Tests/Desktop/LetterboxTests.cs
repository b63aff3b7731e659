using Twofold.Desktop;
using Twofold.Engine;

namespace Twofold.Tests;

public class LetterboxTests
{
    private static readonly ScreenSize Screen = new(1080, 1920);

    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]       // the default window: same shape, half size
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f, 0f)]    // wider: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]    // taller: bars above and below
    [InlineData(1280, 1024, 1024f / 1920f, 352f, 0f)]
    public void FitsTheScreenWholeAndCentred(int windowWidth, int windowHeight, float scale, float left, float top)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, Screen);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(left, box.Left, 3);
        Assert.Equal(top, box.Top, 3);
        Assert.Equal(Screen.Width * scale, box.Width, 3);
        Assert.Equal(Screen.Height * scale, box.Height, 3);
        Assert.True(box.Left * 2f + box.Width <= windowWidth + 0.01f && box.Top * 2f + box.Height <= windowHeight + 0.01f);
    }

    public static TheoryData<int, int, float, float, float, float> Points => new()
    {
        // window w, h; window point; the virtual point under it
        { 1000, 960, 230f, 0f, 0f, 0f },          // top-left corner of the picture
        { 1000, 960, 770f, 960f, 1080f, 1920f },  // bottom-right corner
        { 1000, 960, 500f, 480f, 540f, 960f },    // centre
        { 1000, 960, 100f, 480f, -260f, 960f },   // on the left bar: off the virtual screen
        { 540, 1200, 270f, 60f, 540f, -120f },    // on the top bar
        { 540, 1200, 135f, 360f, 270f, 480f },
        { 540, 960, 540f, 960f, 1080f, 1920f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void MapsWindowPointsToVirtualPixelsAndBack(int windowWidth, int windowHeight, float x, float y, float virtualX, float virtualY)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, Screen);

        var p = box.WindowToVirtual(x, y);
        Assert.Equal(virtualX, p.X, 2);
        Assert.Equal(virtualY, p.Y, 2);

        var back = box.VirtualToWindow(p);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    public void AMinimisedWindowShowsNothingAndHitsNothing(int windowWidth, int windowHeight)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, Screen);

        Assert.Equal(0f, box.Scale);
        var p = box.WindowToVirtual(0f, 0f);
        Assert.True(p.X < 0f && p.Y < 0f);
    }
}
