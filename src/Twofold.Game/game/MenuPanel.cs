using System.Collections;
using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The menu over the board at load: play, and the way out of the game. Over a game kept from the
/// last launch, the main button says "Continue" with that game's score, and a second one starts
/// a new game after asking, for the kept game is lost then.
/// </summary>
public sealed class MenuPanel : ShowHidable
{
    public const string QuitTitle = "Quit Twofold?";
    public const string QuitMessage = "Your best score is kept.";
    public const string ContinueText = "Continue";
    public const string NewGameTitle = "Start a new game?";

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

    /// <summary>Over a kept game the board shows only faintly, so its blocks lie clear of the menu's texts and buttons.</summary>
    internal static readonly Color KeptGameDim = UiKit.Dim with { A = 0.88f };

    /// <summary>"Your game in progress (score N) will be lost.", in two lines, so that it reads large on the popup's card.</summary>
    public static string NewGameMessage(int score) =>
        string.Create(CultureInfo.InvariantCulture, $"Your game in progress (score {score})\nwill be lost.");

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

    protected override void OnCreated() => ShowKeptGame();

    // Over a kept game: Continue with its score and a new game; otherwise Play.
    private void ShowKeptGame()
    {
        int? saved = WaitingScore;
        _playBtn?.SceneObject.SetActive(saved is null);
        _continueBtn?.SceneObject.SetActive(saved is not null);
        _newGameBtn?.SceneObject.SetActive(saved is not null);
        if (saved is not null && Dimmer is not null) Dimmer.Color = KeptGameDim;
        if (saved is { } score && _savedScoreTxt is not null)
            _savedScoreTxt.Text = string.Create(CultureInfo.InvariantCulture, $"score {score}");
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
        if (_logo is not null) StartRoutine(Ripple());
    }

    protected override void OnDisabled()
    {
        LevelManager.GameStarted -= HideForStartedGame;
        base.OnDisabled();
    }

    private void HideForStartedGame()
    {
        if (Showing && CurrentShowState != ShowState.HideAnimation) Hide(true, null);
    }
}
