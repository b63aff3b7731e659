/*
 * Covers the game's window with a white one, takes that away, and checks that the game paints its
 * picture again. The colour of the window's middle pixel stands for the whole picture: Settled
 * waits until it rests, and after the covering the test polls until the same colour is back. The
 * game's log must also report the repaint, and it can be read in full only once the process has
 * ended.
 */
using System.Diagnostics;

namespace Twofold.WindowTests;

/// <summary>A window resting on a still picture paints itself again where another window lay over it.</summary>
public class ExposeWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public void A_still_window_uncovered_by_another_shows_its_picture_again()
    {
        GameProcess.SkipWithoutDisplay();
        Skip.IfNot(Xdotool.Installed, "xdotool is not installed (scripts/setup.sh installs it).");
        string dir = Path.Combine(Path.GetTempPath(), "twofold-expose-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var game = GameProcess.Start("--data-dir", dir, "--window", "540x960", "--log-level", "debug");
        try
        {
            // Reading starts at once, as a full pipe would block the game at its next write.
            var stderr = game.StandardError.ReadToEndAsync();
            string window = Xdotool.FindWindow("Twofold", game);
            // The first launch's ad question, once it stands still (the window then paints nothing).
            uint shown = Settled(window);
            // White is the cover's own colour and 0 is what Settled gives for an unreadable pixel;
            // with either, the comparison after uncovering would prove nothing.
            Assert.True(shown != CoveringWindow.White && shown != 0, $"the window shows {shown:x6} before it is covered");

            CoveringWindow.CoverAndUncover(TimeSpan.FromMilliseconds(300));

            var clock = Stopwatch.StartNew();
            uint? now;
            while ((now = CoveringWindow.PixelAt(window, 270, 480)) != shown && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            Assert.True(now == shown, $"the uncovered window shows {now:x6}, not its picture's {shown:x6}");
            // The read of standard error completes only when the game's end closes the pipe, so
            // the game must be stopped before stderr.Result is used.
            game.Kill();
            game.WaitForExit();
            Assert.Contains("Part of the window was uncovered; it is painted again.", stderr.Result, StringComparison.Ordinal);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit(Limit);
            Directory.Delete(dir, recursive: true);
        }
    }

    // The colour at the window's middle once it has not changed for a second.
    private static uint Settled(string window)
    {
        var clock = Stopwatch.StartNew();
        uint? last = CoveringWindow.PixelAt(window, 270, 480);
        var since = Stopwatch.StartNew();
        while (since.Elapsed < TimeSpan.FromSeconds(1) && clock.Elapsed < Limit)
        {
            Thread.Sleep(100);
            uint? now = CoveringWindow.PixelAt(window, 270, 480);
            // An unreadable or black pixel never counts as settled, so it restarts the second of
            // rest even when unchanged.
            if (now != last || now is null or 0)
            {
                last = now;
                since.Restart();
            }
        }
        return last ?? 0;
    }
}
