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

    /// <summary>The game state of the current world's game scene.</summary>
    public static LevelManager? Instance => GameContext.OfCurrent?.Manager<LevelManager>();

    // The static events are the current world's: each world's screens hear their own game.
    public static event Action<int>? OnScoreChanged { add => Current.ScoreChanged += value; remove => Current.ScoreChanged -= value; }
    public static event Action? GameStarted { add => Current.Started += value; remove => Current.Started -= value; }
    public static event Action? GameOver { add => Current.Over += value; remove => Current.Over -= value; }
    public static event Action? GameContinued { add => Current.Continued += value; remove => Current.Continued -= value; }

    private static Listeners Current => World.RequireCurrent().Part<Listeners>();

    private Listeners Own => World.Part<Listeners>();

    internal Board? _board;
    internal SavedGameKeeper? _keeper;
    private int _score;

    // The best score stored when this game started.
    private int _bestBefore;

    // What the record of this game is made of, counted as it is played.
    private int _landings;
    private int _merges;
    private int _chain;
    private int _longestChain;
    private int _highestBlock;
    private int _continues;
    private double _playedSeconds;
    private double _playingSince;

    public State CurrentState { get; private set; } = State.WaitingForPlay;

    /// <summary>The mode of this game: the one chosen when it started, or the kept game's own.</summary>
    public GameMode Mode { get; private set; }

    /// <summary>For a daily game, the UTC date it started on, which it counts for even when finished after midnight.</summary>
    public DateOnly DailyDate { get; private set; }

    /// <summary>
    /// For a finished daily game: true when it was the first of its date, the date's result; false
    /// for practice (a later game of the date) and for the other modes.
    /// </summary>
    public bool IsDayResult { get; private set; }

    /// <summary>The best score this game's mode had when it started (for a daily game, the best of its date).</summary>
    public int BestBefore => _bestBefore;

    /// <summary>How the game scene was entered: a restart starts its game by itself.</summary>
    public GameType GameType { get; private set; }

    /// <summary>True once this game's score has gone above the best score stored before it.</summary>
    public bool BestScoreArchived { get; private set; }

    /// <summary>True when this game was brought back from the one kept at the last launch.</summary>
    public bool Resumed { get; private set; }

    /// <summary>True when this game came back ended, to its continue offer, and has not been continued since.</summary>
    public bool ResumedAtOffer { get; private set; }

    /// <summary>
    /// True for the guided first game: played by the usual rules, but it counts as no game, keeps
    /// no record and leaves the best score alone.
    /// </summary>
    public bool Guided { get; private set; }

    /// <summary>Continues taken in this game.</summary>
    public int Continues => _continues;

    /// <summary>What keeps this game across launches; none in a bare scene (tests).</summary>
    public SavedGameKeeper? Keeper => _keeper.IsAlive() ? _keeper : null;

    public int Score
    {
        get => _score;
        private set
        {
            if (value == _score) return;
            _score = value;
            Own.ScoreChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The game's own id, from its first start on: it goes with the saved game and into its record,
    /// so that a game is recorded once however it comes back. 0 before the game has started.
    /// </summary>
    public long GameId { get; private set; }

    /// <summary>How the game ended for good, once it has (<see cref="FinishTheGame"/>); null before.</summary>
    public GameEnd? Ending { get; private set; }

    /// <summary>True once this game has ended for good: over, or given up. It is then recorded (if it counts) and no longer kept.</summary>
    public bool Finished => Ending is not null;

    /// <summary>Raised once, when the game ends for good, after its record is written.</summary>
    public event Action<GameEnd>? GameFinished;

    /// <summary>This game as it would be recorded now.</summary>
    public GameRecord Record => new(DateTimeOffset.UtcNow, Score, _highestBlock, _landings, _merges, _longestChain, _continues, PlayedSeconds,
                                    Ending ?? GameEnd.Over, GameId, Mode, Mode == GameMode.Daily ? DailyDate : null);

    /// <summary>
    /// Seconds of scaled time in play: the clock stands still while the game is paused or an ad is
    /// up, and the time between a game over and its continue is not play.
    /// </summary>
    public double PlayedSeconds => _playedSeconds + (CurrentState == State.Playing ? World.Time.ScaledTime - _playingSince : 0);

    private Board Board => _board ?? throw new InvalidOperationException("The level has no board.");

    protected override void OnCreated()
    {
        GameContext.Of(World).SetManager(this);
        GameType = GameManager.LoadGameDataOf(World).GameType;
        var context = GameContext.Of(World);
        Mode = context.Mode;
        DailyDate = context.Today;
        _bestBefore = GameManager.BestOf(World, Mode, DailyDate);
        Board.Filled += HandleBoardFilled;
        Board.MergedNumber += HandleMergedNumber;
        Board.Landed += HandleLanded;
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
        if (World.Input.WasKeyPressed(Key.P) && CurrentState == State.WaitingForPlay && PlayButtonIsUp())
        {
            // P is Play: where Play would start the guide, so does P.
            if (UIManager.Instance is { } ui && ui.IsAlive() && ui.GuideDue) ui.StartGuide();
            else StartTheGame();
        }
    }

    private bool PlayButtonIsUp()
    {
        if (SharedUIManager.AnyShowing) return false;
        var ui = UIManager.Instance;
        if (!ui.IsAlive()) return true;
        var menu = ui._menuPanel;
        // The menu on top: a screen opened from it (the statistics) covers its play button.
        return menu.IsAlive() && ShowingScreens.Of(World).Top() == menu && menu.CurrentShowState != ShowState.HideAnimation;
    }

    /// <summary>Starts a game; the board starts dropping on the next frame.</summary>
    public void StartTheGame()
    {
        if (CurrentState != State.WaitingForPlay) throw new InvalidOperationException(WrongStateToStartMessage);
        CurrentState = State.Playing;
        _playingSince = World.Time.ScaledTime;
        // A resumed game was counted when it first started; the guided game is no game of the player's.
        var context = GameContext.Of(World);
        if (Resumed)
        {
            // The menu may show another mode for a new game: the kept game goes on in its own.
            context.Mode = Mode;
            context.DailyDate = DailyDate;
        }
        else if (!Guided)
        {
            Mode = context.Mode;
            DailyDate = context.Today;
            context.DailyDate = DailyDate;
            _bestBefore = GameManager.BestOf(World, Mode, DailyDate);
            // Counted at the start, so the rating prompt can come after enough games; a count at the int
            // limit stays there rather than wrapping to a negative number.
            int games = GameManager.TOTAL_GAME_COUNT;
            if (games < int.MaxValue) GameManager.TOTAL_GAME_COUNT = games + 1;
            GameId = NewGameId(games);
            // Everyone's game of a date draws the same numbers: the board's draws start from the date alone.
            if (Mode == GameMode.Daily) Board.Reseed(DailySeed.SourceOf(DailyDate));
            // A new game replaces the one kept before, which is not to come back.
            Keeper?.Forget();
        }
        StartRoutine(SimpleCoroutine.WaitFrame(Board.StartDroppingBlocks, 1));
        Own.Started?.Invoke();
    }

    /// <summary>Starts the guided game: its first numbers are the ones given, and it counts for nothing.</summary>
    public void StartTheGuide(int[] opening)
    {
        if (CurrentState != State.WaitingForPlay) throw new InvalidOperationException(WrongStateToStartMessage);
        Guided = true;
        Board.ArrangeOpening(opening);
        StartTheGame();
    }

    /// <summary>
    /// Before a game starts, the menu's choice of mode is this game's: its best and date follow.
    /// A kept game lying on the board keeps its own.
    /// </summary>
    internal void FollowChosenMode()
    {
        if (CurrentState != State.WaitingForPlay || Resumed) return;
        var context = GameContext.Of(World);
        Mode = context.Mode;
        DailyDate = context.Today;
        _bestBefore = GameManager.BestOf(World, Mode, DailyDate);
    }

    /// <summary>Continues an ended game: the board clears rows and resumes.</summary>
    public void ContinueTheGame()
    {
        CurrentState = State.Playing;
        ResumedAtOffer = false;
        _playingSince = World.Time.ScaledTime;
        _continues++;
        StartRoutine(Board.ContinueTheGame());
        Own.Continued?.Invoke();
    }

    /// <summary>The score and what the game's record has counted so far, for the saved game.</summary>
    internal void CopyTo(SavedGame game)
    {
        game.Score = Score;
        game.BeatBest = BestScoreArchived;
        game.BestBefore = _bestBefore;
        game.Continues = _continues;
        game.Landings = _landings;
        game.Merges = _merges;
        game.LongestChain = _longestChain;
        game.HighestBlock = _highestBlock;
        game.PlayedSeconds = PlayedSeconds;
        game.GameId = GameId;
        game.Mode = Mode;
        game.DailyDate = DailyDate;
    }

    /// <summary>Takes up a saved game's score and past, so that it goes on as one game; its board is laid by the board itself.</summary>
    internal void Resume(SavedGame game)
    {
        Resumed = true;
        Mode = game.Mode;
        DailyDate = game.DailyDate;
        // Behind the menu the kept game's mode is the one on the board.
        var context = GameContext.Of(World);
        context.Mode = Mode;
        context.DailyDate = DailyDate;
        // A game kept before games had an id gets one now: it is recorded once from here on.
        GameId = game.GameId != 0 ? game.GameId : NewGameId(GameManager.TOTAL_GAME_COUNT);
        _continues = game.Continues;
        _landings = game.Landings;
        _merges = game.Merges;
        _longestChain = game.LongestChain;
        _highestBlock = game.HighestBlock;
        _playedSeconds = game.PlayedSeconds;
        _bestBefore = game.BestBefore;
        ResumedAtOffer = game.At == SavedGame.Stage.Over;
        Score = game.Score;
        // A best that a damaged store lost is not left below a score the game has made.
        RaiseBestScore();
        BestScoreArchived = game.BeatBest;
    }

    /// <summary>
    /// Ends the game for good, once: a game over with no continue to follow (the game-over screen
    /// comes), or a game given up for a new one. The game is written to the record of games (a game
    /// given up before it scored is not), and then <see cref="GameFinished"/> tells the keeper to
    /// forget it. A game over is one game however many continues it took; a game that has not
    /// started (nor come back from the last launch) has nothing to finish.
    /// </summary>
    public void FinishTheGame(GameEnd end)
    {
        if (Finished || Guided) return;
        if (end == GameEnd.Over ? CurrentState != State.GameOver : CurrentState == State.WaitingForPlay && !Resumed) return;
        Ending = end;
        if (end == GameEnd.Over || Score > 0)
        {
            // What lies on the board counts too (every block there got there in play).
            foreach (var cell in Board.Grids)
            {
                if (cell.Block is { } block && block.IsAlive()) _highestBlock = Math.Max(_highestBlock, block.Number);
            }
            // The first daily game of a date played to its end is the date's result; the record decides, so
            // a game finished in another copy of the game counts too.
            IsDayResult = Mode == GameMode.Daily && end == GameEnd.Over && DailyResults.Of(World).ResultOf(DailyDate) is null;
            // Another copy of the game on the same data may have finished this very game, kept at the last launch.
            if (!GameRecords.Of(World).Add(Record))
                World.Log.Info($"This game (score {Score}) was recorded already, by another copy of the game or before the last launch ended; it is not recorded again.");
        }
        GameFinished?.Invoke(end);
    }

    private void HandleLanded(Block block)
    {
        _landings++;
        _chain = 0;
        _highestBlock = Math.Max(_highestBlock, block.Number);
    }

    private void HandleMergedNumber(Block block)
    {
        _merges++;
        _longestChain = Math.Max(_longestChain, ++_chain);
        _highestBlock = Math.Max(_highestBlock, block.Number);
        Score += block.Number;
        RaiseBestScore();
    }

    private void HandleBoardFilled()
    {
        RaiseBestScore();
        _playedSeconds = PlayedSeconds;
        CurrentState = State.GameOver;
        Own.Over?.Invoke();
    }

    // A seeded run gives its games the same ids every time, so that runs compare save for save: the
    // id comes from the board's draws as the game begins and the count of games before it, mixed
    // (SplitMix64's finish). Games of other launches and other copies draw differently. Never 0,
    // which stands for none.
    private long NewGameId(int gamesBefore)
    {
        var r = Board.Random.State;
        ulong x = ((ulong)r.A << 32 | r.B) ^ (((ulong)r.C << 32 | r.D) * 0x9E3779B97F4A7C15UL) ^ (uint)gamesBefore;
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        long id = (long)(x & long.MaxValue);
        return id == 0 ? 1 : id;
    }

    // Measured against the best stored before this game, not the stored best as it is now: a game
    // that comes back after a crash may find the best already raised by its own lost last moves.
    private void RaiseBestScore()
    {
        if (Guided) return;
        if (Score > _bestBefore) BestScoreArchived = true;
        switch (Mode)
        {
            case GameMode.Classic:
                if (GameManager.BEST_SCORE >= Score) return;
                GameManager.BEST_SCORE = Score;
                BestScoreArchived = true;
                break;
            case GameMode.Relaxed:
                if (GameManager.BestOf(World, Mode, DailyDate) >= Score) return;
                GameManager.RaiseBestOf(World, Mode, Score);
                BestScoreArchived = true;
                break;
            // A date's best is its recorded games': nothing to store while one is played.
        }
    }

    private sealed class Listeners
    {
        public Action<int>? ScoreChanged;
        public Action? Started;
        public Action? Over;
        public Action? Continued;
    }
}
