namespace Twofold.Game;

/// <summary>
/// What the statistics screen shows: the all-time figures, the average of the last games, the
/// scores of the last games (oldest first) and how many games ended on each highest block.
/// </summary>
public sealed record GameRecordSummary(
    long Games,
    long BestScore,
    long HighestBlock,
    double PlayedSeconds,
    int AveragedGames,
    double AverageScore,
    IReadOnlyList<int> RecentScores,
    IReadOnlyList<KeyValuePair<int, long>> GamesByHighestBlock)
{
    public const int RecentCount = 50;
    public const int AverageCount = 10;

    /// <summary>Games whose highest block was this block or a higher one.</summary>
    public long GamesReaching(int block)
    {
        long games = 0;
        foreach (var (highest, count) in GamesByHighestBlock)
        {
            if (highest >= block) games += count;
        }
        return games;
    }
}
