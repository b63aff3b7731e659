using System.Collections;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The screens of the game scene: holds the menu, the in-game, pause, game-over and continue
/// panels, chooses between the continue offer and the game-over screen when a game ends, and is
/// how one screen reaches another. It also pauses a game in play when the window loses the focus
/// or a gamepad goes away. (The keys go to the screen on top through its <see cref="ScreenKeys"/>.)
/// </summary>
public sealed class UIManager : Behaviour
{
    public const float GameOverDelay = 0.1f;

    /// <summary>How long a game that came back to its continue offer waits for a video to be ready, in seconds.</summary>
    public const float ResumedOfferWait = 2f;

    /// <summary>The screens of the current world's game scene.</summary>
    public static UIManager? Instance => GameContext.OfCurrent?.Manager<UIManager>();

    internal GameOverPanel? _gameOverPanel;
    internal MenuPanel? _menuPanel;
    internal GamePlayPanel? _gamePlayPanel;
    internal PausePanel? _pausePanel;
    internal ContinuePanel? _continuePanel;
    internal SettingsPanel? _settingsPanel;

    // The window's full screen as last seen, so that a switch with the window's own keys is kept too.
    private bool _fullscreenSeen;
    internal StatsPanel? _statsPanel;
    internal GuidePanel? _guidePanel;
    internal HowToPlayPanel? _howToPlayPanel;

    public GameOverPanel GameOverPanel => _gameOverPanel ?? throw new InvalidOperationException("The scene has no game-over screen.");
    public MenuPanel MenuPanel => _menuPanel ?? throw new InvalidOperationException("The scene has no menu.");
    public GamePlayPanel GamePlayPanel => _gamePlayPanel ?? throw new InvalidOperationException("The scene has no in-game screen.");
    public PausePanel PausePanel => _pausePanel ?? throw new InvalidOperationException("The scene has no pause screen.");

    public SettingsPanel SettingsPanel => _settingsPanel ?? throw new InvalidOperationException("The scene has no settings screen.");

    /// <summary>Opens the settings over the screen on top (the menu or the pause screen).</summary>
    public void OpenSettings()
    {
        var settings = SettingsPanel;
        if (!settings.Showing) settings.Show(true, null);
    }

    internal ContinuePanel ContinuePanel => _continuePanel ?? throw new InvalidOperationException("The scene has no continue offer.");

    public StatsPanel StatsPanel => _statsPanel ?? throw new InvalidOperationException("The scene has no statistics screen.");

    public HowToPlayPanel HowToPlayPanel => _howToPlayPanel ?? throw new InvalidOperationException("The scene has no How to play screen.");

    /// <summary>Opens How to play over the screen on top; from the menu it offers the guided game too.</summary>
    public void OpenHowToPlay(bool withGuide)
    {
        var panel = HowToPlayPanel;
        if (!panel.Showing) panel.Open(withGuide);
    }

    public GuidePanel GuidePanel => _guidePanel ?? throw new InvalidOperationException("The scene has no guide.");

    /// <summary>Whether Play starts the guided game now: it is due, and no game kept from the last launch waits.</summary>
    public bool GuideDue
    {
        get
        {
            if (_guidePanel is null || LevelManager.Instance?.Keeper?.WaitingScore is not null) return false;
            bool played = GameRecords.Of(World).Games > 0 || GameManager.BEST_SCORE > 0;
            return PlayerSettings.Of(World).GuideDue(played);
        }
    }

    /// <summary>Starts the guided game from the menu, which leaves for it.</summary>
    public void StartGuide()
    {
        var level = LevelManager.Instance;
        if (!level.IsAlive() || level!.CurrentState != LevelManager.State.WaitingForPlay) return;
        if (_menuPanel is { } menu && menu.Showing && menu.CurrentShowState != ShowState.HideAnimation) menu.Hide(true, null);
        World.Log.Info("The guided game starts.");
        GuidePanel.Begin(level);
        // The guide's Skip is the way out of it: no pause, and no restart that would be a second way.
        if (_gamePlayPanel is { } play)
        {
            play._pauseBtn?.SceneObject.SetActive(false);
            play._restartBtn?.SceneObject.SetActive(false);
        }
    }

    protected override void OnCreated()
    {
        GameContext.Of(World).SetManager(this);
        _fullscreenSeen = World.Application.Fullscreen;
    }

    // Only the live scene's screens react to a game over: a scene being replaced has switched off.
    protected override void OnEnabled() => LevelManager.GameOver += LevelManagerStageGroupResulted;

    protected override void OnDisabled() => LevelManager.GameOver -= LevelManagerStageGroupResulted;

    /// <summary>A game has ended: the continue offer or the game-over screen follows shortly.</summary>
    public void LevelManagerStageGroupResulted() => StartRoutine(ShowResult());

    private IEnumerator ShowResult()
    {
        // The guide has its own last word on a full column.
        if (LevelManager.Instance is { Guided: true }) yield break;
        yield return new WaitForSeconds(GameOverDelay);
        // A game that comes back to its offer after a crash may be quicker than the first video's
        // loading at the start: it waits a moment for one rather than losing its offer.
        float waited = 0f;
        while (LevelManager.Instance is { ResumedAtOffer: true } && !AdsManager.IsVideoAvailable(false) && waited < ResumedOfferWait)
        {
            yield return null;
            waited += World.Time.DeltaTime;
        }
        // Asked with false, but the answer is about rewarded videos either way.
        if (AdsManager.IsVideoAvailable(false))
        {
            AudioManager.PlaySound(World, GameSounds.Offer);
            ContinuePanel.Show(true, null);
        }
        else
        {
            GameOverPanel.Show(true, null);
        }
    }

    // It answers keys and clicks only: a still screen may rest under it.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFrameTick()
    {
        var input = World.Input;
        if (input.FocusLost && PlayerSettings.Of(World).PauseOnFocusLoss) PauseInPlay("The window lost the focus");
        if (input.PadLost) PauseInPlay("A gamepad went away");
        if (World.Application.Fullscreen != _fullscreenSeen)
        {
            _fullscreenSeen = World.Application.Fullscreen;
            PlayerSettings.Of(World).Fullscreen = _fullscreenSeen;
        }
    }

    // The window went to the background or was minimised, or the pad in the player's hands went
    // away: a game in play pauses as the pause button pauses it, but no ad comes with it, for
    // nobody is looking. Only where the pause button itself could be pressed now: a screen over
    // the game already stops it or has no game under it.
    private void PauseInPlay(string why)
    {
        if (_gamePlayPanel is not { } panel || TopKeys() is null || ShowingScreens.Of(World).Top() != panel) return;
        if (panel._pauseBtn is not { Interactable: true } pause || !pause.SceneObject.ActiveInHierarchy) return;
        World.Log.Info($"{why}: the game is paused.");
        panel.Pause();
    }

    // No screen is at the player's hand while an ad or a shared panel covers it, nor while the
    // screen on top is on its way out.
    private ScreenKeys? TopKeys()
    {
        if (World.Hold.IsHeld || SharedUIManager.AnyShowing) return null;
        var top = ShowingScreens.Of(World).Top();
        if (top is null || top.CurrentShowState == ShowState.HideAnimation) return null;
        return top.GetComponent<ScreenKeys>();
    }
}
