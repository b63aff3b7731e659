/*
 * Checks how the desktop window's position, size and full-screen flag are saved, loaded and turned
 * into an opening placement. The file tests go through WindowStateFile and real files in a
 * temporary directory, while the placement tests call WindowPlacement.Choose with made-up monitor
 * lists and touch no disk. Those calls pass the remembered state, an optional command-line size, a
 * full-screen request, the monitors, a fallback size of 600 by 1000 and a smallest size of 270 by
 * 480. A refused file is judged by a null result together with a warning caught in the log sink.
 */
using Twofold.Desktop;
using Twofold.Engine;

namespace Twofold.Tests;

public sealed class WindowStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps cases from seeing one
    /// another's files. Only the path is made here, not the directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-window-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(LogLevel.Debug);
    private readonly MemoryLogSink _lines = new();

    public WindowStateTests() => _log.AddSink(_lines);

    /// <summary>
    /// Tests that only call Choose never create the directory, and Directory.Delete throws on a
    /// missing one, hence the check. The recursive delete removes symbolic links themselves, not
    /// what they point to.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // A laptop screen with a second monitor to its right, a little higher.
    private static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, -200, 2560, 1440) };

    [Fact]
    public void The_window_is_remembered_across_launches_in_the_data_directory_even_in_full_screen()
    {
        // The place is on the second monitor, 50 pixels below its top edge at -200, so a negative
        // coordinate has to survive the round trip. The directory does not exist yet, so Save has
        // to create it.
        var left = new WindowState(2100, -150, 540, 960, Fullscreen: true);
        WindowStateFile.Save(_dir, left, _log);

        var back = WindowStateFile.Load(_dir, _log);

        Assert.Equal(left, back);
        Assert.Equal((540, 960, (2100, -150), true), WindowPlacement.Choose(back, null, false, TwoMonitors, 600, 1000, 270, 480));
    }

    public static TheoryData<WindowState, bool> Places => new()
    {
        { new WindowState(100, 100, 540, 960, false), true },
        { new WindowState(3000, -150, 540, 960, false), true },   // on the second monitor, above the first one's top
        { new WindowState(5000, 100, 540, 960, false), false },   // where a third monitor was
        { new WindowState(100, -500, 540, 960, false), false },   // title bar above every monitor
        { new WindowState(-500, 100, 540, 960, false), false },   // grab point left of the first monitor
        { new WindowState(1700, 100, 540, 960, false), true },    // across the two: its grab point is on the second
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_is_used_only_when_the_window_can_be_grabbed_on_a_monitor_there_is_now(WindowState remembered, bool used)
    {
        // The second monitor covers x from 1920 to 4480 and y from -200 to 1240. So x 5000 is past
        // its right edge, y -500 is above both tops, and a window at x 1700 with width 540
        // straddles the border at 1920.
        var (width, height, place, _) = WindowPlacement.Choose(remembered, null, false, TwoMonitors, 600, 1000, 270, 480);

        Assert.Equal((540, 960), (width, height)); // the size is kept either way
        Assert.Equal(used ? (remembered.X, remembered.Y) : null, place);
    }

    [Fact]
    public void The_command_line_size_wins_over_the_remembered_one_and_a_size_too_small_to_play_is_not_kept()
    {
        var remembered = new WindowState(100, 100, 540, 960, Fullscreen: true);
        // A command-line size also sets aside the remembered full screen: the flag is true in the
        // state, yet the result is false unless full screen is asked for as well, as in the next
        // call. The remembered place is still used.
        Assert.Equal((800, 1200, (100, 100), false), WindowPlacement.Choose(remembered, (800, 1200), false, TwoMonitors, 600, 1000, 270, 480));
        Assert.Equal((800, 1200, (100, 100), true), WindowPlacement.Choose(remembered, (800, 1200), true, TwoMonitors, 600, 1000, 270, 480));

        // 100 by 50 is below the 270 by 480 minimum, so both dimensions fall back to 600 by 1000
        // together.
        var tiny = new WindowState(100, 100, 100, 50, Fullscreen: false);
        var (width, height, _, _) = WindowPlacement.Choose(tiny, null, false, TwoMonitors, 600, 1000, 270, 480);
        Assert.Equal((600, 1000), (width, height));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"x\": 1, \"y\": 2}")]
    [InlineData("{\"x\": \"left\", \"y\": 2, \"width\": 540, \"height\": 960, \"fullscreen\": false}")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_opens_the_window_as_on_a_first_launch_with_a_warning(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, WindowStateFile.FileName), text);

        // Empty text, missing fields, a string where a number belongs and an array instead of an
        // object all have to end the same way: null and a warning, with no exception reaching the
        // caller.
        Assert.Null(WindowStateFile.Load(_dir, _log));
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read"));
    }

    [Theory]
    [InlineData(65535, 65535, false)]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    [InlineData(30000, 30000, false)]
    [InlineData(2600, 1200, false)]   // wider than every monitor
    [InlineData(2560, 1440, true)]    // just fits the second monitor
    [InlineData(800, 900, true)]
    public void A_remembered_size_is_used_only_when_it_fits_a_monitor(int width, int height, bool used)
    {
        // With x and y at int.MaxValue, adding any part of the width in 32-bit arithmetic would
        // wrap to a large negative number, so the placement has to do its sums without overflow.
        var remembered = new WindowState(int.MaxValue, int.MaxValue, width, height, Fullscreen: false);
        var monitors = new MonitorArea[] { new(0, 0, 1920, 1080), new(1920, -200, 1440, 2560), new(0, 1080, 2560, 1440) };

        var chosen = WindowPlacement.Choose(remembered, null, false, monitors, 600, 1000, 270, 480, out bool ignored);

        Assert.Equal(used ? (width, height) : (600, 1000), (chosen.Width, chosen.Height));
        // The out flag reports that the remembered size was dropped; the unusable place alone does
        // not set it, as the 800 by 900 case shows.
        Assert.Equal(!used, ignored);
        Assert.Null(chosen.Place); // a place far off every monitor does not wrap around onto one
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("huge")]
    public void Only_a_small_regular_file_is_read_as_the_remembered_window_and_nothing_waits_on_it(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and /dev/zero are Linux's.");
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, WindowStateFile.FileName);
        switch (what)
        {
            // Opening a FIFO for reading normally blocks until a writer appears, and none ever
            // does here, so a plain open would hang the test.
            case "fifo": ReplayTests.MakeFifo(path); break;
            // The padding is whitespace, which JSON allows, and takes the file past one mebibyte.
            case "huge": File.WriteAllText(path, "{\"x\": 1" + new string(' ', 1024 * 1024) + "}"); break;
            // The path becomes a link to /dev/zero, whose data never ends, so reading to the end
            // would not return.
            default: File.CreateSymbolicLink(path, what); break;
        }

        Assert.Null(WindowStateFile.Load(_dir, _log));
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read"));
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("link")]
    public void Saving_never_writes_through_or_waits_on_what_lies_at_the_temporary_name(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo.");
        Directory.CreateDirectory(_dir);
        string temporary = Path.Combine(_dir, WindowStateFile.FileName + ".new");
        string outside = Path.Combine(_dir, "players-file.txt");
        File.WriteAllText(outside, "the player's own");
        // Both obstacles sit at the name Save uses for its temporary file. Writing into the FIFO
        // would wait for a reader, and writing through the link would overwrite the player's file.
        if (what == "fifo") ReplayTests.MakeFifo(temporary);
        else File.CreateSymbolicLink(temporary, outside);
        var state = new WindowState(10, 20, 540, 960, Fullscreen: false);

        WindowStateFile.Save(_dir, state, _log);

        Assert.Equal(state, WindowStateFile.Load(_dir, _log));
        Assert.Equal("the player's own", File.ReadAllText(outside));
        // Guards against the FIFO itself being moved into place as the saved state.
        Assert.Equal(FileKind.Regular, FileProbe.Kind(Path.Combine(_dir, WindowStateFile.FileName)));
    }
}
