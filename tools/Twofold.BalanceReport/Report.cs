/*
 * Turns the figures of a BalanceGames into a CSV text and a picture, leaving the saving to the
 * caller. Csv and Draw take the same buckets and medians from it, so the two outputs agree. Draw
 * stacks two panels through Chart, which labels its bars with Short. Nothing here changes between
 * calls, so their order is free.
 */
using System.Globalization;
using System.Text;

namespace Twofold.BalanceReport;

/// <summary>The report's picture and its CSV: the spread of scores and of highest blocks over the games.</summary>
internal static class Report
{
    public const int Width = 1200;
    public const int Height = 900;

    private static readonly Rgb Background = new(22, 26, 40);
    private static readonly Rgb Panel = new(33, 39, 58);
    private static readonly Rgb Text = new(255, 255, 255);
    private static readonly Rgb Caption = new(150, 160, 190);
    private static readonly Rgb ScoreBar = new(52, 152, 219);
    private static readonly Rgb BlockBar = new(242, 190, 34);

    /// <summary>The CSV beside the picture: one line a bucket of each distribution, and the medians.</summary>
    public static string Csv(BalanceGames games)
    {
        // The third column is a bucket's count, but the total number of games on the median lines.
        // Scores 1 and 5 give score_from lines for 1, 2 and 4, the middle one with 0 games.
        var csv = new StringBuilder("measure,value,games\n");
        foreach (var (low, count) in games.ScoreBuckets()) csv.Append(CultureInfo.InvariantCulture, $"score_from,{low},{count}\n");
        foreach (var (block, count) in games.HighestBlocks()) csv.Append(CultureInfo.InvariantCulture, $"highest_block,{block},{count}\n");
        csv.Append(CultureInfo.InvariantCulture, $"median_score,{BalanceGames.Percentile(games.Scores, 0.5)},{games.Count}\n");
        csv.Append(CultureInfo.InvariantCulture, $"median_landings,{BalanceGames.Percentile(games.Landings, 0.5)},{games.Count}\n");
        return csv.ToString();
    }

    /// <summary>
    /// The tops given to Chart depend on its panel height of 370: the panels cover 110 to 480 and
    /// 500 to 870, within the 900 of the picture. Changing one number means checking the others.
    /// </summary>
    public static Canvas Draw(BalanceGames games, string label)
    {
        var canvas = new Canvas(Width, Height, Background);
        canvas.CentredText(Width / 2, 24, "TWOFOLD BALANCE: " + label, 4, Text);
        canvas.CentredText(Width / 2, 70, string.Create(CultureInfo.InvariantCulture,
            $"{games.Count} GAMES, MEDIAN SCORE {BalanceGames.Percentile(games.Scores, 0.5)}, MEDIAN GAME {BalanceGames.Percentile(games.Landings, 0.5)} LANDINGS"), 2, Caption);

        Chart(canvas, 110, "GAMES BY SCORE (A BAR FROM ITS NUMBER TO TWICE IT)", games.ScoreBuckets(), ScoreBar);
        Chart(canvas, 500, "HIGHEST BLOCK OF A GAME", games.HighestBlocks(), BlockBar);
        return canvas;
    }

    private static void Chart(Canvas canvas, int top, string title, SortedDictionary<int, int> buckets, Rgb bar)
    {
        const int left = 40, width = Width - 2 * left, height = 370;
        canvas.Fill(left, top, width, height, Panel);
        canvas.CentredText(Width / 2, top + 14, title, 2, Caption);
        // An empty panel ends here, since Max throws on an empty sequence.
        if (buckets.Count == 0) return;

        int most = Math.Max(1, buckets.Values.Max());
        // The 70 above the plot hold the title and the count over the tallest bar; the 50 below
        // hold the key labels. Bars get 370 - 70 - 50 = 250 pixels.
        int plotTop = top + 70, bottom = top + height - 50;
        float slot = (width - 20f) / buckets.Count;
        int i = 0;
        foreach (var (key, count) in buckets)
        {
            int x = left + 10 + (int)(slot * i);
            int w = Math.Max(2, (int)(slot * 0.75f));
            // The tallest bucket fills the plot: with most = 8, a count of 3 gives 250 * 3 / 8 =
            // 93 pixels. Multiplying as double keeps the fraction until the cast. The minimum of 2
            // keeps a rare bucket visible, while an empty one gets no bar.
            int h = count == 0 ? 0 : Math.Max(2, (int)((bottom - plotTop) * (double)count / most));
            int cx = x + (int)(slot / 2);
            canvas.Fill(cx - w / 2, bottom - h, w, h, bar);
            if (count > 0) canvas.CentredText(cx, bottom - h - 20, count.ToString(CultureInfo.InvariantCulture), 2, Text);
            canvas.CentredText(cx, bottom + 14, Short(key), 2, Caption);
            i++;
        }
        canvas.Fill(left + 10, bottom, width - 20, 2, Caption);
    }

    /// <summary>A number in a few letters: 512, 16K, 2M.</summary>
    internal static string Short(int value) => value switch
    {
        >= 1 << 20 when value % (1 << 20) == 0 => (value >> 20).ToString(CultureInfo.InvariantCulture) + "M",
        >= 1 << 10 when value % (1 << 10) == 0 => (value >> 10).ToString(CultureInfo.InvariantCulture) + "K",
        _ => value.ToString(CultureInfo.InvariantCulture),
    };
}
