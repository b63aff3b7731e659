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
    private long _overGame;

    /// <summary>Blocks that have landed, over every game of the run.</summary>
    public int Landings { get; private set; }

    /// <summary>Merges, over every game of the run.</summary>
    public int Merges { get; private set; }

    /// <summary>Games that reached game over: a game counts once, however often it was continued or came back from the menu.</summary>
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
        // A game back from the menu is a new game scene with the same game in it: the game's id tells.
        if (level.CurrentState == LevelManager.State.GameOver && level.GameId != _overGame)
        {
            _overGame = level.GameId;
            Games++;
        }
    }
}
