namespace Twofold.Game;

/// <summary>
/// What the statistics screen shows: the all-time figures (how many games ended in each way among
/// them), the average of the last games, the scores of the last games (oldest first) and how many
/// games ended on each highest block.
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

    /// <summary>How each of <see cref="RecentScores"/>' games ended, in the same order.</summary>
    public IReadOnlyList<GameEnd> RecentEndings { get; init; } = [];

    /// <summary>Games given up by a restart.</summary>
    public long Restarted { get; init; }

    /// <summary>Games given up for a new game from the menu.</summary>
    public long LeftForNewGame { get; init; }

    /// <summary>Games that reached game over: every game not given up (the games recorded before the end was kept all did).</summary>
    public long GamesOver => Math.Max(0, Games - Restarted - LeftForNewGame);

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
