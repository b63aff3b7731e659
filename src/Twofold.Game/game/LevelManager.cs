using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The referee of one game on the board: waiting, playing or over; the score from merges; the
/// best score; and the static events that tell the screens when a game starts, continues, ends
/// or scores. It never moves blocks itself.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public enum State
    {
        WaitingForPlay = 0,
        Playing = 1,
        GameOver = 2,
    }

    public const string WrongStateToStartMessage = "The current state should be Waiting for play to start the game";

    static LevelManager() => StaticState.Register(() =>
    {
        Instance = null;
        OnScoreChanged = null;
        GameStarted = null;
        GameOver = null;
        GameContinued = null;
    });

    /// <summary>The game state of the current game scene.</summary>
    public static LevelManager? Instance { get; private set; }

    public static event Action<int>? OnScoreChanged;
    public static event Action? GameStarted;
    public static event Action? GameOver;
    public static event Action? GameContinued;

    internal Board? _board;
    private int _score;

    public State CurrentState { get; private set; } = State.WaitingForPlay;

    /// <summary>How the game scene was entered: a restart starts its game by itself.</summary>
    public GameType GameType { get; private set; }

    /// <summary>True once this game's score has gone above the best score stored before it.</summary>
    public bool BestScoreArchived { get; private set; }

    public int Score
    {
        get => _score;
        private set
        {
            if (value == _score) return;
            _score = value;
            OnScoreChanged?.Invoke(value);
        }
    }

    private Board Board => _board ?? throw new InvalidOperationException("The level has no board.");

    protected override void OnCreated()
    {
        Instance = this;
        GameType = GameManager.LoadGameData.GameType;
        Board.Filled += HandleBoardFilled;
        Board.MergedNumber += HandleMergedNumber;
    }

    // A restart is a new game at once, as if play were pressed: the menu is not shown for it.
    protected override void OnFirstRun()
    {
        if (GameType == GameType.Restart && CurrentState == State.WaitingForPlay) StartTheGame();
    }

    // It answers keys and clicks only: a still screen may rest under it.
    protected override double NextChangeAt => OnlyOnInput;

    // P is the play button's key, so it does something only where that button can be pressed: on
    // the menu, before a game, with no shared panel (the quit question, the loading screen) over it.
    // A game state without screens (a bare board) has no button to wait for.
    protected override void OnFrameTick()
    {
        if (World.Input.WasKeyPressed(Key.P) && CurrentState == State.WaitingForPlay && PlayButtonIsUp()) StartTheGame();
    }

    private static bool PlayButtonIsUp()
    {
        if (SharedUIManager.AnyShowing) return false;
        var ui = UIManager.Instance;
        if (!ui.IsAlive()) return true;
        var menu = ui._menuPanel;
        return menu.IsAlive() && menu.Showing && menu.CurrentShowState != ShowState.HideAnimation;
    }

    /// <summary>Starts a game; the board starts dropping on the next frame.</summary>
    public void StartTheGame()
    {
        if (CurrentState != State.WaitingForPlay) throw new InvalidOperationException(WrongStateToStartMessage);
        CurrentState = State.Playing;
        // Counted at the start, so the rating prompt can come after enough games; a count at the int
        // limit stays there rather than wrapping to a negative number.
        int games = GameManager.TOTAL_GAME_COUNT;
        if (games < int.MaxValue) GameManager.TOTAL_GAME_COUNT = games + 1;
        StartRoutine(SimpleCoroutine.WaitFrame(Board.StartDroppingBlocks, 1));
        GameStarted?.Invoke();
    }

    /// <summary>Continues an ended game: the board clears rows and resumes.</summary>
    public void ContinueTheGame()
    {
        CurrentState = State.Playing;
        StartRoutine(Board.ContinueTheGame());
        GameContinued?.Invoke();
    }

    private void HandleMergedNumber(Block block)
    {
        Score += block.Number;
        RaiseBestScore();
    }

    private void HandleBoardFilled()
    {
        RaiseBestScore();
        CurrentState = State.GameOver;
        GameOver?.Invoke();
    }

    private void RaiseBestScore()
    {
        if (GameManager.BEST_SCORE >= Score) return;
        GameManager.BEST_SCORE = Score;
        BestScoreArchived = true;
    }
}
