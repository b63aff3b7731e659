using System.Collections;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The menu over the board at load: play, and the way out of the game. Over a game kept from the
/// last launch, the main button says "Continue" with that game's score, and a second one starts
/// a new game after asking, for the kept game is lost then.
/// </summary>
public sealed class MenuPanel : ShowHidable
{
    /// <summary>The quit question's title, in the player's language.</summary>
    public static string QuitTitle => Messages.Get("Quit Twofold?");

    public static string QuitMessage => Messages.Get("Your best score is kept.");

    /// <summary>The new-game question's title over a kept game, in the player's language.</summary>
    public static string NewGameTitle => Messages.Get("Start a new game?");

    /// <summary>The title's tiles, which now and then ripple while the menu waits.</summary>
    internal SceneObject? _logo;

    public const float RippleEvery = 3.5f;
    public const float RippleSeconds = 1.1f;
    private const float RippleHeight = 16f;

    private static readonly WaitForSeconds RipplePause = new(RippleEvery);

    /// <summary>Where the main and new-game buttons stand over a kept game: the main one goes up to make room.</summary>
    internal const float ContinueY = -120f;
    internal const float NewGameY = 62f;

    internal Button? _playBtn;
    internal Button? _continueBtn;
    internal Label? _savedScoreTxt;
    internal Button? _newGameBtn;

    /// <summary>The mode buttons, in the order of <see cref="GameModes.All"/>; the chosen one stands out.</summary>
    internal Button[] _modeBtns = [];
    internal Label? _bestCaption;
    internal Label? _bestTxt;

    /// <summary>What the chosen mode is, in a line; over a kept game its place is the Continue button's.</summary>
    internal Label? _modeHint;

    /// <summary>How far apart the round buttons' middles stand.</summary>
    internal const float RoundStep = 197f;

    /// <summary>The round buttons' names, in their order, and the height of their first line.</summary>
    internal Label[] _roundCaptions = [];
    internal float _roundCaptionY;

    /// <summary>How far the second line of names stands below the first, and the least room between two names of a line.</summary>
    internal const float SecondCaptionLine = 46f;
    private const float CaptionGap = 10f;

    // A name under an end button keeps this far from its middle, so it stays inside the picture.
    private const float EdgeReach = UiKit.ScreenWidth * 0.5f - 2f * RoundStep - 8f;

    /// <summary>
    /// On two lines, each name has the room of about two buttons: the outer ones as far as the
    /// picture's edge, the middle one between them, and the two on the second line share the row.
    /// </summary>
    private static readonly float[] TwoLineWidths = [2f * EdgeReach, 430f, 2f * (2f * RoundStep - EdgeReach - CaptionGap), 326f, 2f * EdgeReach];

    /// <summary>
    /// The round buttons' names stand in one line under them while they fit there, each as wide as
    /// it is; where a language's names (or a larger text size) are too long for that, every other
    /// name steps down to a second line, so each has about two buttons' width.
    /// </summary>
    internal void ArrangeRoundCaptions()
    {
        int n = _roundCaptions.Length;
        if (n == 0) return;
        float scale = World.TextScale / (SceneObject.GetComponent<UiGroup>()?.TextZoom ?? 1f);
        Span<float> wide = stackalloc float[n];
        for (int i = 0; i < n; i++) wide[i] = UiKit.EstimateTextWidth(_roundCaptions[i].Text, _roundCaptions[i].FontSize * scale);
        bool oneLine = wide[0] * 0.5f <= EdgeReach && wide[n - 1] * 0.5f <= EdgeReach;
        for (int i = 0; i + 1 < n; i++)
            if ((wide[i] + wide[i + 1]) * 0.5f + CaptionGap > RoundStep) oneLine = false;
        for (int i = 0; i < n; i++)
        {
            var label = _roundCaptions[i];
            bool second = !oneLine && i % 2 == 1;
            label.SceneObject.LocalPosition = label.SceneObject.LocalPosition with { Y = _roundCaptionY + (second ? SecondCaptionLine : 0f) };
            label.Size = label.Size with { X = oneLine ? wide[i] + 4f : TwoLineWidths[Math.Min(i, TwoLineWidths.Length - 1)] };
        }
    }

    /// <summary>Where the mode's line and Play stand while the line takes one line of text.</summary>
    internal const float HintY = -160f;
    internal const float PlayY = -20f;
    private const float PlayHalfHeight = 85f;
    private const float HintGap = 10f;

