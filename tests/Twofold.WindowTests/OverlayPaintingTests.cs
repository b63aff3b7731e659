using System.Diagnostics;
using Twofold.Engine;
using Twofold.Game;
using Path = System.IO.Path;

namespace Twofold.WindowTests;

/// <summary>
/// An overlay is painted as it is meant to look, however the painter saves work under it: what
/// lies under its dimmer is dimmed, its card is not, and the background still shows around it.
/// </summary>
public class OverlayPaintingTests
{
    [SkippableFact]
    public void An_overlay_dims_what_is_under_it_and_not_its_own_card()
    {
        GameProcess.SkipWithoutDisplay();
        string dir = Path.Combine(Path.GetTempPath(), "twofold-overlay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A first launch asks about ads over the game: a dimmer and a card. A wide window
            // paints the picture's background as a shape, which the card hides in part.
            string shot = Path.Combine(dir, "shot.png");
            const int width = 1200, height = 600;
            using (var process = Process.Start(GameProcess.StartInfo("--window", $"{width}x{height}", "--frames", "90", "--screenshot", shot, "--data-dir", dir, "--log-level", "warning"))!)
            {
                var (code, _, stderr) = GameProcess.Finish(process, TimeSpan.FromMinutes(2));
                Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
            }

            var pixels = PngPixels.Read(shot);
            float scale = MathF.Min(width / 1080f, height / 1920f);
            float left = (width - 1080f * scale) / 2f;
            (int X, int Y) At(float x, float y) => ((int)MathF.Round(left + x * scale), (int)MathF.Round(y * scale));

            // Beside the card, at the picture's left edge: the background under the dimmer.
            AssertColour(pixels, At(20f, 1000f), Over(UiKit.Dim, BoardDesign.Background), "the dimmed background");
            // On the card, left of its text and buttons: the card's own colour, undimmed.
            AssertColour(pixels, At(110f, 960f), UiKit.CardColor, "the card");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1f - top.A), top.G * top.A + under.G * (1f - top.A), top.B * top.A + under.B * (1f - top.A));

    private static void AssertColour(PngPixels pixels, (int X, int Y) at, Color expected, string what)
    {
        var p = pixels.At(at.X, at.Y);
        int r = (int)MathF.Round(expected.R * 255f), g = (int)MathF.Round(expected.G * 255f), b = (int)MathF.Round(expected.B * 255f);
        // Rounding to whole channel values may differ by one or two on the way.
        Assert.True(Math.Abs(p.R - r) <= 2 && Math.Abs(p.G - g) <= 2 && Math.Abs(p.B - b) <= 2,
                    $"{what} at {at} is {p}, not ({r}, {g}, {b})");
    }
}
