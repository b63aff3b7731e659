using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The record of finished games, over the world's record log: adds a game with its share of the
/// all-time figures, reads the games kept (the last ten thousand) and sums them up for the
/// statistics screen. It holds nothing of its own, so any number of them may look at one log.
/// </summary>
public sealed class GameRecords
{
    public const string GamesTotal = "games";
    public const string BestTotal = "best";
    public const string HighestTotal = "highest";
    public const string PlayedTotal = "playedMs";

    /// <summary>Games that ended with this highest block, by block: "highest:512".</summary>
    public const string HighestCountPrefix = "highest:";

    private readonly IRecordLog _log;

    public GameRecords(IRecordLog log) => _log = log;

    public static GameRecords Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new GameRecords(world.Records);
    }

    /// <summary>Games played, all time (also those whose records have been trimmed away).</summary>
    public long Games => Total(GamesTotal);

    public void Add(in GameRecord record)
    {
        var row = record.ToRow();
        _log.Append(row,
        [
            new RecordTotal(GamesTotal, 1, RecordTotalRule.Add),
            new RecordTotal(BestTotal, record.Score, RecordTotalRule.Max),
            new RecordTotal(HighestTotal, record.HighestBlock, RecordTotalRule.Max),
            new RecordTotal(PlayedTotal, row.Values[7], RecordTotalRule.Add),
            new RecordTotal(HighestCountPrefix + record.HighestBlock.ToString(System.Globalization.CultureInfo.InvariantCulture), 1, RecordTotalRule.Add),
        ]);
    }

    /// <summary>Forgets every game and every all-time figure (the best score in the preferences is the settings' to reset).</summary>
    public void Clear() => _log.Clear();

    /// <summary>The games kept, oldest first; rows of another layout are passed over.</summary>
    public List<GameRecord> All()
    {
        var rows = _log.Rows;
        var games = new List<GameRecord>(rows.Count);
        foreach (var row in rows)
        {
            if (GameRecord.TryFromRow(row, out var game)) games.Add(game);
        }
        return games;
    }

    /// <summary>The figures of the statistics screen, read afresh (another copy of the game may have added games).</summary>
    public GameRecordSummary Summarize(int recentCount = GameRecordSummary.RecentCount)
    {
        _log.Refresh();
        var all = All();
        int from = Math.Max(0, all.Count - recentCount);
        var recent = new int[all.Count - from];
        for (int i = from; i < all.Count; i++) recent[i - from] = all[i].Score;

        int averaged = Math.Min(GameRecordSummary.AverageCount, all.Count);
        double average = 0;
        for (int i = all.Count - averaged; i < all.Count; i++) average += all[i].Score;
        if (averaged > 0) average /= averaged;

        var byBlock = new SortedDictionary<int, long>();
        foreach (var (name, value) in _log.Totals)
        {
            if (!name.StartsWith(HighestCountPrefix, StringComparison.Ordinal)) continue;
            if (int.TryParse(name.AsSpan(HighestCountPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int block)
                && block > 0 && value > 0) byBlock[block] = value;
        }
        return new GameRecordSummary(Games, Total(BestTotal), Total(HighestTotal), Total(PlayedTotal) / 1000.0,
                                     averaged, average, recent, [.. byBlock]);
    }

    private long Total(string name) => _log.Totals.TryGetValue(name, out long value) ? Math.Max(0, value) : 0;
}