    /// <summary>
    /// The mode's line stands between the best and Play; where it takes two lines at a large text
    /// size, it starts just under the best and Play steps down below it.
    /// </summary>
    internal void ArrangeHint()
    {
        if (_modeHint is null || _playBtn is null || _bestTxt is null) return;
        int lines = Math.Max(1, UiKit.LinesOf(_modeHint));
        // The capitals of the first line to the baseline of the last, as the painter sets them.
        float size = UiKit.LineHeight(_modeHint) / TextLines.LineAdvance;
        float half = size * (UiKit.CapHeightPerSize * 0.5f + (lines - 1) * TextLines.LineAdvance * 0.5f);
        float bestBottom = _bestTxt.SceneObject.LocalPosition.Y + UiKit.LineHeight(_bestTxt) / TextLines.LineAdvance * UiKit.CapHeightPerSize * 0.5f;
        float hintY = MathF.Max(HintY, bestBottom + HintGap + half);
        _modeHint.SceneObject.LocalPosition = _modeHint.SceneObject.LocalPosition with { Y = hintY };
        float playY = MathF.Max(PlayY, hintY + half + HintGap + PlayHalfHeight);
        _playBtn.SceneObject.LocalPosition = _playBtn.SceneObject.LocalPosition with { Y = playY };
    }

    /// <summary>Each mode in a line, for a player choosing, in the player's language.</summary>
    public static string HintOf(GameMode mode) => mode switch
    {
        GameMode.Relaxed => Messages.Get("No hurry: the block waits until you drop it."),
        GameMode.Daily => Messages.Get("Today's game, the same for every player."),
        _ => Messages.Get("The blocks fall on their own."),
    };

    /// <summary>"Classic", "Relaxed", "Daily": a mode's name on the screens, in the player's language.</summary>
    public static string ModeTitle(GameMode mode) => mode switch
    {
        // Translators: the game mode whose falling block waits until it is dropped.
        GameMode.Relaxed => Messages.Get("Relaxed"),
        // Translators: the game mode of one game a day, the same for every player.
        GameMode.Daily => Messages.Get("Daily"),
        // Translators: the game mode in which the blocks fall on their own.
        _ => Messages.Get("Classic"),
    };

    /// <summary>The chosen mode's button colour, and the others'.</summary>
    internal static readonly Color ChosenModeColor = UiKit.Secondary;
    internal static readonly Color OtherModeColor = UiKit.Neutral;

    /// <summary>The daily best before today's game is played, in the player's language.</summary>
    public static string NotPlayedText => Messages.Get("Not played yet");

    // Today's daily result, read from the record when the menu shows or the mode changes (never in a frame tick).
    private int? _todayResult;

    /// <summary>The controls line, lit over the in-game one that the menu's dimmer darkens.</summary>
    internal SceneObject? _controlsHint;

    /// <summary>Over a kept game the board shows only faintly, so its blocks lie clear of the menu's texts and buttons.</summary>
    internal static readonly Color KeptGameDim = UiKit.Dim with { A = 0.88f };

    /// <summary>"Your game in progress (score N) will be lost.", in two lines, so that it reads large on the popup's card.</summary>
    public static string NewGameMessage(int score) =>
        // Translators: two lines on the question's card; {0} is the kept game's score.
        Messages.Format("Your game in progress (score {0})\nwill be lost.", score);

    // The keeper of the game scene, once the scene has handed it over (see Follow).
    private SavedGameKeeper? _keeper;

    private int? WaitingScore => (_keeper ?? LevelManager.Instance?.Keeper)?.WaitingScore;

    /// <summary>
    /// The menu's buttons follow the keeper of the game scene, whichever of the two the scene makes
    /// first: the game it holds now, and the game it lays on the board later.
    /// </summary>
    public void Follow(SavedGameKeeper keeper)
    {
        ArgumentNullException.ThrowIfNull(keeper);
        if (_keeper == keeper) return;
        if (_keeper is not null) _keeper.Restored -= ShowKeptGame;
        _keeper = keeper;
        keeper.Restored += ShowKeptGame;
        ShowKeptGame();
    }

    protected override void OnCreated()
    {
        ShowKeptGame();
        ShowMode();
    }

    /// <summary>
    /// Chooses the mode of a new game (remembered for the next launch). Over a kept game it changes
    /// what "New game" starts; "Continue" goes on with the kept game in its own mode.
    /// </summary>
    public void OnClickMode(GameMode mode)
    {
        if (CurrentShowState == ShowState.HideAnimation || LevelManager.Instance?.CurrentState is not (null or LevelManager.State.WaitingForPlay)) return;
        var context = GameContext.Of(World);
        context.Settings.Mode = mode;
        context.Mode = mode;
        LevelManager.Instance?.FollowChosenMode();
        ShowMode();
    }

