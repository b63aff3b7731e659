using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The statistics screen, opened from the menu: the all-time figures of the record of games, how
/// many games reached each block from 256 up, a bar chart of the last games' scores with the best
/// marked, and a chart of how many games ended on each highest block. Its bars are images of the
/// panel, sized when it opens; with no games yet it says so instead.
/// </summary>
public sealed class StatsPanel : ShowHidable
{
    /// <summary>What the screen says with no games yet, in the player's language.</summary>
    public static string EmptyTitle => Messages.Get("No games yet");

    public static string EmptyMessage => Messages.Get("Finish a game and it shows up here.");

    /// <summary>The smallest block whose count of games that reached it is shown.</summary>
    public const int FirstReachedBlock = 256;

    /// <summary>The caption over the tiles of games that reached each block, in the player's language.</summary>
    public static string ReachedCaption => Messages.Get("GAMES THAT REACHED");

    /// <summary>The tiles' caption when they start above 256, at the block named.</summary>
    public static string ReachedFromCaption(int block) =>
        // Translators: over tiles of blocks, each with how many games reached it; {0} is the first tile's block ("512", "1K").
        Messages.Format("GAMES THAT REACHED, FROM {0}", BlockText(block));

    /// <summary>The score chart's caption; with games given up among its bars it says how many (their bars are paler).</summary>
    public static string ScoresCaption(int givenUp) => givenUp > 0
        // Translators: {0} is how many of the games were given up (restarted or left for a new game); {1} is how many games the chart shows (50).
        ? Messages.Plural("LAST {1} GAMES \u00b7 {0} GIVEN UP", "LAST {1} GAMES \u00b7 {0} GIVEN UP", givenUp, Messages.Number(GameRecordSummary.RecentCount))
        : Messages.Plural("LAST {0} GAME", "LAST {0} GAMES", GameRecordSummary.RecentCount);

    /// <summary>The daily score chart's caption: one bar a date's result.</summary>
    public static string DailyCaption(int dates) => Messages.Plural("LAST {0} DAILY RESULT", "LAST {0} DAILY RESULTS", dates);

    /// <summary>The bar of a game given up: the other games' colour, faded.</summary>
    public static readonly Color GivenUpBar = UiKit.Secondary.WithAlpha(0.4f);

    // With few games the bars stand as wide as this many would, so that they read as bars.
    private const int FewestBarSlots = 12;

    /// <summary>The average's caption, naming how many of the last games it takes.</summary>
    public static string AverageCaption(int games) =>
        // Translators: the average score of the last {0} games, over its number; short, as it shares a row with two other figures.
        Messages.Plural("AVG OF {0}", "AVG OF {0}", games);

    /// <summary>The most tiles of games that reached a block in a row; more take a second row.</summary>
    public const int ReachedPerRow = 5;

    /// <summary>The size of the figures' numbers.</summary>
    public const float FigureSize = 64f;

    // Laid out by the builder: where the bars stand and how tall the tallest may be.
    internal float _scoreBottom;
    internal float _scoreHeight;
    internal float _blockBottom;
    internal float _blockHeight;
    internal float _blockChartWidth;
    internal float _reachedStep;
    internal float[] _reachedRowY = [0f, 0f];

    internal SceneObject? _content;
    internal SceneObject? _empty;
    internal Label? _gamesTxt;
    internal Label? _bestTxt;
    internal Label? _averageTxt;
    internal Label? _averageCaption;
    internal Label? _highestTxt;
    internal Label? _timeTxt;
    internal Label? _lastTxt;
    internal Label? _reachedCaption;
    internal Image[] _reachedTiles = [];
    internal Label[] _reachedNumbers = [];
    internal Label[] _reachedCounts = [];
    internal Label? _scoresCaption;
    internal Image[] _scoreBars = [];
    internal float _scoreChartWidth;
    internal Image? _bestLine;
    internal Label? _bestLineTxt;
    internal Image[] _blockBars = [];
    internal Label[] _blockNumbers = [];
    internal Label[] _blockCounts = [];
    internal SceneObject? _blockAxis;

