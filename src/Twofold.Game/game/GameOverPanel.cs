using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The game-over screen: the score and best score, restart or back to the menu, and now and then the rating prompt.</summary>
public sealed class GameOverPanel : ShowHidable
{
    public const string ScorePrefix = "Score : ";
    public const string BestPrefix = " Best : ";
    public const float RatingDelay = 1f;

    internal Label? _scoreTxt;
    internal Label? _bestTxt;
    internal Label? _detailsTxt;

    public override void Show(bool animate, Action? completed)
    {
        var level = LevelManager.Instance!;
        // The game has finally ended: no continue can follow the game-over screen.
        level.RecordTheGame();
        if (_detailsTxt is not null) _detailsTxt.Text = Details(level.Record);
        // The game has ended for good: it is not to come back at the next launch.
        level.Keeper?.Forget();
        if (_scoreTxt is not null) _scoreTxt.Text = ScorePrefix + level.Score.ToString(CultureInfo.InvariantCulture);
        if (_bestTxt is not null) _bestTxt.Text = BestPrefix + GameManager.BEST_SCORE.ToString(CultureInfo.InvariantCulture);
        AdsManager.ShowOrPassAdsIfCan();
        if (level.BestScoreArchived && RatingPopUp.Available) Invoke(ShowRating, RatingDelay);
        base.Show(animate, completed);
    }

    /// <summary>The line under the scores: the game's highest block, its merges and its played time.</summary>
    public static string Details(in GameRecord game) =>
        string.Create(CultureInfo.InvariantCulture, $"Highest {game.HighestBlock}   {game.Merges} merges   {GameRecord.FormatTime(game.PlayedSeconds)}");

    private void ShowRating()
    {
        var rating = SharedUIManager.RatingPopUp;
        if (rating.IsAlive()) rating.Show(true, null);
    }

    /// <summary>A new game at once, without the loading panel.</summary>
    public void OnClickRestart() => GameManager.LoadGame(new LoadGameData(GameType.Restart, 0), false, 1f);

    /// <summary>Back to the menu of a fresh game scene.</summary>
    public void OnClickMenu() => GameManager.LoadGame(new LoadGameData(GameType.New, 0), false, 1f);
}