    /// <summary>The best the menu shows for the chosen mode; for Daily today's result, or −1 before it is played.</summary>
    internal int ShownBest()
    {
        var mode = GameContext.Of(World).Mode;
        int best = mode switch
        {
            GameMode.Classic => GameManager.BEST_SCORE,
            GameMode.Relaxed => PrefManager.GetInt(GameManager.RELAXED_BEST_SCORE_KEY, 0),
            _ => _todayResult ?? -1,
        };
        // A kept game of the mode has made its score (after the records are reset, it is the best there is).
        var level = LevelManager.Instance;
        if (mode != GameMode.Daily && level.IsAlive() && level.Mode == mode) best = Math.Max(best, level.Score);
        return best;
    }

    /// <summary>The caption over the menu's best: whose best it is, and for Daily the streak (in days played in a row).</summary>
    public static string BestCaptionOf(GameMode mode, bool played, int streak) => mode switch
    {
        GameMode.Relaxed => Messages.Get("RELAXED BEST"),
        // Translators: {0} is how many days in a row the daily game was played.
        GameMode.Daily when played => Messages.Format("TODAY'S RESULT  ·  STREAK {0}", Messages.Number(streak)),
        // Translators: {0} is how many days in a row the daily game was played.
        GameMode.Daily => Messages.Format("TODAY'S GAME  ·  STREAK {0}", Messages.Number(streak)),
        _ => Messages.Get("BEST"),
    };

    // The chosen mode's button stands out; the caption and the best follow the mode.
    private void ShowMode()
    {
        var context = GameContext.Of(World);
        var mode = context.Mode;
        for (int i = 0; i < _modeBtns.Length && i < GameModes.All.Length; i++)
        {
            _modeBtns[i].Color = GameModes.All[i] == mode ? ChosenModeColor : OtherModeColor;
            Caption(_modeBtns[i], ModeTitle(GameModes.All[i]));
        }
        int streak = 0;
        _todayResult = null;
        if (mode == GameMode.Daily)
        {
            var daily = DailyResults.Of(World);
            _todayResult = daily.ResultOf(context.Today)?.Score;
            streak = daily.Streak(context.Today);
        }
        if (_bestCaption is not null) _bestCaption.Text = BestCaptionOf(mode, _todayResult is not null, streak);
        // Once today's daily result stands, a new daily game of today is practice.
        if (_playBtn is not null)
        {
            if (_todayResult is not null) UiKit.Recaption(_playBtn, "Practice");
            else UiKit.Recaption(_playBtn, "Play");
        }
        if (_modeHint is not null)
        {
            _modeHint.Text = HintOf(mode);
            _modeHint.SceneObject.SetActive(WaitingScore is null);
            ArrangeHint();
        }
    }


    /// <summary>A mode button's name, written in the player's language (the buttons are built without one).</summary>
    private static void Caption(Button button, string text)
    {
        if (button.SceneObject.GetComponentInChildren<Label>() is { } label) label.Text = text;
    }

    // The texts built here from values are written again in a new language.
    private void OnLanguageChanged()
    {
        ShowKeptGame();
        ShowMode();
    }

    public override void Show(bool animate, Action? completed)
    {
        _controlsHint?.SetActive(true);
        ShowMode();
        base.Show(animate, completed);
    }

    /// <summary>
    /// The menu's own controls line goes at once: shrinking with the menu as it fades, it would
    /// stand for a moment as a second line over the game's.
    /// </summary>
    public override void Hide(bool animate, Action? completed)
    {
        base.Hide(animate, completed);
        _controlsHint?.SetActive(false);
    }

    // Over a kept game: Continue with its score and a new game; otherwise Play.
    private void ShowKeptGame()
    {
        int? saved = WaitingScore;
        _playBtn?.SceneObject.SetActive(saved is null);
        _continueBtn?.SceneObject.SetActive(saved is not null);
        _newGameBtn?.SceneObject.SetActive(saved is not null);
        if (saved is not null && Dimmer is not null) Dimmer.Color = KeptGameDim;
        _modeHint?.SceneObject.SetActive(saved is null);
        if (saved is { } score && _savedScoreTxt is not null)
            // Translators: under Continue on the menu; {0} is the kept game's score.
            _savedScoreTxt.Text = Messages.Format("score {0}", score);
    }

