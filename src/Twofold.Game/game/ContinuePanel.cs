using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The offer after a game over: watch a rewarded video to clear the bottom rows and play on. The
/// continue button counts down; halfway a skip button appears; skipping, or letting the countdown
/// run out, leads to the game-over screen.
/// </summary>
public sealed class ContinuePanel : ShowHidable
{
    /// <summary>The text size of the countdown's seconds.</summary>
    public const float SecondsSize = 140f;

    internal TimeOutProgressBar? _continueBtn;
    internal Button? _skipBtn;

    // The video was watched and the game plays on.
    private static bool Taken => LevelManager.Instance is { } level && level.IsAlive() && level.CurrentState != LevelManager.State.GameOver;

    private TimeOutProgressBar ContinueBtn => _continueBtn ?? throw new InvalidOperationException("The continue offer has no continue button.");

    // The countdown's length as the scene set it; more time makes it three times as long.
    private float _baseTimeOut;

    protected override void OnCreated() => ContinueBtn.TimeOut += _ => OnClickSkip();

    public override void Show(bool animate, Action? completed)
    {
        // Showing switches the countdown on with the panel, which starts it at its full length.
        // Taken before the first show changes it (the panel is made switched off, so creation comes late).
        if (_baseTimeOut <= 0f) _baseTimeOut = ContinueBtn.MaxTimeOut;
        ContinueBtn.MaxTimeOut = _baseTimeOut * PlayerSettings.Of(World).OfferTimeFactor;
        base.Show(animate, completed);
        _skipBtn?.SceneObject.SetActive(false);
        // Never cancelled: a reveal left over from an earlier offer may still come early.
        Invoke(ShowSkip, ContinueBtn.MaxTimeOut * 0.5f);
    }

    private void ShowSkip() => _skipBtn?.SceneObject.SetActive(true);

    /// <summary>Plays a rewarded video; only a watched one continues the game.</summary>
    public void OnClickContinue()
    {
        // Once taken, the offer is done: a second press while it leaves would play another video
        // and clear rows of the game that has just resumed.
        if (Taken) return;
        World.Log.Debug("OnClickContinue");
        AdsManager.ShowVideoAds(true, success =>
        {
            // Not watched or not available: the offer stays open and the countdown goes on.
            if (!success) return;
            LevelManager.Instance!.ContinueTheGame();
            PlayRecord.Of(World).Continues++;
            Hide(true, null);
        });
    }

    /// <summary>Declines the offer: the game-over screen comes up as this panel leaves.</summary>
    public void OnClickSkip()
    {
        // Once taken there is nothing left to decline: the skip button or a countdown running out
        // while the offer leaves would put the game-over screen over the resumed game.
        if (Taken) return;
        // Declined already: the countdown running out as the offer leaves changes nothing more.
        if (CurrentShowState == ShowState.HideAnimation) return;
        Hide(true, null);
        UIManager.Instance!.GameOverPanel.Show(true, null);
    }
}
