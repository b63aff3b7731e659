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

    public const string CopyResultText = "Copy result";
    public const string CopiedText = "Copied";

    /// <summary>The card, taller for a daily game, whose day line and copy button take room.</summary>
    internal Image? _card;
    internal Label? _dayTxt;
    internal Button? _copyBtn;

    /// <summary>The card's parts and where they stand on a daily game's card; they go back for any other.</summary>
    internal SceneObject[] _parts = [];
    internal float[] _dailyY = [];
    private float[] _plainY = [];
    private Vec2 _plainCard;
    internal const float DailyCardGrowth = 200f;

    // The line the copy button puts on the clipboard, made when the card shows.
    private string _result = "";

    /// <summary>
    /// The daily game's result as a short plain line for sharing: "Twofold Daily 2027-01-02: 1234
    /// points, highest block 256", and "(practice)" after a later game of the date.
    /// </summary>
    public static string ResultLine(DateOnly date, int score, int highestBlock, bool dayResult) =>
        string.Create(CultureInfo.InvariantCulture,
            $"Twofold Daily {GameModes.DateText(date)}: {score} points, highest block {highestBlock}{(dayResult ? "" : " (practice)")}");

    /// <summary>What the card says of a daily game: whether it was the date's result.</summary>
    public static string DayLine(DateOnly date, bool dayResult) =>
        $"Daily {GameModes.DateText(date)}  ·  {(dayResult ? "today's result" : "practice, the result stands")}";

    /// <summary>Puts the daily result line on the clipboard.</summary>
    public void OnClickCopy()
    {
        if (_result.Length == 0) return;
        World.Application.CopyToClipboard(_result);
        if (_copyBtn?.SceneObject.GetComponentInChildren<Label>() is { } caption) caption.Text = CopiedText;
    }

    // A daily game's card grows: the day line under the title and the copy button above Restart.
    private void LayOut(bool daily)
    {
        if (_plainY.Length != _parts.Length)
        {
            _plainY = new float[_parts.Length];
            for (int i = 0; i < _parts.Length; i++) _plainY[i] = _parts[i].LocalPosition.Y;
            if (_card is not null) _plainCard = _card.Size;
        }
        for (int i = 0; i < _parts.Length; i++)
            _parts[i].LocalPosition = _parts[i].LocalPosition.WithY(daily ? _dailyY[i] : _plainY[i]);
        if (_card is not null) _card.Size = daily ? _plainCard with { Y = _plainCard.Y + DailyCardGrowth } : _plainCard;
        _dayTxt?.SceneObject.SetActive(daily);
        _copyBtn?.SceneObject.SetActive(daily);
    }

    public override void Show(bool animate, Action? completed)
    {
        var level = LevelManager.Instance!;
        // No continue can follow the game-over screen: the game has ended for good.
        level.FinishTheGame(GameEnd.Over);
        var record = level.Record;
        if (_detailsTxt is not null) _detailsTxt.Text = Details(record);
        bool daily = level.Mode == GameMode.Daily;
        LayOut(daily);
        if (daily)
        {
            _result = ResultLine(level.DailyDate, level.Score, record.HighestBlock, level.IsDayResult);
            if (_dayTxt is not null) _dayTxt.Text = DayLine(level.DailyDate, level.IsDayResult);
            if (_copyBtn?.SceneObject.GetComponentInChildren<Label>() is { } caption) caption.Text = CopyResultText;
        }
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