    /// <summary>Hides the menu and starts the game (or goes on with the kept one).</summary>
    public void OnClickPlay()
    {
        // Pressed again as the menu leaves (a double click, or P and then a click): the game has
        // started already, and there is nothing more to do.
        if (CurrentShowState == ShowState.HideAnimation || LevelManager.Instance?.CurrentState != LevelManager.State.WaitingForPlay) return;
        // A newcomer's first Play is the guided game.
        if (UIManager.Instance is { } ui && ui.GuideDue)
        {
            ui.StartGuide();
            return;
        }
        Hide(true, null);
        LevelManager.Instance!.StartTheGame();
    }

    /// <summary>Opens the statistics screen over the menu.</summary>
    public void OnClickStats() => UIManager.Instance!.StatsPanel.Show(true, null);

    /// <summary>A fresh game; over a kept game only once the player has said yes to losing it.</summary>
    public void OnClickNewGame()
    {
        if (WaitingScore is not { } score)
        {
            StartNewGame();
            return;
        }
        SharedUIManager.PopUpPanel.ShowAsConfirmation(NewGameTitle, NewGameMessage(score), yes =>
        {
            if (yes) StartNewGame();
        }, yesLosesSomething: true);
    }

    // The kept game ends here, given up (recorded, and forgotten at once, so no launch in between
    // brings it back); the fresh board comes with the restart's own new game.
    private void StartNewGame()
    {
        LevelManager.Instance?.FinishTheGame(GameEnd.NewGame);
        GameManager.LoadGame(World, new LoadGameData(GameType.Restart, 0), false, 1f);
    }

    /// <summary>Asks before closing the game; only "Yes" quits.</summary>
    public void OnClickQuit()
    {
        var world = World;
        SharedUIManager.PopUpPanel.ShowAsConfirmation(QuitTitle, QuitMessage, yes =>
        {
            if (yes) world.Application.Quit();
        });
    }

    /// <summary>
    /// The menu is the screen on top: a screen or popup opened over it (the settings, the
    /// statistics, a question) hides or dims the title, so its ripple waits.
    /// </summary>
    private bool OnTop => ShowingScreens.Of(World).Top() == this;

    // A small idle motion: a ripple runs through the title's tiles every few seconds, and between
    // ripples the menu stands still (the window need not draw it again). Under another screen
    // no ripple starts and a running one stops, so that screen stays still; it comes back, at
    // the next ripple's time, once the menu is on top again.
    private IEnumerator Ripple()
    {
        var logo = _logo;
        if (logo is null) yield break;
        var tiles = logo.Children;
        var rest = new float[tiles.Count];
        for (int i = 0; i < rest.Length; i++) rest[i] = tiles[i].LocalPosition.Y;
        while (true)
        {
            yield return RipplePause;
            if (PlayerSettings.Of(World).ReducedMotion || !OnTop) continue;
            for (float t = 0f; t < RippleSeconds && OnTop; t += World.Time.DeltaTime)
            {
                for (int i = 0; i < rest.Length; i++)
                {
                    // Each tile hops once, a little after its left neighbour.
                    float local = t / RippleSeconds * (1f + 0.6f) - i * 0.6f / rest.Length;
                    float hop = local is > 0f and < 1f ? MathF.Sin(local * MathF.PI) : 0f;
                    var p = tiles[i].LocalPosition;
                    tiles[i].LocalPosition = p with { Y = rest[i] - RippleHeight * hop };
                }
                yield return null;
            }
            for (int i = 0; i < rest.Length; i++) tiles[i].LocalPosition = tiles[i].LocalPosition with { Y = rest[i] };
        }
    }

    // A game started another way (the key P) would leave the menu standing over the board, so the
    // menu leaves whenever a game starts while it is up and not already on its way out.
    protected override void OnEnabled()
    {
        base.OnEnabled();
        LevelManager.GameStarted += HideForStartedGame;
        Translations.Of(World).Changed += OnLanguageChanged;
        if (_logo is not null) StartRoutine(Ripple());
    }

    protected override void OnDisabled()
    {
        LevelManager.GameStarted -= HideForStartedGame;
        Translations.Of(World).Changed -= OnLanguageChanged;
        base.OnDisabled();
    }

    private void HideForStartedGame()
    {
        if (Showing && CurrentShowState != ShowState.HideAnimation) Hide(true, null);
    }
}