    /// <summary>The figures' captions, over their numbers.</summary>
    internal Label[] _figureCaptions = [];

    /// <summary>Where the score chart's caption stands on one line.</summary>
    internal const float ScoresCaptionY = -50f;

    /// <summary>
    /// A figure's caption stands over its number; one that takes two lines in a language that says
    /// it at length grows upwards, its last line just over the number.
    /// </summary>
    internal void ArrangeCaptions()
    {
        foreach (var caption in _figureCaptions)
        {
            int lines = Math.Max(1, UiKit.LinesOf(caption));
            float y = -FigureSize * 0.9f;
            if (lines > 1)
            {
                // From the capitals of the first line to the baseline of the last, as drawn.
                float size = UiKit.LineHeight(caption) / TextLines.LineAdvance, numberSize = size * FigureSize / caption.FontSize;
                y = -numberSize * UiKit.CapHeightPerSize * 0.5f - 2f - size * (UiKit.CapHeightPerSize * 0.5f + (lines - 1) * TextLines.LineAdvance * 0.5f);
            }
            caption.SceneObject.LocalPosition = caption.SceneObject.LocalPosition with { Y = y };
        }
    }

    /// <summary>What the screen showed when it last opened.</summary>
    public GameRecordSummary? Summary { get; private set; }

    /// <summary>The mode whose games the screen shows: the menu's at opening, then the one chosen here.</summary>
    public GameMode Mode { get; private set; }

    /// <summary>The buttons that choose the mode shown, in the order of <see cref="GameModes.All"/>.</summary>
    internal Button[] _modeBtns = [];

    public override void Show(bool animate, Action? completed)
    {
        ShowMode(GameContext.Of(World).Mode);
        base.Show(animate, completed);
    }

    /// <summary>Shows another mode's games.</summary>
    public void OnClickMode(GameMode mode) => ShowMode(mode);

    private void ShowMode(GameMode mode)
    {
        Mode = mode;
        for (int i = 0; i < _modeBtns.Length && i < GameModes.All.Length; i++)
            _modeBtns[i].Color = GameModes.All[i] == mode ? MenuPanel.ChosenModeColor : MenuPanel.OtherModeColor;
        NameModes();
        Fill(GameRecords.Of(World).Summarize(mode));
    }

    // The mode buttons' names, in the player's language.
    private void NameModes()
    {
        for (int i = 0; i < _modeBtns.Length && i < GameModes.All.Length; i++)
            if (_modeBtns[i].SceneObject.GetComponentInChildren<Label>() is { } label) label.Text = MenuPanel.ModeTitle(GameModes.All[i]);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Translations.Of(World).Changed += OnLanguageChanged;
    }

    protected override void OnDisabled()
    {
        Translations.Of(World).Changed -= OnLanguageChanged;
        base.OnDisabled();
    }

    // The captions and counts built here are written again in the new language.
    private void OnLanguageChanged()
    {
        NameModes();
        if (Summary is { } summary) Fill(summary);
        ArrangeCaptions();
    }

    // A best stored before its games were recorded stands above the record's own.
    private long StoredBest => Mode switch
    {
        GameMode.Classic => GameManager.BEST_SCORE,
        GameMode.Relaxed => PrefManager.GetInt(GameManager.RELAXED_BEST_SCORE_KEY, 0),
        _ => 0,
    };

    /// <summary>Back to the menu.</summary>
    public void OnClickBack() => Hide(true, null);

