using System.Collections;
using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The in-game screen: score and best score over the board, pause and restart.</summary>
public sealed class GamePlayPanel : ShowHidable
{
    internal Label? _scoreTxt;
    internal Label? _bestTxt;

    /// <summary>The pause button: enabled only while a game runs, so a pause never lands on an ended game.</summary>
    internal Button? _pauseBtn;

    internal Button? _restartBtn;

    /// <summary>The score, buttons and next number: faded out before a game, so the menu stands over the board alone.</summary>
    internal List<UiGroup> _hudGroups = new();

    public const float HudFadeSeconds = 0.3f;

    private int _shownScore = int.MinValue;
    private int _shownBest = int.MinValue;

    // The numbers' sizes as the scene set them; a number too long for its box is set smaller.
    private float _scoreSize, _bestSize;

    protected override void OnCreated()
    {
        _scoreSize = _scoreTxt?.FontSize ?? 0f;
        _bestSize = _bestTxt?.FontSize ?? 0f;
    }

    // It follows what others change, a frame behind at most: it never moves on its own.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFrameTick()
    {
        var level = LevelManager.Instance;
        if (level.IsAlive()) Show(_scoreTxt, level.Score, ref _shownScore, _scoreSize);
        // The best is read from the store every frame: merges raise it as they happen.
        Show(_bestTxt, BestScoreText.Shown(), ref _shownBest, _bestSize);
    }

    // The pause button follows the game's state as it changes, not a frame later, so no click or
    // key in between can pause a game that has just ended.
    protected override void OnEnabled()
    {
        base.OnEnabled();
        LevelManager.GameStarted += EnablePause;
        LevelManager.GameContinued += EnablePause;
        LevelManager.GameOver += DisablePause;
        LevelManager.GameStarted += ShowHud;
        var level = LevelManager.Instance;
        SetPause(level.IsAlive() && level.CurrentState == LevelManager.State.Playing);
        SetHudAlpha(level.IsAlive() && level.CurrentState == LevelManager.State.WaitingForPlay ? 0f : 1f);
    }

    private void ShowHud()
    {
        if (IsActiveAndEnabled) StartRoutine(FadeInHud());
    }

    private IEnumerator FadeInHud()
    {
        for (float t = 0f; t < HudFadeSeconds; t += World.Time.UnscaledDeltaTime)
        {
            SetHudAlpha(t / HudFadeSeconds);
            yield return null;
        }
        SetHudAlpha(1f);
    }

    private void SetHudAlpha(float alpha)
    {
        for (int i = 0; i < _hudGroups.Count; i++) _hudGroups[i].Alpha = alpha;
    }

    protected override void OnDisabled()
    {
        LevelManager.GameStarted -= EnablePause;
        LevelManager.GameContinued -= EnablePause;
        LevelManager.GameOver -= DisablePause;
        LevelManager.GameStarted -= ShowHud;
        base.OnDisabled();
    }

    private void EnablePause() => SetPause(true);

    private void DisablePause() => SetPause(false);

    private void SetPause(bool enabled)
    {
        if (_pauseBtn.IsAlive()) _pauseBtn.Interactable = enabled;
    }

    // The label changes only when the number does; its text is written out only when drawn, so
    // play without a window formats nothing.
    private static void Show(Label? label, int value, ref int shown, float fontSize)
    {
        if (label is null || value == shown) return;
        shown = value;
        label.SetNumber(value);
        label.FontSize = UiKit.FitFontSize(value, fontSize, label.Size.X);
    }

    /// <summary>Gives the ad pacing its chance, stops scaled time and opens the pause screen.</summary>
    public void OnClickPause()
    {
        AdsManager.ShowOrPassAdsIfCan();
        Pause();
    }

    /// <summary>Stops scaled time and opens the pause screen, without the ad opportunity of the button.</summary>
    public void Pause()
    {
        PlayRecord.Of(World).Pauses++;
        World.Time.TimeScale = 0f;
        UIManager.Instance!.PausePanel.Show(true, null);
    }

    /// <summary>The restart question's title, in the player's language.</summary>
    public static string RestartTitle => Messages.Get("Restart?");

    /// <summary>What the restart question says of a game that has scored (the score in plain digits, as the screen shows it).</summary>
    public static string RestartMessage(int score) =>
        // Translators: {0} is the score of the game a restart would throw away.
        Messages.Format("This game (score {0}) will be lost.", score.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A new game behind the loading panel. Once the game has scored, a stray click must not throw
    /// it away: the game stops while the player is asked, and only "Yes" restarts.
    /// </summary>
    public void OnClickRestart()
    {
        var level = LevelManager.Instance;
        var popup = SharedUIManager.Instance?._popUpPanel;
        // Nothing to lose, or no way to ask (a scene without the shared panels): at once.
        if (!level.IsAlive() || level.Score <= 0 || level.CurrentState != LevelManager.State.Playing || !popup.IsAlive() || popup.Showing)
        {
            Restart();
            return;
        }
        var time = World.Time;
        popup.ShowAsConfirmation(RestartTitle, RestartMessage(level.Score), yes =>
        {
            time.TimeScale = 1f;
            if (yes) Restart();
        }, yesLosesSomething: true);
        time.TimeScale = 0f;
    }

    private void Restart()
    {
        LevelManager.Instance?.FinishTheGame(GameEnd.Restarted);
        GameManager.LoadGame(World, new LoadGameData(GameType.Restart, 0), true, 1f);
    }
}
