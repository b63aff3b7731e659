using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Counts what happened over a run, whoever played it: blocks landed, merges, and games that
/// reached game over. It watches the live game scene before each frame and changes nothing, so
/// a recorded run and its replay count alike.
/// </summary>
public sealed class PlayTally
{
    private Board? _board;
    private Block? _watched;
    private LevelManager? _finishedLevel;

    /// <summary>Blocks that have landed, over every game of the run.</summary>
    public int Landings { get; private set; }

    /// <summary>Merges, over every game of the run.</summary>
    public int Merges { get; private set; }

    /// <summary>Game scenes that reached game over (a continued game counts once).</summary>
    public int Games { get; private set; }

    /// <summary>Looks at the game scene as it stands before the next frame.</summary>
    public void Observe()
    {
        var level = LevelManager.Instance;
        if (!level.IsAlive() || level._board is not { } board || !board.IsAlive()) return;
        if (board != _board)
        {
            _board = board;
            _watched = null;
            board.MergedNumber += _ => Merges++;
        }
        var dropping = board.DroppingBlock;
        if (_watched is not null && dropping != _watched && board.Processing) Landings++;
        _watched = dropping;
        if (level.CurrentState == LevelManager.State.GameOver && _finishedLevel != level)
        {
            _finishedLevel = level;
            Games++;
        }
    }
}
