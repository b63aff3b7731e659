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

    /// <summary>Games given up by a restart, and for a new game from the menu; the other games reached game over.</summary>
    public const string RestartedTotal = "ended:restarted";
    public const string NewGameTotal = "ended:new-game";

    private readonly IRecordLog _log;

    public GameRecords(IRecordLog log) => _log = log;

    public static GameRecords Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new GameRecords(world.Records);
    }

    /// <summary>Games played, all time (also those whose records have been trimmed away).</summary>
    public long Games => Total(GamesTotal);

    /// <summary>
    /// Adds a finished game, once: a game whose id is among the games kept already (recorded by
    /// another copy of the game on the same data, or before a crash took the news that it had
    /// ended) is not added again, and false says so.
    /// </summary>
    public bool Add(in GameRecord record)
    {
        if (record.GameId != 0 && Holds(record.GameId)) return false;
        var row = record.ToRow();
        string? ended = record.Ended switch
        {
            GameEnd.Restarted => RestartedTotal,
            GameEnd.NewGame => NewGameTotal,
            _ => null,
        };
        var totals = new List<RecordTotal>(6)
        {
            new(GamesTotal, 1, RecordTotalRule.Add),
            new(BestTotal, record.Score, RecordTotalRule.Max),
            new(HighestTotal, record.HighestBlock, RecordTotalRule.Max),
            new(PlayedTotal, row.Values[7], RecordTotalRule.Add),
            new(HighestCountPrefix + record.HighestBlock.ToString(System.Globalization.CultureInfo.InvariantCulture), 1, RecordTotalRule.Add),
        };
        // Games over are the games not given up, so the records kept before the ending was are counted right.
        if (ended is not null) totals.Add(new RecordTotal(ended, 1, RecordTotalRule.Add));
        // The same figures once more for the game's mode alone, for the statistics of one mode.
        int shared = totals.Count;
        string prefix = ModePrefix(record.Mode);
        for (int i = 0; i < shared; i++) totals.Add(totals[i] with { Name = prefix + totals[i].Name });
        _log.Append(row, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(totals));
        return true;
    }

    /// <summary>Whether a game of this id is among the games kept, looking at what other copies of the game wrote too.</summary>
    public bool Holds(long gameId)
    {
        _log.Refresh();
        var rows = _log.Rows;
        for (int i = rows.Count - 1; i >= 0; i--)
        {
            if (GameRecord.GameIdOf(rows[i]) == gameId) return true;
        }
        return false;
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
        var (recent, endings, averaged, average) = Latest(all, recentCount);

        var byBlock = new SortedDictionary<int, long>();
        foreach (var (name, value) in _log.Totals)
        {
            if (!name.StartsWith(HighestCountPrefix, StringComparison.Ordinal)) continue;
            if (int.TryParse(name.AsSpan(HighestCountPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int block)
                && block > 0 && value > 0) byBlock[block] = value;
        }
        return new GameRecordSummary(Games, Total(BestTotal), Total(HighestTotal), Total(PlayedTotal) / 1000.0,
                                     averaged, average, recent, [.. byBlock])
        {
            RecentEndings = endings,
            Restarted = Total(RestartedTotal),
            LeftForNewGame = Total(NewGameTotal),
        };
    }

    /// <summary>Where a mode's own figures are kept among the all-time ones: "mode:relaxed:games".</summary>
    public static string ModePrefix(GameMode mode) => "mode:" + GameModes.Word(mode) + ":";

    /// <summary>
    /// The figures of one mode's games. A classic game recorded before there were modes counts as
    /// classic: the classic figures are the all-time ones less the other modes' (their best and
    /// highest block are the classic games' own, or, while no other mode has been played, the
    /// all-time ones). For Daily the last scores are the dates' results, one a date.
    /// </summary>
    public GameRecordSummary Summarize(GameMode mode, int recentCount = GameRecordSummary.RecentCount)
    {
        _log.Refresh();
        var games = new List<GameRecord>();
        if (mode == GameMode.Daily) games = new DailyResults(this).Results();
        else
        {
            foreach (var game in All())
                if (game.Mode == mode) games.Add(game);
        }
        var (recent, endings, averaged, average) = Latest(games, recentCount);

        var byBlock = new SortedDictionary<int, long>();
        foreach (var (name, _) in _log.Totals)
        {
            if (!name.StartsWith(HighestCountPrefix, StringComparison.Ordinal)) continue;
            if (int.TryParse(name.AsSpan(HighestCountPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int block)
                && block > 0 && ModeTotal(mode, name) is > 0 and var count) byBlock[block] = count;
        }
        long best = Total(ModePrefix(mode) + BestTotal), highest = Total(ModePrefix(mode) + HighestTotal);
        foreach (var game in games)
        {
            best = Math.Max(best, game.Score);
            highest = Math.Max(highest, game.HighestBlock);
        }
        if (mode == GameMode.Classic && ModeTotal(GameMode.Relaxed, GamesTotal) == 0 && ModeTotal(GameMode.Daily, GamesTotal) == 0)
        {
            best = Math.Max(best, Total(BestTotal));
            highest = Math.Max(highest, Total(HighestTotal));
        }
        return new GameRecordSummary(ModeTotal(mode, GamesTotal), best, highest, ModeTotal(mode, PlayedTotal) / 1000.0, averaged, average, recent, [.. byBlock])
        {
            RecentEndings = endings,
            Restarted = ModeTotal(mode, RestartedTotal),
            LeftForNewGame = ModeTotal(mode, NewGameTotal),
        };
    }

    // The last games' scores and endings, and the average of the last few scores.
    private static (int[] Recent, GameEnd[] Endings, int Averaged, double Average) Latest(List<GameRecord> games, int recentCount)
    {
        int from = Math.Max(0, games.Count - recentCount);
        var recent = new int[games.Count - from];
        var endings = new GameEnd[recent.Length];
        for (int i = from; i < games.Count; i++)
        {
            recent[i - from] = games[i].Score;
            endings[i - from] = games[i].Ended;
        }
        int averaged = Math.Min(GameRecordSummary.AverageCount, games.Count);
        double average = 0;
        for (int i = games.Count - averaged; i < games.Count; i++) average += games[i].Score;
        if (averaged > 0) average /= averaged;
        return (recent, endings, averaged, average);
    }

    // A mode's share of an added-up figure; the classic share takes the games from before there were modes.
    private long ModeTotal(GameMode mode, string name)
    {
        if (mode != GameMode.Classic) return Total(ModePrefix(mode) + name);
        return Math.Max(0, Total(name) - Total(ModePrefix(GameMode.Relaxed) + name) - Total(ModePrefix(GameMode.Daily) + name));
    }

    private long Total(string name) => _log.Totals.TryGetValue(name, out long value) ? Math.Max(0, value) : 0;
}
