using System.Collections;
using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The game-over screen: the score and best score, restart or back to the menu, and now and then
/// the rating prompt. Its lines are in the player's language: the words are translated, the score
/// and the best stay plain digits after them, and the counts of the line under them are grouped
/// as the language groups digits.
/// </summary>
public sealed class GameOverPanel : ShowHidable
{
    /// <summary>The English of the score's line; the screen shows its translation (<see cref="ScoreLine"/>).</summary>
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
    internal Image? _shadow;
    private float _copyY;
    private bool _daily;

    // The line the copy button puts on the clipboard, made when the card shows.
    private string _result = "";

    /// <summary>The score's line: "Score : " in the player's language, then the score's plain digits.</summary>
    public static string ScoreLine(int score) =>
        // Translators: the score's digits follow the last character, as they stand; keep its spacing.
        Messages.Get("Score : ") + score.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best score's line: " Best : " in the player's language, then the best's plain digits.</summary>
    public static string BestLine(int best) =>
        // Translators: the best score's digits follow the last character, as they stand; keep its spacing.
        Messages.Get(" Best : ") + best.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The daily game's result as a short plain line for sharing: "Twofold Daily 2027-01-02: 1234
    /// points, highest block 256", and "(practice)" after a later game of the date. It is written in
    /// the player's language, as the player shares it with people who read the player's messages;
    /// the score stays the card's plain digits, so the line and the card show one number.
    /// </summary>
    public static string ResultLine(DateOnly date, int score, int highestBlock, bool dayResult)
    {
        string day = GameModes.DateText(date), points = score.ToString(CultureInfo.InvariantCulture);
        string block = highestBlock.ToString(CultureInfo.InvariantCulture);
        return dayResult
            // Translators: the daily result the player copies to share; {1} is the date, {2} the score, {3} the highest block's number.
            ? Messages.Plural("Twofold Daily {1}: {2} point, highest block {3}", "Twofold Daily {1}: {2} points, highest block {3}", score, day, points, block)
            // Translators: the daily result of a later game of the date, only practice; {1} is the date, {2} the score, {3} the highest block.
            : Messages.Plural("Twofold Daily {1}: {2} point, highest block {3} (practice)", "Twofold Daily {1}: {2} points, highest block {3} (practice)", score, day, points, block);
    }

    /// <summary>What the card says of a daily game: whether it was the date's result.</summary>
    public static string DayLine(DateOnly date, bool dayResult) => dayResult
        // Translators: {0} is the daily game's date.
        ? Messages.Format("Daily {0}  ·  today's result", GameModes.DateText(date))
        // Translators: {0} is the daily game's date; a later game of the date does not change its result.
        : Messages.Format("Daily {0}  ·  practice, the result stands", GameModes.DateText(date));

    /// <summary>Puts the daily result line on the clipboard.</summary>
    public void OnClickCopy()
    {
        if (_result.Length == 0) return;
        World.Application.CopyToClipboard(_result);
        if (_copyBtn is not null) UiKit.Recaption(_copyBtn, "Copied");
    }

    // A daily game's card grows: the day line under the title and the copy button above Restart.
    // Where the figures' line takes a second line, it keeps its top under the best and what stands
    // below it steps down by that line, the card growing with it.
    private void LayOut(bool daily)
    {
        _daily = daily;
        if (_plainY.Length != _parts.Length)
        {
            _plainY = new float[_parts.Length];
            for (int i = 0; i < _parts.Length; i++) _plainY[i] = _parts[i].LocalPosition.Y;
            if (_card is not null) _plainCard = _card.Size;
            if (_copyBtn is not null) _copyY = _copyBtn.SceneObject.LocalPosition.Y;
        }
        float extra = 0f, detailsY = float.MaxValue;
        if (_detailsTxt is not null)
        {
            extra = UiKit.LineHeight(_detailsTxt) * (Math.Max(1, UiKit.LinesOf(_detailsTxt)) - 1);
            int at = Array.IndexOf(_parts, _detailsTxt.SceneObject);
            if (at >= 0) detailsY = daily ? _dailyY[at] : _plainY[at];
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            float y = daily ? _dailyY[i] : _plainY[i];
            if (_detailsTxt is not null && _parts[i] == _detailsTxt.SceneObject) y += extra * 0.5f;
            else if (y > detailsY) y += extra;
            _parts[i].LocalPosition = _parts[i].LocalPosition.WithY(y);
        }
        if (_copyBtn is not null) _copyBtn.SceneObject.LocalPosition = _copyBtn.SceneObject.LocalPosition.WithY(_copyY > detailsY ? _copyY + extra : _copyY);
        if (_card is not null)
        {
            _card.Size = _plainCard with { Y = _plainCard.Y + (daily ? DailyCardGrowth : 0f) + extra };
            _card.SceneObject.LocalPosition = _card.SceneObject.LocalPosition.WithY(extra * 0.5f);
            if (_shadow is not null)
            {
                _shadow.Size = _card.Size;
                _shadow.SceneObject.LocalPosition = _shadow.SceneObject.LocalPosition.WithY(extra * 0.5f + 14f);
            }
        }
        _dayTxt?.SceneObject.SetActive(daily);
        _copyBtn?.SceneObject.SetActive(daily);
    }

    /// <summary>Lays the card out again for its texts as they are drawn now, as at a change of text size.</summary>
    internal void Restack() => LayOut(_daily);

    public override void Show(bool animate, Action? completed)
    {
        var level = LevelManager.Instance!;
        // No continue can follow the game-over screen: the game has ended for good.
        level.FinishTheGame(GameEnd.Over);
        bool daily = level.Mode == GameMode.Daily;
        LayOut(daily);
        if (daily && _copyBtn is not null) UiKit.Recaption(_copyBtn, "Copy result");
        WriteTexts();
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

    // The card's lines, built from the game's values: written as it shows, and again in the new
    // language should the language change while it is up.
    private void WriteTexts()
    {
        var level = LevelManager.Instance;
        if (!level.IsAlive()) return;
        var record = level.Record;
        if (_detailsTxt is not null) _detailsTxt.Text = Details(record);
        if (level.Mode == GameMode.Daily)
        {
            _result = ResultLine(level.DailyDate, level.Score, record.HighestBlock, level.IsDayResult);
            if (_dayTxt is not null) _dayTxt.Text = DayLine(level.DailyDate, level.IsDayResult);
        }
        if (_scoreTxt is not null) _scoreTxt.Text = ScoreLine(level.Score);
        if (_bestTxt is not null) _bestTxt.Text = BestLine(BestScoreText.Shown());
        LayOut(_daily);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Translations.Of(World).Changed += WriteTexts;
    }

    protected override void OnDisabled()
    {
        Translations.Of(World).Changed -= WriteTexts;
        base.OnDisabled();
    }

    /// <summary>
    /// The line under the scores: the game's highest block (its number as its tile shows it), its
    /// merges (a count, grouped as the language groups digits) and its played time.
    /// </summary>
    public static string Details(in GameRecord game) =>
        // Translators: {1} is the highest block's number, {0} the count of merges, {2} the played time (m:ss).
        Messages.Plural("Highest {1}  {0} merge  {2}", "Highest {1}  {0} merges  {2}", game.Merges,
                        game.HighestBlock.ToString(CultureInfo.InvariantCulture), GameRecord.FormatTime(game.PlayedSeconds));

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
