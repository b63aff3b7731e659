using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// One finished game, as it is remembered: when it ended, its score, the highest block it made,
/// how many blocks landed and merged, its longest chain of merges from one landing, the continues
/// it took, how long it was played (paused time, ads and the continue offer not counted), how it
/// ended, the game's id (0 when it has none: recorded before games had one), its mode and, for
/// a daily game, the date it belongs to.
/// </summary>
public readonly record struct GameRecord(
    DateTimeOffset EndedAt,
    int Score,
    int HighestBlock,
    int Landings,
    int Merges,
    int LongestChain,
    int Continues,
    double PlayedSeconds,
    GameEnd Ended = GameEnd.Over,
    long GameId = 0,
    GameMode Mode = GameMode.Classic,
    DateOnly? DailyDate = null)
{
    /// <summary>The layout of a record's numbers in the record log; a row of another version is not read.</summary>
    public const int Version = 1;

    // The first rows of this layout had eight numbers: they were all games that reached game over,
    // and had no id. How a game ended and its id came later, at the end, so those rows read as
    // they always did, and a game that knows only eight numbers still reads the new rows. The
    // mode and the daily date came after them, the same way: a row without them is a classic game.
    private const int FirstFieldCount = 8;
    private const int IdFieldCount = 10;
    private const int FieldCount = 12;

    /// <summary>The record's numbers in the order of this layout.</summary>
    public RecordRow ToRow() => new(Version,
    [
        EndedAt.ToUnixTimeMilliseconds(), Score, HighestBlock, Landings, Merges, LongestChain, Continues,
        (long)Math.Round(PlayedSeconds * 1000.0, MidpointRounding.ToEven), (long)Ended, GameId,
        (long)Mode, DateNumber(DailyDate),
    ]);

    /// <summary>A date as the row writes it, 20270102; 0 for none.</summary>
    public static long DateNumber(DateOnly? date) => date is { } d ? d.Year * 10000L + d.Month * 100 + d.Day : 0;

    private static bool TryDate(long number, out DateOnly? date)
    {
        date = null;
        if (number == 0) return true;
        if (number < 10101 || number > 99991231) return false;
        int year = (int)(number / 10000), month = (int)(number / 100 % 100), day = (int)(number % 100);
        if (month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateOnly(year, month, day);
        return true;
    }

    /// <summary>The game id a row of this layout carries, or 0 when it has none (or is not of this layout).</summary>
    public static long GameIdOf(RecordRow row) =>
        row.Version == Version && row.Values is { Length: >= IdFieldCount } v && v[9] > 0 ? v[9] : 0;

    /// <summary>Reads a row of this layout; false for another version or numbers no game could have.</summary>
    public static bool TryFromRow(RecordRow row, out GameRecord record)
    {
        record = default;
        var v = row.Values;
        if (row.Version != Version || v is null || v.Length < FirstFieldCount) return false;
        for (int i = 1; i < FirstFieldCount; i++)
        {
            if (v[i] < 0 || (i < FirstFieldCount - 1 && v[i] > int.MaxValue)) return false;
        }
        if (v[0] < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() || v[0] > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) return false;
        var ended = GameEnd.Over;
        long id = 0;
        if (v.Length > FirstFieldCount)
        {
            if (v[8] < 0 || v[8] > (long)GameEnd.NewGame) return false;
            ended = (GameEnd)v[8];
        }
        if (v.Length > FirstFieldCount + 1)
        {
            if (v[9] < 0) return false;
            id = v[9];
        }
        var mode = GameMode.Classic;
        DateOnly? date = null;
        if (v.Length > IdFieldCount)
        {
            if (v[10] < 0 || v[10] > (long)GameMode.Daily) return false;
            mode = (GameMode)v[10];
        }
        if (v.Length > IdFieldCount + 1 && !TryDate(v[11], out date)) return false;
        // Only a daily game belongs to a date.
        if (mode != GameMode.Daily) date = null;
        else if (date is null) return false;
        record = new GameRecord(DateTimeOffset.FromUnixTimeMilliseconds(v[0]), (int)v[1], (int)v[2], (int)v[3], (int)v[4], (int)v[5], (int)v[6], v[7] / 1000.0,
                                ended, id, mode, date);
        return true;
    }

    /// <summary>How the record files write how a game ended: "over", "restarted", "new-game".</summary>
    public static string EndName(GameEnd end) => end switch
    {
        GameEnd.Restarted => "restarted",
        GameEnd.NewGame => "new-game",
        _ => "over",
    };

    /// <summary>A played time as the screens write it: 4:05, or 1:02:09 past an hour.</summary>
    public static string FormatTime(double seconds)
    {
        long total = (long)Math.Max(0, Math.Floor(seconds));
        long hours = total / 3600, minutes = total / 60 % 60, secs = total % 60;
        return hours > 0
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{hours}:{minutes:00}:{secs:00}")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{minutes}:{secs:00}");
    }
}
