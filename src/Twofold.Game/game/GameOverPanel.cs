using System.Collections;
using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The game-over screen: the score and best score, restart or back to the menu, and now and then the rating prompt.</summary>
public sealed class GameOverPanel : ShowHidable
{
    public const string ScorePrefix = "Score : ";
    public const string BestPrefix = " Best : ";
    public const float RatingDelay = 1f;

    public const string NewBestText = "New best!";

    internal Label? _scoreTxt;
    internal Label? _bestTxt;
    internal Label? _detailsTxt;

    /// <summary>The mark of a game that beat the best score; hidden for any other game.</summary>
    internal SceneObject? _newBest;

    public override void Show(bool animate, Action? completed)
    {
        var level = LevelManager.Instance!;
        // No continue can follow the game-over screen: the game has ended for good.
        level.FinishTheGame(GameEnd.Over);
        if (_detailsTxt is not null) _detailsTxt.Text = Details(level.Record);
        if (_scoreTxt is not null) _scoreTxt.Text = ScorePrefix + level.Score.ToString(CultureInfo.InvariantCulture);
        if (_bestTxt is not null) _bestTxt.Text = BestPrefix + BestScoreText.Shown().ToString(CultureInfo.InvariantCulture);
        AdsManager.ShowOrPassAdsIfCan();
        if (level.BestScoreArchived && RatingPopUp.Available) Invoke(ShowRating, RatingDelay);
        base.Show(animate, completed);
        _newBest?.SetActive(level.BestScoreArchived);
        AudioManager.PlaySound(World, level.BestScoreArchived ? GameSounds.NewBest : GameSounds.GameOver);
        if (level.BestScoreArchived && _newBest is { } mark)
        {
            mark.LocalScale = Vec3.One;
            if (!PlayerSettings.Of(World).ReducedMotion) StartRoutine(Celebrate(mark));
        }
    }

    // The mark pops in with a little overshoot as the card arrives, then rests tilted on its corner.
    private IEnumerator Celebrate(SceneObject mark)
    {
        const float delay = 0.15f, grow = 0.35f;
        float t = 0f;
        mark.LocalScale = new Vec3(0f, 0f, 1f);
        while (t < delay + grow)
        {
            t += World.Time.UnscaledDeltaTime;
            float n = Math.Clamp((t - delay) / grow, 0f, 1f);
            // Back-out easing: past full size and back.
            float c = 1.70158f, u = n - 1f;
            float s = 1f + (c + 1f) * u * u * u + c * u * u;
            mark.LocalScale = new Vec3(s, s, 1f);
            yield return null;
        }
        mark.LocalScale = Vec3.One;
    }

    /// <summary>The line under the scores: the game's highest block, its merges and its played time.</summary>
    public static string Details(in GameRecord game) =>
        string.Create(CultureInfo.InvariantCulture, $"Highest {game.HighestBlock}  {game.Merges} merges  {GameRecord.FormatTime(game.PlayedSeconds)}");

    private void ShowRating()
    {
        var rating = SharedUIManager.RatingPopUp;
        if (rating.IsAlive()) rating.Show(true, null);
    }

    /// <summary>A new game at once, without the loading panel.</summary>
    public void OnClickRestart() => GameManager.LoadGame(World, new LoadGameData(GameType.Restart, 0), false, 1f);

    /// <summary>Back to the menu of a fresh game scene.</summary>
    public void OnClickMenu() => GameManager.LoadGame(World, new LoadGameData(GameType.New, 0), false, 1f);
}
