/*
 * Tests the balance report from records of games to finished chart. Games are written as CSV lines
 * by the program's own exporter and read back, so the statistics tests also tie the reader to the
 * exporter's format. The refusal cases feed raw CSV instead, and the chart test compares the saved
 * picture with the canvas and measures its bars.
 */
using Twofold.BalanceReport;
using Twofold.Hosting;
using Twofold.WindowTests;

namespace Twofold.Tests;

public sealed class BalanceReportTests : IDisposable
{
    /// <summary>
    /// Only a name here: xUnit makes a new instance for each test case, so each has its own folder,
    /// and just the chart test creates it, which is why the clean-up checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-balance-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // Games as --stats writes them: score, highest block, landings and continues matter here.
    private static BalanceGames Games(params (int Score, int Highest, int Landings, int Continues)[] games) =>
        BalanceGames.Read(games.Select(g => RecordsExport.CsvLine(new Twofold.Game.GameRecord(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero), g.Score, g.Highest, g.Landings, 5, 2, g.Continues, 60)))
                               .Prepend(RecordsExport.CsvHeader));

    [Fact]
    public void The_report_counts_games_by_doubling_score_and_by_highest_block_and_takes_medians()
    {
        // Sorted, the scores are 0, 1024, 1500, 5000 and 9000: the median is 1500 and the mean
        // 16524 / 5 = 3304.8, printed as 3305. Two of the five games reach 2048, giving 0.4, and
        // three continues over five games give 0.60.
        var games = Games((0, 2, 5, 0), (1500, 256, 90, 1), (1024, 512, 100, 1), (5000, 2048, 120, 0), (9000, 2048, 200, 1));

        // A bucket runs from its bound up to the next, so 1024 itself counts in the second, and
        // the empty 2048 bucket stays in the list.
        Assert.Equal([new(0, 1), new(1024, 2), new(2048, 0), new(4096, 1), new(8192, 1)], games.ScoreBuckets());
        // Unlike the score buckets, block values that no game ended with, such as 1024, are left
        // out.
        Assert.Equal([new(2, 1), new(256, 1), new(512, 1), new(2048, 2)], games.HighestBlocks());
        Assert.Equal((1500, 100, 0.4), (BalanceGames.Percentile(games.Scores, 0.5), BalanceGames.Percentile(games.Landings, 0.5), games.ShareReaching(2048)));
        Assert.Equal("test: 5 games, score median 1500 (p10 0, p90 9000, mean 3305), highest block median 512, 2048 in 40.0% of games, median game 100 landings, 0.60 continues a game",
                     games.Summary("test"));
        Assert.Contains("median_landings,100,5", Report.Csv(games), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("score,landings\n1,2", "a header with score, highest_block, landings and continues")]
    [InlineData("x,score,highest_block,landings,continues\n1,2,3,4", "line 2: 4 values where the header has 5")]
    [InlineData("score,highest_block,landings,continues\n1,2,-3,4", "line 2: '-3' is not a whole number")]
    public void A_file_that_is_not_a_record_of_games_is_refused_with_its_line(string csv, string problem)
    {
        var ex = Assert.Throws<FormatException>(() => BalanceGames.Read(csv.Split('\n')));
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_chart_is_a_PNG_whose_bars_stand_where_the_games_are()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "balance.png");
        var games = Games((3000, 2048, 100, 1), (3500, 2048, 110, 1), (40000, 8192, 300, 1));
        var canvas = Report.Draw(games, "test");
        canvas.SavePng(path);

        var png = PngPixels.Read(path);
        Assert.Equal((Report.Width, Report.Height), (png.Width, png.Height));
        for (int y = 0; y < png.Height; y += 7)
        {
            // Samples a grid of pixels rather than all of them; the file must hold the canvas
            // colours at full opacity.
            for (int x = 0; x < png.Width; x += 5)
            {
                var p = canvas[x, y];
                Assert.Equal((p.R, p.G, p.B, (byte)255), png.At(x, y));
            }
        }
        // Two games in the first score bucket, one in the last: the first bar stands twice as tall.
        int Height(int x, int bottom)
        {
            // Counts upwards from the bar's lowest pixel until the colour changes; that pixel
            // matches itself, so the result is at least 1.
            int h = 0;
            while (canvas[x, bottom - 1 - h] == canvas[x, bottom - 1]) h++;
            return h;
        }
        // These numbers repeat the chart's layout, with the bars' base at y = 430, and must change
        // along with it.
        const int scoreBottom = 110 + 370 - 50;
        var buckets = games.ScoreBuckets();
        float slot = (Report.Width - 80 - 20f) / buckets.Count;
        // Half a slot is added to land inside the bar, away from the gaps between bars.
        int first = 50 + (int)(slot / 2), last = 50 + (int)(slot * (buckets.Count - 1)) + (int)(slot / 2);
        Assert.Equal(2 * Height(last, scoreBottom), Height(first, scoreBottom));
    }
}
