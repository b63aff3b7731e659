/*
 * Exercises the statistics screen through a running game: records are seeded, the menu's
 * statistics button is clicked or focused, and the panel's bars, tiles, labels and figures are
 * checked. AtStats does that setup for most tests; Drawn then reads sizes and colours from the
 * last frame's draw list, while Texts reads the labels active in the scene. Records have to be in
 * place before the panel opens, or Fill must be called again and a frame stepped, before anything
 * is asserted. The two count-format theories call StatsPanel.CountText directly, without opening
 * the panel.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class StatsScreenTests
{
    /// <summary>
    /// Opens the statistics screen on one record per given pair, in argument order, and returns
    /// once the panel is shown. With no arguments it opens the screen on an empty history, which is
    /// how the no-games test gets there.
    /// </summary>
    private static GameFixture AtStats(params (int Score, int Highest)[] games)
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        var records = GameRecords.Of(g.World);
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // Each record is a minute later than the one before, so argument order is also time order:
        // the last argument is the latest game. The closing 61 is each game's length in seconds,
        // which the total time adds up.
        for (int i = 0; i < games.Length; i++)
            records.Add(new GameRecord(start.AddMinutes(i), games[i].Score, games[i].Highest, 30, 10, 2, 0, 61));
        g.Click(g.Button(g.Ui.MenuPanel, "StatsButton"));
        g.UntilShown(g.Ui.StatsPanel);
        return g;
    }

    /// <summary>What the last frame drew for each of these images: its height and colour, or null where it drew nothing.</summary>
    private static (float H, Color Color)?[] Drawn(GameFixture g, Image[] images)
    {
        // Entries start as null and stay null for an image with no draw command, which lets
        // callers tell an undrawn bar from one drawn with no height.
        var found = new (float H, Color Color)?[images.Length];
        foreach (var cmd in g.World.DrawList.AsSpan())
        {
            // Images are matched by reference, since many bars may look alike. If an image has
            // several commands in the frame, the last one wins.
            for (int i = 0; i < images.Length; i++)
                if (ReferenceEquals(cmd.Source, images[i])) found[i] = (cmd.H, cmd.Color);
        }
        return found;
    }

    /// <summary>
    /// Labels hidden themselves or under a hidden parent are dropped, so the length of the result
    /// is the number of labels in use. The order is that of the sequence passed in.
    /// </summary>
    private static string[] Texts(IEnumerable<Label> labels) => labels.Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.Text).ToArray();

    [Fact]
    public void The_charts_bars_stand_for_the_records_with_the_best_game_in_gold()
    {
        var g = AtStats((100, 64), (400, 256), (200, 256), (50, 1024));
        var panel = g.Ui.StatsPanel;

        // Scores: the tallest bar is the best game, 260 pixels; the others in proportion, oldest first.
        var scores = Drawn(g, panel._scoreBars);
        // Heights are score / best score * 260: 100 of 400 gives 65, 200 gives 130 and 50 gives
        // 32.5.
        Assert.Equal([65f, 260f, 130f, 32.5f], scores.Take(4).Select(b => b!.Value.H));
        Assert.Equal([UiKit.Secondary, UiKit.Gold, UiKit.Secondary, UiKit.Secondary], scores.Take(4).Select(b => b!.Value.Color));
        Assert.All(scores.Skip(4), b => Assert.Null(b));

        // Highest blocks: one bar a block, as tall as its share of the most common one.
        var blocks = Drawn(g, panel._blockBars);
        // Two games ended on 256 and one each on 64 and 1024, so 256 gets the full 220 pixels and
        // the others half. No game ended on 512, and it gets no bar at all.
        Assert.Equal([110f, 220f, 110f], blocks.Take(3).Select(b => b!.Value.H));
        Assert.All(blocks.Skip(3), b => Assert.Null(b));
        Assert.Equal(["64", "256", "1K"], Texts(panel._blockNumbers));
        Assert.Equal(["1", "2", "1"], Texts(panel._blockCounts));

        // Games that reached 256 and more, up to 2048 at least.
        Assert.Equal(["256", "512", "1K", "2K"], Texts(panel._reachedNumbers));
        // A game counts for each tile up to its highest block: the two 256 games and the 1024 game
        // make 3 at 256, and only the 1024 game is left at 512 and 1K. The 2K tile stays, with a
        // zero.
        Assert.Equal(["3", "1", "1", "0"], Texts(panel._reachedCounts));

        // In order: four games, best score 400, average 750 / 4 = 187.5 rounded to 188, highest
        // block 1024, four times 61 seconds = 4:04, and the latest score, 50.
        Assert.Equal(["4", "400", "188", "1024", "4:04", "50"],
            new[] { panel._gamesTxt, panel._bestTxt, panel._averageTxt, panel._highestTxt, panel._timeTxt, panel._lastTxt }.Select(l => l!.Text));
        Assert.Empty(TextFit.Misfits(g.World.DrawList));
    }

    /// <summary>
    /// The average covers at most the ten latest games, so its caption gives the real number up to
    /// ten and stays at 10 for thirty games.
    /// </summary>
    [Theory]
    [InlineData(2, "AVG OF 2")]
    [InlineData(6, "AVG OF 6")]
    [InlineData(30, "AVG OF 10")]
    public void The_average_says_how_many_games_it_takes_and_few_games_still_stand_as_readable_bars(int games, string caption)
    {
        var g = AtStats(Enumerable.Range(1, games).Select(i => (i * 10, 64)).ToArray());
        var panel = g.Ui.StatsPanel;

        Assert.Equal(caption, panel._averageCaption!.Text);
        // As wide as a dozen bars would share the chart, never a hair's width; oldest still on the left.
        float slot = 900f / Math.Max(Math.Min(games, GameRecordSummary.RecentCount), 12);
        var shown = panel._scoreBars.Where(b => b.SceneObject.ActiveSelf).ToArray();
        // A bar fills 72% of its slot. Two or six games get slots of 900 / 12 = 75 and bars 54
        // wide; thirty games get slots of 30 and bars 21.6 wide.
        Assert.All(shown, b => Assert.Equal(slot * 0.72f, b.Size.X, 3));
        // Positions are measured from the middle of the 900-wide chart, so the first bar's centre
        // is half a slot in from -450: -412.5 for two games, -435 for thirty.
        Assert.Equal(-450f + slot * 0.5f, shown[0].SceneObject.LocalPosition.X, 3);
        Assert.Equal(Icons.Back, g.Button(panel, "BackButton").SceneObject.GetComponentInChildren<Image>()!.Picture);
    }

    [Fact]
    public void Games_given_up_stand_in_paler_bars_and_the_chart_says_how_many_there_are()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        var records = GameRecords.Of(g.World);
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        (int Score, GameEnd Ended)[] games = [(100, GameEnd.Over), (300, GameEnd.Restarted), (50, GameEnd.NewGame), (400, GameEnd.Restarted), (200, GameEnd.Over)];
        // Scores and endings are mixed on purpose: the best score, 400, belongs to a restarted
        // game, so the gold bar and the paler colour compete for the same bar.
        for (int i = 0; i < games.Length; i++)
            records.Add(new GameRecord(start.AddMinutes(i), games[i].Score, 64, 30, 10, 2, 0, 61, games[i].Ended, i + 1));
        g.Click(g.Button(g.Ui.MenuPanel, "StatsButton"));
        g.UntilShown(g.Ui.StatsPanel);
        var panel = g.Ui.StatsPanel;

        // The best game is gold however it ended.
        Assert.Equal([UiKit.Secondary, StatsPanel.GivenUpBar, StatsPanel.GivenUpBar, UiKit.Gold, UiKit.Secondary],
                     Drawn(g, panel._scoreBars).Take(5).Select(b => b!.Value.Color));
        // Both restarts and the game left for a new one count as given up, 2 + 1 = 3. The caption
        // names the chart's limit of 50 even though only five games are there.
        Assert.Equal("LAST 50 GAMES \u00b7 3 GIVEN UP", panel._scoresCaption!.Text);
        var summary = panel.Summary!;
        Assert.Equal((5L, 2L, 2L, 1L), (summary.Games, summary.GamesOver, summary.Restarted, summary.LeftForNewGame));
        Assert.Empty(TextFit.Misfits(g.World.DrawList));
    }

    [Fact]
    public void The_block_colours_follow_a_palette_switched_after_launch()
    {
        var g = AtStats((100, 256), (300, 512));
        // The panel has already been filled in the launch palette. It is hidden, the palette
        // switched and the panel opened again, so colours kept from the first opening would make
        // the assertions below fail.
        g.Ui.StatsPanel.Hide(false, null);
        g.Settings.Palette = BlockPalette.ColourSafe;
        g.Click(g.Button(g.Ui.MenuPanel, "StatsButton"));
        g.UntilShown(g.Ui.StatsPanel);
        var panel = g.Ui.StatsPanel;

        var safe = BoardDesign.ColourSafeBlockColors;
        // Finds the expected colour from the palette itself, with the index computed for that
        // palette's own length.
        Color Safe(int block) => safe[ResourceManager.ColorIndexFor(block, safe.Length)];
        Assert.Equal(safe, ResourceManager.BlockColors);
        Assert.Equal(Safe(256), ResourceManager.GetColorForValue(256));
        Assert.Equal([Safe(256), Safe(512)], Drawn(g, panel._blockBars).Take(2).Select(b => b!.Value.Color));
        // The 1024 tile is coloured although no game got that far, because the tiles run on to
        // 2048 whatever the records hold.
        Assert.Equal([Safe(256), Safe(512), Safe(1024)], Drawn(g, panel._reachedTiles).Take(3).Select(b => b!.Value.Color));
    }

    [Fact]
    public void The_score_chart_shows_the_last_fifty_games_and_the_figures_count_them_all()
    {
        var games = Enumerable.Range(1, 60).Select(i => (i * 10, 128)).ToArray();
        var g = AtStats(games);
        var panel = g.Ui.StatsPanel;

        var scores = Drawn(g, panel._scoreBars);
        // Sixty games fill all the score bars, so none may be undrawn; the ten oldest games have
        // no bar.
        Assert.All(scores, b => Assert.NotNull(b));
        Assert.Equal(260f * 110 / 600, scores[0]!.Value.H, 3); // game 11 of 60 is the oldest shown
        Assert.Equal(UiKit.Gold, scores[^1]!.Value.Color);
        Assert.Equal("60", panel._gamesTxt!.Text);
        // The ten latest scores run evenly from 510 to 600, so their average is the midpoint, 555.
        Assert.Equal(((600 + 510) / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), panel._averageTxt!.Text); // the last ten
    }

    /// <summary>
    /// The bar chart has at most six bars: when more blocks have games, the five highest keep their
    /// own and the rest share a first bar marked "&lt;". Ten tiles cover 256 to 131072, so 262144
    /// would need an eleventh and the row starts at 512 instead.
    /// </summary>
    [Theory]
    [InlineData(8, "2 4 8", "2K", 4, "")]
    [InlineData(256, "<16 16 32 64 128 256", "2K", 4, "")] // 2 to 256: the lowest three gathered
    [InlineData(2048, "<128 128 256 512 1K 2K", "2K", 4, "")]
    [InlineData(8192, "<256 256 512 1K 4K 8K", "8K", 6, "")] // no game ended on 2048
    [InlineData(65536, "<4K 4K 8K 16K 32K 64K", "64K", 9, "")]
    [InlineData(131072, "<8K 8K 16K 32K 64K 128K", "128K", 10, "")]
    [InlineData(262144, "<16K 16K 32K 64K 128K 256K", "256K", 10, ", FROM 512")]
    public void Every_game_has_its_bar_and_the_tiles_run_from_256_to_the_highest_block(int highest, string bars, string lastTile, int tiles, string from)
    {
        // Games ending on every block from 2 to the highest, one to four on each, but none on
        // 2048 once the games go past it: a gap in the chart as real players leave.
        var games = new List<(int, int)>();
        for (int block = 2, n = 0; block <= highest; block <<= 1, n++)
        {
            if (highest >= 8192 && block == 2048) continue;
            // The number of games cycles 1, 2, 3, 4 as the blocks double. For a highest block of
            // 256 that makes 20 games, of which the "<16" bar gathers 1 + 2 + 3 = 6.
            for (int i = 0; i < 1 + n % 4; i++) games.Add((block * 3, block));
        }
        var g = AtStats([.. games]);
        var panel = g.Ui.StatsPanel;

        // The bars add up to every game recorded, in as many bars as their labels show.
        var counts = Texts(panel._blockCounts).Select(t => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Catches games lost or counted twice when the lowest blocks are gathered. The totals here
        // are small enough to be written in full, so the labels parse as plain integers.
        Assert.Equal(games.Count, counts.Sum());
        Assert.Equal(bars, string.Join(' ', Texts(panel._blockNumbers)));
        Assert.Equal(counts.Length, Drawn(g, panel._blockBars).Count(b => b is not null));

        // The tiles: from 256 (or as far up as ten tiles reach) to the highest, each counting the games that got there.
        var numbers = Texts(panel._reachedNumbers);
        Assert.Equal(tiles, numbers.Length);
        Assert.Equal(from == "" ? "256" : "512", numbers[0]);
        Assert.Equal(lastTile, numbers[^1]);
        var summary = panel.Summary!;
        int first = from == "" ? 256 : 512;
        // Shifting the first block left by i gives the block of tile i, as each tile stands for
        // twice the one before.
        Assert.Equal(Enumerable.Range(0, tiles).Select(i => summary.GamesReaching(first << i).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                     Texts(panel._reachedCounts));
        Assert.Equal(StatsPanel.ReachedCaption + from, panel._reachedCaption!.Text);

        // All of it at the smallest text size or larger, inside its box.
        Assert.All(g.World.DrawList.AsSpan().ToArray().Where(c => c.Kind == DrawKind.Text && c.Text is { Length: > 0 } && ReadableTextTests.Within(c.Source!.SceneObject, panel.SceneObject)),
                   c => Assert.True(c.FontSize >= UiKit.SmallestTextSize, $"'{c.Text}' drawn at {c.FontSize}"));
        Assert.Empty(TextFit.Misfits(g.World.DrawList));
    }

    [Fact]
    public void Counts_of_up_to_a_million_games_fit_the_bars_and_tiles_at_the_smallest_text_size()
    {
        // Six blocks, each the highest of as many games as here: every width of count, from four
        // figures to six, and the tiles' sums of over a million.
        (int Block, long Games)[] counts = [(1024, 9_999), (2048, 10_000), (4096, 54_321), (8192, 99_999), (16384, 123_456), (32768, 999_999)];
        var g = AtStats(counts.Select(c => (c.Block * 3, c.Block)).ToArray());
        var records = GameRecords.Of(g.World);
        var game = records.All()[0];
        // AtStats has already counted one game for each block, so adding games - 1 to the block's
        // stored total brings it to the wanted number without recording over a million games one
        // by one.
        foreach (var (block, games) in counts)
            g.World.Records.Append(game.ToRow(), [new RecordTotal(GameRecords.HighestCountPrefix + block.ToString(System.Globalization.CultureInfo.InvariantCulture), games - 1, RecordTotalRule.Add)]);
        var panel = g.Ui.StatsPanel;
        // The panel was filled when it opened, before the totals grew. It has to be filled again,
        // and a frame stepped, for the draw list checked below to hold the new texts.
        panel.Fill(records.Summarize());
        g.Step();

        Assert.Equal(["9,999", "10k", "54.3k", "99.9k", "123k", "999k"], Texts(panel._blockCounts));
        // Each tile sums its own block and those above. All six make 1,297,774, written 1.29M up
        // to 1K; without the 9,999 games of 1024 it is 1,287,775, or 1.28M. The last tile has room
        // for 999.9k where the narrower bar shows 999k.
        Assert.Equal(["1.29M", "1.29M", "1.29M", "1.28M", "1.27M", "1.22M", "1.12M", "999.9k"], Texts(panel._reachedCounts));
        Assert.All(g.World.DrawList.AsSpan().ToArray().Where(c => c.Kind == DrawKind.Text && c.Text is { Length: > 0 } && ReadableTextTests.Within(c.Source!.SceneObject, panel.SceneObject)),
                   c => Assert.True(c.FontSize >= UiKit.SmallestTextSize, $"'{c.Text}' drawn at {c.FontSize}"));
        Assert.Empty(TextFit.Misfits(g.World.DrawList));
    }

    /// <summary>
    /// The full grouped number is used if it fits, otherwise the shortened one with as many
    /// decimals as the width allows. Digits are cut, not rounded, so 999,999 becomes 999k rather
    /// than 1M, and a decimal that would be zero is left out: 10,050 gives 10k.
    /// </summary>
    [Theory]
    [InlineData(999, 100f, "999")]
    [InlineData(1_000, 150f, "1,000")] // four figures fit a narrow column in full, grouped
    [InlineData(1_000, 130f, "1k")]
    [InlineData(12_345, 200f, "12,345")]
    [InlineData(12_345, 140f, "12.3k")]
    [InlineData(12_399, 120f, "12k")] // rounded down: never a game more than there were
    [InlineData(10_050, 200f, "10,050")]
    [InlineData(10_050, 150f, "10k")] // "10.05k" does not fit
    [InlineData(10_999, 140f, "10.9k")]
    [InlineData(999_999, 140f, "999k")]
    [InlineData(1_000_000, 140f, "1M")]
    [InlineData(1_297_774, 140f, "1.2M")]
    [InlineData(1_297_774, 180f, "1.29M")]
    public void A_count_too_wide_for_its_column_is_written_in_thousands_or_millions_as_precisely_as_fits(long count, float width, string expected)
    {
        string text = StatsPanel.CountText(count, UiKit.SmallestTextSize, width);
        Assert.Equal(expected, text);
        // The expected text is itself measured, so a case whose width is too small for its own
        // answer fails too.
        Assert.True(UiKit.EstimateTextWidth(text, UiKit.SmallestTextSize) <= width);
    }

    /// <summary>
    /// The same marks swap roles between languages: in German 9.999 is nearly ten thousand and
    /// 54,3k has a decimal comma. Russian groups with a no-break space, which keeps a number from
    /// being split.
    /// </summary>
    [Theory]
    [InlineData("de_DE", 9_999, 200f, "9.999")]
    [InlineData("de_DE", 54_321, 140f, "54,3k")]
    [InlineData("ru_RU", 12_345, 200f, "12\u00a0345")]
    [InlineData("ru_RU", 1_297_774, 180f, "1,29M")]
    [InlineData("en_GB", 1_297_774, 180f, "1.29M")]
    public void A_count_is_grouped_and_its_decimals_marked_as_the_players_language_writes_them(string system, long count, float width, string expected)
    {
        var g = new GameFixture(ads: GameFixture.NoAds, languages: [system]).AtMenu();
        // CountText is static and takes no language, so the world set up with the player's
        // language has to be the current one before the call.
        g.World.MakeCurrent();

        Assert.Equal(expected, StatsPanel.CountText(count, UiKit.SmallestTextSize, width));
    }

    /// <summary>
    /// Each of these keys must only close the panel. The final check that the menu is showing would
    /// fail if the same press also reached the menu and started a game.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    public void With_no_games_it_says_so_and_the_keys_go_back_to_the_menu_without_starting_a_game(Key key)
    {
        var g = AtStats();
        var panel = g.Ui.StatsPanel;
        Assert.True(panel._empty!.ActiveInHierarchy);
        Assert.False(panel._content!.ActiveInHierarchy);
        Assert.Contains(StatsPanel.EmptyTitle, g.World.DrawList.Texts());

        g.Press(Key.P); // the menu's play key, under the statistics
        Assert.Equal(LevelManager.State.WaitingForPlay, g.Level.CurrentState);
        g.Press(key);
        g.UntilHidden(panel);
        Assert.Equal("GamePlayPanel MenuPanel", g.Showing());
    }

    [Fact]
    public void The_arrows_bring_the_focus_to_the_chart_button_and_Enter_opens_the_statistics()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).AtMenu();
        var stats = g.Button(g.Ui.MenuPanel, "StatsButton");
        g.Press(Key.Down);
        // The number of presses is bounded, so if the button can't be reached the test fails at
        // the assertion below instead of looping for ever.
        for (int i = 0; i < 4 && g.World.Focus.Current != stats; i++) g.Press(Key.Right);
        Assert.Same(stats, g.World.Focus.Current);

        g.Press(Key.Enter);
        g.UntilShown(g.Ui.StatsPanel);
        // Opening the panel moves the focus to its back button, so a second Enter would act on the
        // panel and not on the menu button underneath.
        Assert.Same(g.Button(g.Ui.StatsPanel, "BackButton"), g.World.Focus.Current);
        Assert.Equal(LevelManager.State.WaitingForPlay, g.Level.CurrentState);
    }
}
