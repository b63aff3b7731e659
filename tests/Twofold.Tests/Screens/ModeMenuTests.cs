/*
 * Checks the three game modes where the player meets them: the menu's choice, the best scores, the
 * daily result, the game over card and the statistics. Menu builds a fixture whose date is fixed
 * to Day before the world starts, so daily results, streaks and printed dates do not depend on the
 * clock. Tests put earlier games into the preferences or records in the same hook, then click
 * through the screens and compare the texts. The rule behind the daily cases is that the first
 * result of a day stands and later games are practice.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// Mode buttons are found by name, "Mode" followed by the mode, on the menu and on the statistics
/// screen alike.
/// </summary>
public class ModeMenuTests
{
    /// <summary>
    /// Lies just after New Year, so the strip of seven days has to cross from one year into
    /// another.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 2);

    /// <summary>
    /// The date is set before the test's own hook runs, so the hook already works on the fixed day.
    /// </summary>
    private static GameFixture Menu(Action<World>? beforeStart = null) => new GameFixture(beforeStart: w =>
    {
        GameContext.Of(w).FixedDate = Day;
        beforeStart?.Invoke(w);
    }).AtMenu();

    /// <summary>
    /// Looks only at the menu's direct children, and First throws if none has the name.
    /// </summary>
    private static Label MenuLabel(GameFixture g, string name) =>
        g.Ui.MenuPanel.SceneObject.Children.First(c => c.Name == name).GetComponent<Label>()!;

    [Theory]
    [InlineData("mouse")]
    [InlineData("keys")]
    [InlineData("pad")]
    public void The_menu_chooses_the_mode_by_every_device_and_the_game_is_played_in_it(string device)
    {
        var g = Menu();
        var relaxed = g.Button(g.Ui.MenuPanel, "ModeRelaxed");
        switch (device)
        {
            case "mouse":
                g.Click(relaxed);
                break;
            default:
                // Keys and pad share one path: walk the focus to the button with the device's
                // arrows, then press its confirm key.
                var arrows = device == "keys" ? GameFixture.KeyArrows : GameFixture.PadArrows;
                g.FocusTo(relaxed, arrows);
                g.Press(device == "keys" ? Key.Enter : Key.PadA);
                break;
        }
        Assert.Equal(GameMode.Relaxed, g.Settings.Mode);
        Assert.Equal(MenuPanel.ChosenModeColor, relaxed.Color);
        Assert.Equal(MenuPanel.OtherModeColor, g.Button(g.Ui.MenuPanel, "ModeClassic").Color);
        // Choosing a mode must not start the game; only Play does, and the level then takes the
        // mode chosen.
        Assert.Equal(LevelManager.State.WaitingForPlay, g.Level.CurrentState);

        g.Click(g.PlayButton);
        g.StepUntil(() => g.Board.DroppingBlock is not null);
        Assert.Equal(GameMode.Relaxed, g.Level.Mode);
    }

    [Fact]
    public void The_last_mode_chosen_is_the_menus_at_the_next_launch()
    {
        var store = new MemoryPreferenceStore();
        // Both fixtures share one store, which is all that carries the choice from the first
        // launch to the next.
        var first = new GameFixture(beforeStart: w => { }, preferences: store).AtMenu();
        first.Click(first.Button(first.Ui.MenuPanel, "ModeDaily"));
        var next = new GameFixture(preferences: store).AtMenu();
        Assert.Equal(GameMode.Daily, GameContext.Of(next.World).Mode);
        Assert.Equal(MenuPanel.ChosenModeColor, next.Button(next.Ui.MenuPanel, "ModeDaily").Color);
    }

    [Fact]
    public void The_menu_shows_each_modes_best_and_todays_daily_result()
    {
        var g = Menu(w =>
        {
            // The classic and relaxed bests are read from preferences, while the daily figures
            // come from the records added below.
            w.Preferences.SetInt(GameManager.BEST_SCORE_KEY, 37);
            w.Preferences.SetInt(GameManager.RELAXED_BEST_SCORE_KEY, 58);
            var records = GameRecords.Of(w);
            // A result the day before and one on the day make the streak 2. The third record, 500,
            // is a second game on the same day, so the menu keeps showing 91.
            records.Add(new GameRecord(DateTimeOffset.UnixEpoch, 12, 8, 5, 2, 1, 0, 3, GameEnd.Over, 1, GameMode.Daily, Day.AddDays(-1)));
            records.Add(new GameRecord(DateTimeOffset.UnixEpoch, 91, 32, 9, 5, 2, 0, 9, GameEnd.Over, 2, GameMode.Daily, Day));
            records.Add(new GameRecord(DateTimeOffset.UnixEpoch, 500, 64, 9, 5, 2, 0, 9, GameEnd.Over, 3, GameMode.Daily, Day));
        });
        var shown = new List<string>();
        foreach (var mode in new[] { "Relaxed", "Daily", "Classic" })
        {
            g.Click(g.Button(g.Ui.MenuPanel, "Mode" + mode));
            g.Step();
            shown.Add($"{MenuLabel(g, "BestCaption").Text}: {MenuLabel(g, "Best").Text}, {g.Button(g.Ui.MenuPanel, "PlayButton").SceneObject.GetComponentInChildren<Label>()!.Text}");
        }
        // Once today's result stands, a daily game of today is practice, and the button says so.
        Assert.Equal(["RELAXED BEST: 58, Play", "TODAY'S RESULT  ·  STREAK 2: 91, Practice", "BEST: 37, Play"], shown);
    }

    [Fact]
    public void Before_todays_daily_game_the_menu_says_it_is_not_played()
    {
        var g = Menu();
        g.Click(g.Button(g.Ui.MenuPanel, "ModeDaily"));
        g.Step();
        Assert.Equal("TODAY'S GAME  ·  STREAK 0", MenuLabel(g, "BestCaption").Text);
        Assert.Equal(MenuPanel.NotPlayedText, MenuLabel(g, "Best").Text);
    }

    /// <summary>
    /// Waits for the state Show, so the card has finished opening before its texts and buttons are
    /// used.
    /// </summary>
    private static void ToGameOverCard(GameFixture g)
    {
        g.FillBoard();
        g.StepUntil(() => g.Ui.GameOverPanel.CurrentShowState == ShowState.Show, 1200);
    }

    [Fact]
    public void The_daily_game_over_card_says_whether_it_was_the_days_result_and_copies_it()
    {
        // The mode and day are set before the world starts, so the first game is already the daily
        // one.
        var g = Menu(w => TwofoldGame.UseMode(w, GameMode.Daily, Day));
        g.Playing();
        ToGameOverCard(g);
        var card = g.Ui.GameOverPanel;
        Assert.Equal("Daily 2027-01-02  ·  today's result", card._dayTxt!.Text);
        Assert.True(card._copyBtn!.SceneObject.ActiveInHierarchy);
        g.Click(card._copyBtn);
        // The score is 0 because the board was filled and not played, yet the filled blocks still
        // count for the highest block.
        Assert.Equal("Twofold Daily 2027-01-02: 0 points, highest block 8192", g.Host.Clipboard.Text);

        // Restarting plays the same day again, which makes this second game practice.
        g.Click(g.Button(card, "RestartButton"));
        g.StepUntil(() => g.Ui.GamePlayPanel.Showing && g.Board.DroppingBlock is not null);
        ToGameOverCard(g);
        // The card is fetched again after the restart and not taken from the earlier reference.
        card = g.Ui.GameOverPanel;
        Assert.Equal("Daily 2027-01-02  ·  practice, the result stands", card._dayTxt!.Text);
        g.Click(card._copyBtn!);
        Assert.Equal("Twofold Daily 2027-01-02: 0 points, highest block 8192 (practice)", g.Host.Clipboard.Text);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_classic_game_over_card_has_no_day_and_nothing_to_copy()
    {
        var g = Menu();
        g.Playing();
        ToGameOverCard(g);
        Assert.False(g.Ui.GameOverPanel._dayTxt!.SceneObject.ActiveInHierarchy);
        Assert.False(g.Ui.GameOverPanel._copyBtn!.SceneObject.ActiveInHierarchy);
        // With no day line to make room for, the title is expected at -300.
        Assert.Equal(-300f, g.Button(g.Ui.GameOverPanel, "RestartButton").SceneObject.Parent!.Children.First(c => c.Name == "Title").LocalPosition.Y);
    }

    [Fact]
    public void The_statistics_show_one_mode_at_a_time_and_older_games_count_as_classic()
    {
        var records = new MemoryRecordLog();
        // A game recorded before there were modes: its row has no mode.
        var old = new GameRecord(DateTimeOffset.UnixEpoch, 700, 64, 30, 12, 2, 0, 40, GameEnd.Over, 1).ToRow();
        // Only the first ten values are kept, which leaves the row without a mode. Append bypasses
        // GameRecords.Add, so the totals that Add would bring up to date are passed by hand.
        records.Append(old with { Values = old.Values[..10] }, [new(GameRecords.GamesTotal, 1, RecordTotalRule.Add), new(GameRecords.BestTotal, 700, RecordTotalRule.Max)]);
        var log = new GameRecords(records);
        log.Add(new GameRecord(DateTimeOffset.UnixEpoch, 300, 32, 20, 9, 2, 0, 30, GameEnd.Over, 2));
        log.Add(new GameRecord(DateTimeOffset.UnixEpoch, 900, 128, 20, 9, 2, 0, 30, GameEnd.Over, 3, GameMode.Relaxed));
        // Two games on one day: both count as games and 80 is the best, but only the first, 50, is
        // the day's result.
        log.Add(new GameRecord(DateTimeOffset.UnixEpoch, 50, 16, 20, 9, 2, 0, 30, GameEnd.Over, 4, GameMode.Daily, Day));
        log.Add(new GameRecord(DateTimeOffset.UnixEpoch, 80, 16, 20, 9, 2, 0, 30, GameEnd.Over, 5, GameMode.Daily, Day));

        // The fixture reads the same log that was filled above, so the screen's figures come from
        // these five games.
        var g = new GameFixture(records: records, beforeStart: w => GameContext.Of(w).FixedDate = Day).AtMenu();
        g.Click(g.Button(g.Ui.MenuPanel, "StatsButton"));
        var stats = g.Ui.StatsPanel;
        g.UntilShown(stats);
        var seen = new List<string>();
        foreach (var mode in new[] { "Classic", "Relaxed", "Daily" })
        {
            g.Click(g.Button(stats, "Mode" + mode));
            var s = stats.Summary!;
            seen.Add($"{stats.Mode} {s.Games} games, best {s.BestScore}, last {string.Join(" ", s.RecentScores)}, {stats._scoresCaption!.Text}");
        }
        Assert.Equal(
        [
            "Classic 2 games, best 700, last 700 300, LAST 50 GAMES",
            "Relaxed 1 games, best 900, last 900, LAST 50 GAMES",
            "Daily 2 games, best 80, last 50, LAST 1 DAILY RESULT",
        ], seen);
        // The daily strip: the last seven dates, today's last, with each date's result.
        Assert.Equal("LAST 7 DAYS \u00b7 STREAK 1", stats._reachedCaption!.Text);
        // The dates run from six days before Day up to Day itself, with a dash where there is no
        // result; the last shows 50 and not the later 80.
        Assert.Equal(["12-27:-", "12-28:-", "12-29:-", "12-30:-", "12-31:-", "01-01:-", "01-02:50"],
                     Enumerable.Range(0, StatsPanel.StripDays).Select(i => $"{stats._reachedNumbers[i].Text}:{stats._reachedCounts[i].Text}"));
        // Leaving the daily mode must also take the strip's caption back to the one used for the
        // other modes.
        g.Click(g.Button(stats, "ModeClassic"));
        Assert.Equal(StatsPanel.ReachedCaption, stats._reachedCaption!.Text);
    }
}
