using System.Text;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Keeps the game in progress in the preference store, so that closing the window, a crash or a
/// power cut loses nothing: it is saved whenever a block starts to fall (the board at rest, in
/// that frame's commit), at a game over, and, with the falling block's height, when the window
/// loses the focus or closes. A merge chain is never saved half done: what is kept then is the
/// board as the block landed, and its merges run again on resuming. At the next launch the kept
/// game is laid on the board behind the menu, after a strict check; one that cannot be read is
/// set aside (kept under another key) with one warning. A game with nothing on its board and no
/// score is not kept. The game is forgotten when it ends for good (over, or given up; see
/// <see cref="LevelManager.FinishTheGame"/>) and when a new one starts.
/// </summary>
public sealed class SavedGameKeeper : Behaviour
{
    public const string SAVED_GAME_KEY = "SAVED_GAME";

    /// <summary>Where a saved game that could not be read is kept, for a newer version of the game to read.</summary>
    public const string SAVED_GAME_SET_ASIDE_KEY = "SAVED_GAME_SET_ASIDE";

    internal Board? _board;
    internal LevelManager? _level;

    private readonly StringBuilder _text = new();
    private SavedGame _game = null!;
    private SavedGame _landing = null!;
    private bool _haveLanding;

    // A kept game over comes back to its offer through the board's full column once more: it is kept already.
    private bool _resumingOver;

    /// <summary>Raised when the kept game has been laid on the board behind the menu.</summary>
    public event Action? Restored;

    /// <summary>The score of the kept game lying on the board behind the menu; null when there is none.</summary>
    public int? WaitingScore => Board.AwaitingResume && Level.CurrentState == LevelManager.State.WaitingForPlay ? Level.Score : null;

    // The world's own store: a second world in the process keeps its own saved game.
    private Preferences Prefs => Preferences.Of(World);

    private Board Board => _board ?? throw new InvalidOperationException("The keeper has no board.");
    private LevelManager Level => _level ?? throw new InvalidOperationException("The keeper has no game state.");

    protected override void OnCreated()
    {
        _game = new SavedGame(Board.GridSize);
        _landing = new SavedGame(Board.GridSize);
        Board.Spawned += SaveFalling;
        Board.Landed += KeepLanding;
        Board.Filled += SaveOver;
        // A game that has ended for good is recorded; kept too, it would come back to be finished again.
        Level.GameFinished += _ => Forget();
        // A restart is a new game by the player's wish: the kept one waits for its first save to replace it.
        if (Level.GameType != GameType.Restart) Load();
    }

    protected override void OnEnabled() => World.Application.Closing += SaveNow;

    protected override void OnDisabled() => World.Application.Closing -= SaveNow;

    // It answers the window's focus only: a still screen may rest under it.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFrameTick()
    {
        if (World.Input.FocusLost) SaveNow();
    }

    /// <summary>Forgets the kept game: it has ended, or the player chose a new one.</summary>
    public void Forget()
    {
        if (!Prefs.HasKey(SAVED_GAME_KEY)) return;
        Prefs.DeleteKey(SAVED_GAME_KEY);
        World.Log.Debug("Forgot the saved game.");
    }

    /// <summary>
    /// Saves the game as it stands between two landings: where the falling block is, or, in the
    /// middle of a merge chain, the board as its block landed. Before the game and after its end
    /// there is nothing new to keep.
    /// </summary>
    public void SaveNow()
    {
        if (Level.CurrentState != LevelManager.State.Playing || Board.AwaitingResume || Level.Guided) return;
        if (Board.Processing)
        {
            if (_haveLanding) Write(_landing);
        }
        else if (Board.DroppingBlock is not null)
        {
            Fill(_game, SavedGame.Stage.Falling);
            Write(_game);
        }
    }

    private void SaveFalling()
    {
        _haveLanding = false;
        // The guided game is not kept: a launch after it starts afresh.
        if (Board.AwaitingResume || Level.Guided) return;
        Fill(_game, SavedGame.Stage.Falling);
        Write(_game);
    }

    // What the board was as the block landed, before its merges: kept in memory only, in case
    // the window closes before they are done.
    private void KeepLanding(Block block)
    {
        Fill(_landing, SavedGame.Stage.Landed);
        _haveLanding = true;
    }

    private void SaveOver()
    {
        _haveLanding = false;
        if (Level.Guided) return;
        if (_resumingOver)
        {
            _resumingOver = false;
            return;
        }
        Fill(_game, SavedGame.Stage.Over);
        Write(_game);
    }

    private void Fill(SavedGame game, SavedGame.Stage stage)
    {
        var board = Board;
        var level = Level;
        board.CopyTo(game);
        level.CopyTo(game);
        game.At = stage;
        bool falling = stage == SavedGame.Stage.Falling && board.DroppingBlock is not null;
        game.Block = falling ? board.DroppingBlock!.Number : 0;
        game.Height = falling ? board.FallenHeight : 0f;
        game.Fast = falling && board.CurrentDropBlockState == Board.DropBlockState.Confirm;
    }

    // A game with nothing on its board and no score, where no block has landed yet, has nothing to
    // lose: the menu would offer to continue a game that has only just begun.
    private static bool WorthKeeping(SavedGame game)
    {
        if (game.Score != 0 || game.Landings > 0 || game.Continues > 0) return true;
        foreach (int number in game.Cells)
        {
            if (number != 0) return true;
        }
        return false;
    }

    private void Write(SavedGame game)
    {
        // A finished game plays on under the loading screen, if at all: it is not to come back.
        if (Level.Finished || !WorthKeeping(game)) return;
        string text = SavedGameText.Write(game, _text);
        // Two copies of the game on one data directory: the game saved last is the one kept.
        Prefs.SetString(SAVED_GAME_KEY, text, PreferenceMerge.KeepMine);
        World.Log.Debug($"Saved the game: {text}");
    }

    private void Load()
    {
        if (!Prefs.HasKey(SAVED_GAME_KEY)) return;
        string text = Prefs.GetString(SAVED_GAME_KEY, "");
        var game = SavedGameText.Read(text, out string problem);
        if (game is not null) problem = game.Problem(Board.GridSize) ?? Board.FallingProblem(game) ?? "";
        if (problem.Length > 0)
        {
            SetAside(problem);
            return;
        }
        if (!WorthKeeping(game!))
        {
            Prefs.DeleteKey(SAVED_GAME_KEY);
            World.Log.Debug("The saved game had nothing on its board and no score; forgot it.");
            return;
        }
        Board.Restore(game!);
        Level.Resume(game!);
        _resumingOver = game!.At == SavedGame.Stage.Over;
        World.Log.Info($"Resumed the saved game (score {game!.Score}).");
        World.Log.Debug($"Resumed the game: {text}");
        Restored?.Invoke();
    }

    private void SetAside(string problem)
    {
        // As stored, not as read: a value that is not text, or not UTF-8, goes aside unchanged.
        Prefs.MoveKey(SAVED_GAME_KEY, SAVED_GAME_SET_ASIDE_KEY);
        World.Log.Warning($"The saved game cannot be resumed ({LogText.Escape(problem)}); it is kept aside as '{SAVED_GAME_SET_ASIDE_KEY}' in the preferences, and a new game starts.");
    }
}
