using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// One finished game, as it is remembered: when it ended, its score, the highest block it made,
/// how many blocks landed and merged, its longest chain of merges from one landing, the continues
/// it took and how long it was played (paused time, ads and the continue offer not counted).
/// </summary>
public readonly record struct GameRecord(
    DateTimeOffset EndedAt,
    int Score,
    int HighestBlock,
    int Landings,
    int Merges,
    int LongestChain,
    int Continues,
    double PlayedSeconds)
{
    /// <summary>The layout of a record's numbers in the record log; a row of another version is not read.</summary>
    public const int Version = 1;

    private const int FieldCount = 8;

    /// <summary>The record's numbers in the order of this layout.</summary>
    public RecordRow ToRow() => new(Version,
    [
        EndedAt.ToUnixTimeMilliseconds(), Score, HighestBlock, Landings, Merges, LongestChain, Continues,
        (long)Math.Round(PlayedSeconds * 1000.0, MidpointRounding.ToEven),
    ]);

    /// <summary>Reads a row of this layout; false for another version or numbers no game could have.</summary>
    public static bool TryFromRow(RecordRow row, out GameRecord record)
    {
        record = default;
        var v = row.Values;
        if (row.Version != Version || v is null || v.Length < FieldCount) return false;
        for (int i = 1; i < FieldCount; i++)
        {
            if (v[i] < 0 || (i < FieldCount - 1 && v[i] > int.MaxValue)) return false;
        }
        if (v[0] < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() || v[0] > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) return false;
        record = new GameRecord(DateTimeOffset.FromUnixTimeMilliseconds(v[0]), (int)v[1], (int)v[2], (int)v[3], (int)v[4], (int)v[5], (int)v[6], v[7] / 1000.0);
        return true;
    }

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
