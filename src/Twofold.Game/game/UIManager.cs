using System.Collections;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The screens of the game scene: holds the menu, the in-game, pause, game-over and continue
/// panels, chooses between the continue offer and the game-over screen when a game ends, and is
/// how one screen reaches another. It also hands the keys Enter and Esc (and a pad's A, B and Start) to the screen on top, and
/// pauses a game in play when the window loses the focus.
/// </summary>
public sealed class UIManager : Behaviour
{
    public const float GameOverDelay = 0.1f;

    static UIManager() => StaticState.Register(() => Instance = null);

    /// <summary>The screens of the current game scene.</summary>
    public static UIManager? Instance { get; private set; }

    internal GameOverPanel? _gameOverPanel;
    internal MenuPanel? _menuPanel;
    internal GamePlayPanel? _gamePlayPanel;
    internal PausePanel? _pausePanel;
    internal ContinuePanel? _continuePanel;
    internal StatsPanel? _statsPanel;

    public GameOverPanel GameOverPanel => _gameOverPanel ?? throw new InvalidOperationException("The scene has no game-over screen.");
    public MenuPanel MenuPanel => _menuPanel ?? throw new InvalidOperationException("The scene has no menu.");
    public GamePlayPanel GamePlayPanel => _gamePlayPanel ?? throw new InvalidOperationException("The scene has no in-game screen.");
    public PausePanel PausePanel => _pausePanel ?? throw new InvalidOperationException("The scene has no pause screen.");

    internal ContinuePanel ContinuePanel => _continuePanel ?? throw new InvalidOperationException("The scene has no continue offer.");

    public StatsPanel StatsPanel => _statsPanel ?? throw new InvalidOperationException("The scene has no statistics screen.");

    protected override void OnCreated() => Instance = this;

    // Only the live scene's screens react to a game over: a scene being replaced has switched off.
    protected override void OnEnabled() => LevelManager.GameOver += LevelManagerStageGroupResulted;

    protected override void OnDisabled() => LevelManager.GameOver -= LevelManagerStageGroupResulted;

    /// <summary>A game has ended: the continue offer or the game-over screen follows shortly.</summary>
    public void LevelManagerStageGroupResulted() => StartRoutine(ShowResult());

    private IEnumerator ShowResult()
    {
        yield return new WaitForSeconds(GameOverDelay);
        // Asked with false, but the answer is about rewarded videos either way.
        if (AdsManager.IsVideoAvailable(false)) ContinuePanel.Show(true, null);
        else GameOverPanel.Show(true, null);
    }

    // It answers keys and clicks only: a still screen may rest under it.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFrameTick()
    {
        var input = World.Input;
        if (input.FocusLost) PauseForLostFocus();
        bool enter = ScreenKeys.WasEnterPressed(input), back = input.WasKeyPressed(Key.Escape);
        bool start = input.WasKeyPressed(Key.PadStart);
        if (!enter && !back && !start) return;
        var keys = TopKeys();
        if (keys is null) return;
        if (start) PressStart(keys);
        else if (enter) keys.PressEnter();
        else keys.PressBack();
    }

    // A pad's Start pauses a running game and, on the pause screen, goes back to it. Elsewhere it
    // does nothing: it is no second Enter that might press a button the player did not mean.
    private void PressStart(ScreenKeys keys)
    {
        if (keys.SceneObject == _gamePlayPanel?.SceneObject) keys.PressBack();
        else if (keys.SceneObject == _pausePanel?.SceneObject) keys.PressEnter();
    }

    // The window went to the background or was minimised: a game in play pauses as the pause
    // button pauses it, but no ad comes with it, for nobody is looking. Only where the pause button
    // itself could be pressed now: a screen over the game already stops it or has no game under it.
    private void PauseForLostFocus()
    {
        if (_gamePlayPanel is not { } panel || TopKeys() is null || ScreenOrder.Top() != panel) return;
        if (panel._pauseBtn is not { Interactable: true } pause || !pause.SceneObject.ActiveInHierarchy) return;
        World.Log.Info("The window lost the focus: the game is paused.");
        panel.Pause();
    }

    // No screen gets a key while an ad or a shared panel covers it (the popup and the rating
    // prompt answer their own keys; the consent question and the loading panel take none), nor
    // while the screen on top is on its way out.
    private ScreenKeys? TopKeys()
    {
        if (World.Hold.IsHeld || SharedUIManager.AnyShowing) return null;
        var top = ScreenOrder.Top();
        if (top is null || top.CurrentShowState == ShowState.HideAnimation) return null;
        return top.GetComponent<ScreenKeys>();
    }
}
