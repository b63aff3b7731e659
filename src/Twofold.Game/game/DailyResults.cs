using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The daily games as the record of games holds them: the first game of a date played to its end
/// is that date's result, and every later game of the date is practice (a game given up by a
/// restart or a new game is kept in the record, but a player who starts the day again has not
/// finished it); a date's best is its best game of
/// either kind; the streak counts consecutive dates with a result. Read afresh on every ask, so
/// another copy of the game's games count too. Not for a frame tick: it reads every record.
/// </summary>
public sealed class DailyResults
{
    private readonly GameRecords _records;

    public DailyResults(GameRecords records) => _records = records;

    public static DailyResults Of(World world) => new(GameRecords.Of(world));

    /// <summary>The date's result, the first daily game of that date played to its end; null before one has.</summary>
    public GameRecord? ResultOf(DateOnly date)
    {
        foreach (var game in _records.All())
        {
            if (IsResultCandidate(game) && game.DailyDate == date) return game;
        }
        return null;
    }

    /// <summary>The best score of the date's daily games, the result and practice alike; 0 with none.</summary>
    public int BestOf(DateOnly date)
    {
        int best = 0;
        foreach (var game in _records.All())
        {
            if (game.Mode == GameMode.Daily && game.DailyDate == date) best = Math.Max(best, game.Score);
        }
        return best;
    }

    /// <summary>Every date's result, oldest date first.</summary>
    public List<GameRecord> Results()
    {
        var byDate = new SortedDictionary<DateOnly, GameRecord>();
        foreach (var game in _records.All())
        {
            if (IsResultCandidate(game) && game.DailyDate is { } date) byDate.TryAdd(date, game);
        }
        return [.. byDate.Values];
    }

    private static bool IsResultCandidate(GameRecord game) => game.Mode == GameMode.Daily && game.Ended == GameEnd.Over;

    /// <summary>The streak as it stands today (see <see cref="StreakOf"/>).</summary>
    public int Streak(DateOnly today)
    {
        var dates = new List<DateOnly>();
        foreach (var game in Results()) dates.Add(game.DailyDate!.Value);
        return StreakOf(dates, today);
    }

    /// <summary>
    /// Consecutive dates with a result, back from today; a streak whose last date is yesterday still
    /// stands (today's game may yet be played), an older one is broken. Dates after today (a clock
    /// set back) are passed over; a date given twice counts once.
    /// </summary>
    public static int StreakOf(IEnumerable<DateOnly> resultDates, DateOnly today)
    {
        var dates = new HashSet<DateOnly>(resultDates);
        var day = dates.Contains(today) ? today : today.AddDays(-1);
        int streak = 0;
        while (dates.Contains(day))
        {
            streak++;
            if (day == DateOnly.MinValue) break;
            day = day.AddDays(-1);
        }
        return streak;
    }
}