    /// <summary>Writes the figures and sizes the bars for a summary of the records.</summary>
    internal void Fill(GameRecordSummary summary)
    {
        Summary = summary;
        bool any = summary.Games > 0;
        _content?.SetActive(any);
        _empty?.SetActive(!any);
        if (!any) return;

        Write(_gamesTxt, Number(summary.Games));
        Write(_bestTxt, Number(Math.Max(summary.BestScore, StoredBest)));
        if (_averageCaption is not null && summary.AveragedGames > 0) _averageCaption.Text = AverageCaption(summary.AveragedGames);
        Write(_averageTxt, summary.AveragedGames > 0 ? Number((long)Math.Round(summary.AverageScore, MidpointRounding.ToEven)) : "-");
        // A block is named by its number as the board writes it, not counted.
        Write(_highestTxt, summary.HighestBlock.ToString(CultureInfo.InvariantCulture));
        Write(_timeTxt, GameRecord.FormatTime(summary.PlayedSeconds));
        Write(_lastTxt, summary.RecentScores.Count > 0 ? Number(summary.RecentScores[^1]) : "-");
        if (Mode == GameMode.Daily) FillDays();
        else FillReached(summary);
        FillScores(summary);
        FillBlocks(summary);
        ArrangeCaptions();
    }

    private void FillReached(GameRecordSummary summary)
    {
        int tiles = _reachedTiles.Length;
        if (tiles == 0) return;
        // From 256 up to the highest block ever (2048 at least, a goal to play for); past the
        // tiles there are, the highest ones, and the caption says where the row starts.
        int last = (int)Math.Min(Math.Max(summary.HighestBlock, 2048), 1 << 30);
        int first = FirstReachedBlock;
        while (first << (tiles - 1) < last) first <<= 1;
        int shownTiles = 0;
        while (shownTiles < tiles && first << shownTiles <= last) shownTiles++;
        if (_reachedCaption is not null)
            _reachedCaption.Text = first == FirstReachedBlock ? ReachedCaption : ReachedFromCaption(first);
        // One row while it holds them all, else two, the first the longer.
        bool twoRows = shownTiles > ReachedPerRow;
        int firstRow = twoRows ? (shownTiles + 1) / 2 : shownTiles;
        for (int i = 0; i < tiles; i++)
        {
            int block = first << i;
            bool shown = i < shownTiles;
            _reachedTiles[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            bool second = i >= firstRow;
            int inRow = second ? shownTiles - firstRow : firstRow;
            int at = second ? i - firstRow : i;
            float y = !twoRows ? (_reachedRowY[0] + _reachedRowY[1]) / 2f : _reachedRowY[second ? 1 : 0];
            _reachedTiles[i].SceneObject.LocalPosition = new Vec3((at - (inRow - 1) / 2f) * _reachedStep, y, 0f);
            _reachedTiles[i].Color = BlockColor(block);
            Write(_reachedNumbers[i], BlockText(block), UiKit.CaptionSize);
            long games = summary.GamesReaching(block);
            Write(_reachedCounts[i], CountText(games, UiKit.CaptionSize, _reachedCounts[i].Size.X), UiKit.CaptionSize);
            _reachedCounts[i].Color = games > 0 ? UiKit.Text : UiKit.Caption;
        }
    }

    /// <summary>The daily strip's caption, with the streak beside the dates it counts (the chart's caption has no room for it).</summary>
    public static string DaysCaption(int streak) =>
        // Translators: {0} is how many dates the strip shows (7); {1} is how many days in a row the daily game was played.
        Messages.Plural("LAST {0} DAY \u00b7 STREAK {1}", "LAST {0} DAYS \u00b7 STREAK {1}", StripDays, Messages.Number(streak));

    /// <summary>How many dates the daily strip shows, ending today.</summary>
    public const int StripDays = 7;

    /// <summary>A date on the daily strip: "12-31".</summary>
    public static string StripDate(DateOnly date) => date.ToString("MM-dd", CultureInfo.InvariantCulture);

    // For the daily games the tiles are a strip of the last dates, today's last: a lit tile and its
    // result for a date played, a dark one and a dash for a date missed.
    private void FillDays()
    {
        if (_reachedTiles.Length < StripDays) return;
        if (_reachedCaption is not null) _reachedCaption.Text = DaysCaption(DailyResults.Of(World).Streak(GameContext.Of(World).Today));
        var results = new Dictionary<DateOnly, int>();
        foreach (var game in DailyResults.Of(World).Results()) results[game.DailyDate!.Value] = game.Score;
        var today = GameContext.Of(World).Today;
        int firstRow = (StripDays + 1) / 2;
        for (int i = 0; i < _reachedTiles.Length; i++)
        {
            bool shown = i < StripDays;
            _reachedTiles[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            var date = today.AddDays(i - (StripDays - 1));
            bool second = i >= firstRow;
            int inRow = second ? StripDays - firstRow : firstRow;
            int at = second ? i - firstRow : i;
            _reachedTiles[i].SceneObject.LocalPosition = new Vec3((at - (inRow - 1) / 2f) * _reachedStep, _reachedRowY[second ? 1 : 0], 0f);
            bool played = results.TryGetValue(date, out int score);
            _reachedTiles[i].Color = played ? UiKit.Secondary : UiKit.Inset;
            Write(_reachedNumbers[i], StripDate(date), UiKit.CaptionSize);
            Write(_reachedCounts[i], played ? CountText(score, UiKit.CaptionSize, _reachedCounts[i].Size.X) : "-", UiKit.CaptionSize);
            _reachedCounts[i].Color = played ? UiKit.Text : UiKit.Caption;
        }
    }

    private void FillScores(GameRecordSummary summary)
    {
        var scores = summary.RecentScores;
        long best = summary.BestScore;
        long top = best;
        foreach (int score in scores) top = Math.Max(top, score);
        int givenUp = 0;
        float step = _scoreChartWidth / Math.Max(Math.Min(scores.Count, _scoreBars.Length), FewestBarSlots);
        for (int i = 0; i < _scoreBars.Length; i++)
        {
            var bar = _scoreBars[i];
            bool shown = i < scores.Count;
            bar.SceneObject.SetActive(shown);
            if (!shown) continue;
            // Oldest on the left, the bars side by side from the chart's left end.
            bar.SceneObject.LocalPosition = bar.SceneObject.LocalPosition with { X = -_scoreChartWidth / 2f + step * (i + 0.5f) };
            bar.Size = bar.Size with { X = step * 0.72f };
            int score = scores[i];
            float height = BarHeight(score, top, _scoreHeight);
            Stand(bar, _scoreBottom, height);
            bool left = i < summary.RecentEndings.Count && summary.RecentEndings[i] != GameEnd.Over;
            if (left) givenUp++;
            // The best game among these, as the line marks the best of all.
            bar.Color = score == best && best > 0 ? UiKit.Gold : left ? GivenUpBar : UiKit.Secondary;
        }
        if (_scoresCaption is not null)
        {
            // Broken onto a second line, not drawn smaller, where a language says it at length.
            _scoresCaption.Text = Mode == GameMode.Daily ? DailyCaption(scores.Count) : ScoresCaption(givenUp);
            var at = _scoresCaption.SceneObject.LocalPosition;
            _scoresCaption.SceneObject.LocalPosition = at with { Y = UiKit.LinesOf(_scoresCaption) > 1 ? ScoresCaptionY - 10f : ScoresCaptionY };
        }
        if (_bestLine is not null)
        {
            _bestLine.SceneObject.SetActive(best > 0);
            var p = _bestLine.SceneObject.LocalPosition;
            _bestLine.SceneObject.LocalPosition = p with { Y = _scoreBottom - BarHeight(best, top, _scoreHeight) };
        }
        if (_bestLineTxt is not null)
        {
            // A best from before the games were recorded stands above the figures but not in the chart.
            string caption = best >= StoredBest
                // Translators: beside the line at the best score of the chart; {0} is the score.
                ? Messages.Format("BEST {0}", Number(best))
                // Translators: beside the line at the best score among the games recorded, below an older best; {0} is the score.
                : Messages.Format("BEST RECORDED {0}", Number(best));
            Write(_bestLineTxt, caption, UiKit.CaptionSize);
            var p = _bestLineTxt.SceneObject.LocalPosition;
            _bestLineTxt.SceneObject.LocalPosition = p with { Y = _scoreBottom - BarHeight(best, top, _scoreHeight) - UiKit.CaptionSize * 0.8f };
        }
    }

    private void FillBlocks(GameRecordSummary summary)
    {
        var counts = summary.GamesByHighestBlock;
        int bars = Math.Min(counts.Count, _blockBars.Length);
        // Every game has its bar: with more blocks than bars, the first bar gathers the games
        // that ended below the blocks that have bars of their own.
        int gathered = counts.Count > bars ? counts.Count - bars + 1 : 0;
        long most = 1;
        for (int i = 0; i < bars; i++) most = Math.Max(most, BlockBar(counts, gathered, i).Games);
        float slot = bars > 0 ? _blockChartWidth / bars : 0f;
        float width = Math.Min(slot * 0.7f, 120f);
        // Where a block's number is too long for its slot (a language marks it longer), every other
        // number steps down a line with two slots' room, and the chart stands a little shorter over them.
        bool stagger = false;
        float scale = World.TextScale / (SceneObject.GetComponent<UiGroup>()?.TextZoom ?? 1f);
        for (int i = 0; i < bars; i++)
        {
            var (block, _) = BlockBar(counts, gathered, i);
            string text = gathered > 0 && i == 0 ? "<" + BlockText(block) : BlockText(block);
            if (UiKit.EstimateTextWidth(text, UiKit.CaptionSize * scale) > slot * LabelShare * scale) stagger = true;
        }
        float bottom = stagger ? _blockBottom - StaggerLift : _blockBottom;
        float tallest = stagger ? _blockHeight - StaggerLift : _blockHeight;
        if (_blockAxis is not null) _blockAxis.LocalPosition = _blockAxis.LocalPosition with { Y = bottom + 3f };
        for (int i = 0; i < _blockBars.Length; i++)
        {
            bool shown = i < bars;
            var bar = _blockBars[i];
            bar.SceneObject.SetActive(shown);
            _blockNumbers[i].SceneObject.SetActive(shown);
            _blockCounts[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            var (block, games) = BlockBar(counts, gathered, i);
            bool below = gathered > 0 && i == 0;
            float x = -_blockChartWidth / 2f + slot * (i + 0.5f);
            float height = BarHeight(games, most, tallest);
            bar.Size = new Vec2(width, height);
            bar.SceneObject.LocalPosition = new Vec3(x, bottom - height / 2f, 0f);
            bar.Color = below ? UiKit.Neutral : BlockColor(block);
            bool down = stagger && i % 2 == 1;
            Place(_blockNumbers[i], x, bottom + UiKit.CaptionSize * (down ? 0.9f + TextLines.LineAdvance : 0.9f), stagger ? 2f * slot - 8f : slot,
                  below ? "<" + BlockText(block) : BlockText(block));
            Place(_blockCounts[i], x, bottom - height - UiKit.CaptionSize * 0.7f, slot, CountText(games, UiKit.CaptionSize, slot * LabelShare));
        }
    }

    /// <summary>
    /// The block and the games of a bar of the highest-block chart. The gathering first bar stands
    /// for the games below the first block with a bar of its own, and names that block.
    /// </summary>
    private static (int Block, long Games) BlockBar(IReadOnlyList<KeyValuePair<int, long>> counts, int gathered, int bar)
    {
        if (gathered == 0) return (counts[bar].Key, counts[bar].Value);
        if (bar > 0) return (counts[gathered + bar - 1].Key, counts[gathered + bar - 1].Value);
        long games = 0;
        for (int i = 0; i < gathered; i++) games += counts[i].Value;
        return (counts[gathered].Key, games);
    }

    /// <summary>
    /// A block's number as the charts write it: in thousands from 1024 up ("1K", "2K" … "128K"),
    /// millions from 1048576, so each fits a narrow bar; the board's tiles keep the full number.
    /// </summary>
    internal static string BlockText(int block) =>
        // The K and M are the same in every language, as the block's number is.
        block >= 1 << 20 && block % (1 << 20) == 0 ? Messages.Same(Digits(block >> 20) + "M")
        : block >= 1 << 10 && block % (1 << 10) == 0 ? Messages.Same(Digits(block >> 10) + "K")
        : Digits(block);

    /// <summary>
    /// A count of games as it fits a column of the given width at the given text size: in full while
    /// it fits, else in thousands or millions with as many decimals as fit ("54.3k", "123k", "1.29M"),
    /// rounded down, so that it never counts a game more than there were. The thousands' k is small,
    /// as the charts' capital K of a block stands for 1024. The digits are grouped and the decimals
    /// marked as the player's language writes them ("12.345", "54,3k").
    /// </summary>
    internal static string CountText(long count, float fontSize, float width)
    {
        string full = Number(count);
        if (count < 1000 || UiKit.EstimateTextWidth(full, fontSize) <= width) return full;
        long unit = count >= 1_000_000_000 ? 1_000_000_000 : count >= 1_000_000 ? 1_000_000 : 1000;
        string suffix = unit == 1000 ? "k" : unit == 1_000_000 ? "M" : "G";
        string point = DecimalMark;
        string text = full;
        for (int decimals = 2; decimals >= 0; decimals--)
        {
            long step = unit / Pow10(decimals);
            long whole = count / unit, part = count % unit / step;
            text = Number(whole);
            if (part > 0)
            {
                string digits = Digits(part).PadLeft(decimals, '0').TrimEnd('0');
                text += point + digits;
            }
            text = Messages.Same(text + suffix);
            if (UiKit.EstimateTextWidth(text, fontSize) <= width) break;
        }
        return text;
    }

    // The decimal mark of the player's language: a point where it groups with commas, else a comma.
    private static string DecimalMark => World.Current is { } world ? Translations.Of(world).Language.DecimalSeparator : GameLanguages.English.DecimalSeparator;

    private static long Pow10(int n)
    {
        long p = 1;
        for (int i = 0; i < n; i++) p *= 10;
        return p;
    }

    // How much shorter the block chart stands where its numbers take two lines.
    private const float StaggerLift = 40f;

    // How much of its slot a label under or over a bar of the block chart takes.
    private const float LabelShare = 0.96f;

    private static void Place(Label label, float x, float y, float width, string text)
    {
        label.SceneObject.LocalPosition = new Vec3(x, y, 0f);
        label.Size = new Vec2(width * LabelShare, label.Size.Y);
        label.Text = text;
        label.FontSize = UiKit.FitFontSize(text, UiKit.CaptionSize, width * LabelShare);
    }

    /// <summary>A bar for value out of top, at least a sliver for anything above zero.</summary>
    internal static float BarHeight(long value, long top, float tallest) =>
        value <= 0 || top <= 0 ? 0f : MathF.Max(4f, tallest * (float)((double)value / top));

    private static void Stand(Image bar, float bottom, float height)
    {
        bar.Size = bar.Size with { Y = height };
        var p = bar.SceneObject.LocalPosition;
        bar.SceneObject.LocalPosition = p with { Y = bottom - height / 2f };
    }

    // The palette the player chose, as the board paints its blocks.
    private Color BlockColor(int block)
    {
        var colors = PlayerSettings.Of(World).BlockColors;
        return colors[ResourceManager.ColorIndexFor(block, colors.Length)];
    }

    private static void Write(Label? label, string text, float fontSize = FigureSize)
    {
        if (label is null) return;
        label.Text = text;
        label.FontSize = UiKit.FitFontSize(text, fontSize, label.Size.X);
    }

    // A quantity (games, scores counted up) in the language's digit grouping; a block's number or a
    // decimal part in plain digits.
    private static string Number(long value) => Messages.Number(value);

    private static string Digits(long value) => value.ToString(CultureInfo.InvariantCulture);
}
