using System.Globalization;

namespace Twofold.BalanceReport;

/// <summary>
/// The games of a balance run, read from the CSV that twofold --stats prints, and what the report
/// says about them: the spread of scores and of highest blocks, and the median game length.
/// </summary>
internal sealed class BalanceGames
{
    private BalanceGames(List<int> scores, List<int> highest, List<int> landings, List<int> continues)
    {
        Scores = scores;
        Highest = highest;
        Landings = landings;
        Continues = continues;
    }

    public IReadOnlyList<int> Scores { get; }
    public IReadOnlyList<int> Highest { get; }
    public IReadOnlyList<int> Landings { get; }
    public IReadOnlyList<int> Continues { get; }
    public int Count => Scores.Count;

    /// <summary>Reads the games from CSV lines with a header; the columns are found by their names.</summary>
    public static BalanceGames Read(IEnumerable<string> lines)
    {
        int score = -1, highest = -1, landings = -1, continues = -1, columns = 0;
        List<int> scores = [], highs = [], lands = [], conts = [];
        int number = 0;
        foreach (string line in lines)
        {
            number++;
            if (line.Length == 0) continue;
            string[] cells = line.Split(',');
            if (columns == 0)
            {
                score = Array.IndexOf(cells, "score");
                highest = Array.IndexOf(cells, "highest_block");
                landings = Array.IndexOf(cells, "landings");
                continues = Array.IndexOf(cells, "continues");
                if (score < 0 || highest < 0 || landings < 0 || continues < 0)
                    throw new FormatException($"line {number}: a header with score, highest_block, landings and continues is wanted");
                columns = cells.Length;
                continue;
            }
            if (cells.Length != columns)
                throw new FormatException($"line {number}: {cells.Length} values where the header has {columns}");
            scores.Add(Int(cells[score], number));
            highs.Add(Int(cells[highest], number));
            lands.Add(Int(cells[landings], number));
            conts.Add(Int(cells[continues], number));
        }
        return new BalanceGames(scores, highs, lands, conts);
    }

    private static int Int(string text, int line) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : throw new FormatException($"line {line}: '{text}' is not a whole number");

    /// <summary>The value below which the given share of the values lie (nearest rank); 0 for no values.</summary>
    public static int Percentile(IReadOnlyList<int> values, double share)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Games by score, in buckets that double: 0, 1, 2-3, 4-7, ..., each named by its lower end.</summary>
    public SortedDictionary<int, int> ScoreBuckets()
    {
        var buckets = new SortedDictionary<int, int>();
        foreach (int s in Scores)
        {
            int low = s <= 0 ? 0 : 1 << System.Numerics.BitOperations.Log2((uint)s);
            buckets[low] = buckets.GetValueOrDefault(low) + 1;
        }
        // Empty buckets between the lowest and highest score above 0 show as gaps in the chart.
        var above = buckets.Keys.Where(k => k > 0).ToArray();
        if (above.Length > 0)
        {
            for (long low = above[0]; low <= above[^1]; low *= 2) buckets.TryAdd((int)low, 0);
        }
        return buckets;
    }

    /// <summary>Games by highest block.</summary>
    public SortedDictionary<int, int> HighestBlocks()
    {
        var blocks = new SortedDictionary<int, int>();
        foreach (int h in Highest) blocks[h] = blocks.GetValueOrDefault(h) + 1;
        return blocks;
    }

    /// <summary>The share of games whose highest block was this one or more.</summary>
    public double ShareReaching(int block) => Count == 0 ? 0 : Highest.Count(h => h >= block) / (double)Count;

    /// <summary>The one line that sums the run up.</summary>
    public string Summary(string label) => string.Create(CultureInfo.InvariantCulture,
        $"{label}: {Count} games, score median {Percentile(Scores, 0.5)} (p10 {Percentile(Scores, 0.1)}, p90 {Percentile(Scores, 0.9)}, mean {(Count == 0 ? 0 : Scores.Average()):0}), " +
        $"highest block median {Percentile(Highest, 0.5)}, 2048 in {ShareReaching(2048):0.0%} of games, " +
        $"median game {Percentile(Landings, 0.5)} landings, {(Count == 0 ? 0 : Continues.Average()):0.00} continues a game");
}
