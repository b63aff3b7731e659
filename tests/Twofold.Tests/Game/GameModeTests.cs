using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class GameModeTests
{
    private static readonly DateOnly Day = new(2027, 1, 2);

    /// <summary>The game scene as the program loads it, in a mode chosen as the command line chooses it.</summary>
    private sealed class ModeScene
    {
        public ModeScene(GameMode mode, DateOnly? date = null, int seed = 1)
        {
            Host = new TestHost(seed: seed);
            TwofoldGame.Register(World);
            TwofoldGame.UseMode(World, mode, date ?? Day);
            World.Scenes.LoadNow(MainScene.Name);
            Host.Step();
        }

        public TestHost Host { get; }
        public World World => Host.World;
        public LevelManager Level => GameContext.Of(World).Manager<LevelManager>()!;
        public Board Board => Level._board!;

        public void Start()
        {
            Level.StartTheGame();
            Host.Step();
        }

        public void DropAndSettle()
        {
            Board.ConfirmDroppingBlock();
            Host.Host.StepUntil(() => Board.Processing, 2000);
            Host.Host.StepUntil(() => !Board.Processing && Board.DroppingBlock is not null, 4000);
        }

        /// <summary>Ends the game on the spot with this score, as a full column would, and records it.</summary>
        public void EndWith(int score)
        {
            typeof(LevelManager).GetProperty(nameof(LevelManager.Score))!.SetValue(Level, score);
            // What a full column does: the best is raised and the game is over.
            typeof(LevelManager).GetMethod("HandleBoardFilled", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(Level, null);
            Level.FinishTheGame(GameEnd.Over);
        }

        /// <summary>A fresh game scene in the same world, as the game-over card's restart loads it.</summary>
        public void NewScene()
        {
            GameManager.SetLoadGameData(World, new LoadGameData(GameType.New, 0));
            World.Scenes.LoadNow(MainScene.Name);
            Host.Step();
        }

        /// <summary>The columns and numbers of the first falling blocks, each dropped straight down.</summary>
        public List<string> FirstBlocks(int count)
        {
            var seen = new List<string>();
            for (int i = 0; i < count; i++)
            {
                seen.Add($"{Board.LastDropIndex}:{Board.DroppingBlock!.Number}>{Board.NextBlock}");
                DropAndSettle();
            }
            return seen;
        }
    }

    // The seed is 32-bit FNV-1a of the date's ten characters; the draws are the board's first
    // column choices from it. Worked out apart from the game's code: a change here changes every
    // past day's game for every player.
    [Theory]
    [InlineData("2027-01-02", 0x585763a1u, new[] { 3, 2, 4, 2, 2, 4 })]
    [InlineData("2027-01-03", 0x5757620eu, new[] { 1, 3, 2, 3, 1, 3 })]
    [InlineData("2026-12-31", 0x4d267804u, new[] { 4, 1, 2, 0, 4, 2 })]
    [InlineData("2024-02-29", 0x6ed6a78cu, new[] { 0, 3, 2, 2, 3, 3 })]
    [InlineData("2000-01-01", 0x9cb84967u, new[] { 4, 3, 0, 1, 0, 1 })]
    public void A_date_seeds_the_same_draws_everywhere(string date, uint seed, int[] columns)
    {
        Assert.True(GameModes.TryParseDate(date, out var day));
        Assert.Equal(unchecked((int)seed), DailySeed.Of(day));
        var source = DailySeed.SourceOf(day);
        Assert.Equal(columns, Enumerable.Range(0, columns.Length).Select(_ => source.Range(0, 5)));
    }

    [Fact]
    public void A_daily_game_is_its_dates_whatever_the_runs_seed_and_another_date_is_another_game()
    {
        static List<string> Play(DateOnly date, int seed)
        {
            var g = new ModeScene(GameMode.Daily, date, seed);
            g.Start();
            Assert.Equal(date, g.Level.DailyDate);
            return g.FirstBlocks(8);
        }
        var blocks = Play(Day, 1);
        Assert.Equal(blocks, Play(Day, 987));
        Assert.NotEqual(blocks, Play(Day.AddDays(1), 1));
    }

    [Fact]
    public void A_classic_game_draws_from_the_runs_seed()
    {
        var one = new ModeScene(GameMode.Classic, seed: 1);
        one.Start();
        var blocks = one.FirstBlocks(8);
        var other = new ModeScene(GameMode.Classic, seed: 987);
        other.Start();
        Assert.NotEqual(blocks, other.FirstBlocks(8));
    }

    [Fact]
    public void A_relaxed_block_left_alone_for_ten_minutes_waits_at_the_top_and_a_moved_one_too()
    {
        var g = new ModeScene(GameMode.Relaxed);
        g.Start();
        var block = g.Board.DroppingBlock!;
        float top = block.SceneObject.Position.Y;
        g.Host.Step(10 * 60 * 60);
        Assert.Same(block, g.Board.DroppingBlock);
        Assert.Equal(top, block.SceneObject.Position.Y);
        g.Board.MoveDroppingBlockToIndex((g.Board.LastDropIndex + 1) % g.Board.GridSize.X);
        g.Host.Step(600);
        Assert.Equal(top, block.SceneObject.Position.Y);
        Assert.Equal(0, g.Level.Record.Landings);
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Relaxed)]
    public void A_dropped_block_falls_at_the_fast_speed(GameMode mode)
    {
        var g = new ModeScene(mode);
        g.Start();
        var block = g.Board.DroppingBlock!;
        g.Board.ConfirmDroppingBlock();
        float before = block.SceneObject.Position.Y;
        g.Host.Step();
        Assert.Equal(BoardDesign.ConfirmBlockDropSpeed / 60f, before - block.SceneObject.Position.Y, 3);
    }

    [Fact]
    public void Each_mode_keeps_its_own_best_and_each_date_its_own()
    {
        var g = new ModeScene(GameMode.Relaxed);
        g.Start();
        g.EndWith(500);
        TwofoldGame.UseMode(g.World, GameMode.Classic, Day);
        g.NewScene();
        g.Start();
        g.EndWith(300);
        TwofoldGame.UseMode(g.World, GameMode.Daily, Day);
        g.NewScene();
        g.Start();
        g.EndWith(700);
        GameContext.Of(g.World).FixedDate = Day.AddDays(1);
        g.NewScene();
        g.Start();
        g.EndWith(100);

        Assert.Equal(300, GameManager.BestOf(g.World, GameMode.Classic, Day));
        Assert.Equal(300, GameManager.BEST_SCORE);
        Assert.Equal(500, GameManager.BestOf(g.World, GameMode.Relaxed, Day));
        Assert.Equal(700, GameManager.BestOf(g.World, GameMode.Daily, Day));
        Assert.Equal(100, GameManager.BestOf(g.World, GameMode.Daily, Day.AddDays(1)));
        Assert.Equal(0, GameManager.BestOf(g.World, GameMode.Daily, Day.AddDays(2)));
    }

    [Fact]
    public void The_first_finished_daily_game_of_a_date_is_its_result_and_a_second_is_practice()
    {
        var g = new ModeScene(GameMode.Daily, Day.AddDays(-1));
        g.Start();
        g.EndWith(40);
        GameContext.Of(g.World).FixedDate = Day;
        g.NewScene();
        g.Start();
        g.EndWith(120);
        Assert.True(g.Level.IsDayResult);
        var results = DailyResults.Of(g.World);
        Assert.Equal(2, results.Streak(Day));

        g.NewScene();
        g.Start();
        g.EndWith(900);
        Assert.False(g.Level.IsDayResult);
        Assert.Equal(120, results.ResultOf(Day)!.Value.Score);
        Assert.Equal(2, results.Streak(Day));
        Assert.Equal(900, results.BestOf(Day));
    }

    [Theory]
    [InlineData(GameEnd.Restarted)]
    [InlineData(GameEnd.NewGame)]
    public void A_daily_game_given_up_is_no_result_and_the_next_played_to_its_end_is(GameEnd givenUp)
    {
        var g = new ModeScene(GameMode.Daily, Day);
        g.Start();
        g.DropAndSettle();
        typeof(LevelManager).GetProperty(nameof(LevelManager.Score))!.SetValue(g.Level, 64);
        g.Level.FinishTheGame(givenUp);
        Assert.False(g.Level.IsDayResult);
        var results = DailyResults.Of(g.World);
        Assert.Null(results.ResultOf(Day));
        Assert.Equal(0, results.Streak(Day));

        g.NewScene();
        g.Start();
        g.EndWith(30);
        Assert.True(g.Level.IsDayResult);
        Assert.Equal(30, results.ResultOf(Day)!.Value.Score);
        Assert.Equal(1, results.Streak(Day));
        Assert.Equal(64, results.BestOf(Day)); // the day's best counts every game of it
    }

    [Fact]
    public void A_daily_game_finished_after_midnight_counts_for_the_date_it_started_on()
    {
        var g = new ModeScene(GameMode.Daily, Day);
        g.Start();
        GameContext.Of(g.World).FixedDate = Day.AddDays(1);
        g.EndWith(64);
        var game = GameRecords.Of(g.World).All().Single();
        Assert.Equal(GameMode.Daily, game.Mode);
        Assert.Equal(Day, game.DailyDate);
        Assert.NotNull(DailyResults.Of(g.World).ResultOf(Day));
        Assert.Null(DailyResults.Of(g.World).ResultOf(Day.AddDays(1)));
    }

    [Fact]
    public void A_kept_daily_game_comes_back_in_its_mode_and_date_whatever_the_menu_shows()
    {
        var g = new ModeScene(GameMode.Daily, Day);
        g.Start();
        g.DropAndSettle();
        g.Level.Keeper!.SaveNow();
        // Past midnight, with the menu set to another mode.
        TwofoldGame.UseMode(g.World, GameMode.Relaxed, Day.AddDays(1));
        g.NewScene();
        Assert.True(g.Level.Resumed);
        Assert.Equal(GameMode.Daily, GameContext.Of(g.World).Mode);
        g.Start();
        Assert.Equal(GameMode.Daily, g.Level.Mode);
        Assert.Equal(Day, g.Level.DailyDate);
        Assert.Equal(GameMode.Relaxed, PlayerSettings.Of(g.World).Mode);
    }

    // Consecutive dates with a result, back from today (or from yesterday, while today's game is
    // still to play): gaps break it, a date twice counts once, months and years run on.
    [Theory]
    [InlineData("2027-01-02", "", 0)]
    [InlineData("2027-01-02", "2027-01-02", 1)]
    [InlineData("2027-01-02", "2027-01-01", 1)]
    [InlineData("2027-01-02", "2026-12-31", 0)]
    [InlineData("2027-01-02", "2026-12-30 2026-12-31 2027-01-01 2027-01-02", 4)]
    [InlineData("2027-01-02", "2026-12-29 2026-12-31 2027-01-01 2027-01-02", 3)]
    [InlineData("2027-01-02", "2027-01-02 2027-01-02 2027-01-01", 2)]
    [InlineData("2027-03-01", "2027-02-27 2027-02-28 2027-03-01", 3)]
    [InlineData("2024-03-01", "2024-02-28 2024-02-29", 2)]
    [InlineData("2027-01-02", "2027-01-05 2027-01-02", 1)]
    public void The_streak_counts_consecutive_dates_with_a_result(string today, string dates, int streak)
    {
        var days = dates.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(d => DateOnly.ParseExact(d, GameModes.DateFormat));
        Assert.Equal(streak, DailyResults.StreakOf(days, DateOnly.ParseExact(today, GameModes.DateFormat)));
    }

    [Theory]
    [InlineData("classic", GameMode.Classic)]
    [InlineData("relaxed", GameMode.Relaxed)]
    [InlineData("daily", GameMode.Daily)]
    public void Modes_are_written_and_read_by_their_words(string word, GameMode mode)
    {
        Assert.Equal(word, GameModes.Word(mode));
        Assert.True(GameModes.TryParse(word, out var read));
        Assert.Equal(mode, read);
    }

    [Theory]
    [InlineData("2027-1-2")]
    [InlineData("2027-02-30")]
    [InlineData("02-01-2027")]
    [InlineData(" 2027-01-02")]
    [InlineData("")]
    public void Only_a_real_date_written_in_full_is_a_date(string text) => Assert.False(GameModes.TryParseDate(text, out _));

    private static SavedGame KeptGame(GameMode mode)
    {
        var game = new SavedGame(BoardDesign.GridSize)
        {
            At = SavedGame.Stage.Falling, Score = 4, Landings = 3, Next = 2, Block = 2, Column = 1,
            Random = new RandomSource(5).State, Mode = mode, DailyDate = mode == GameMode.Daily ? Day : default,
        };
        game[0, 0] = 4;
        return game;
    }

    [Theory]
    [InlineData(GameMode.Classic, " mode classic date - ")]
    [InlineData(GameMode.Relaxed, " mode relaxed date - ")]
    [InlineData(GameMode.Daily, " mode daily date 2027-01-02 ")]
    public void A_kept_game_carries_its_mode_and_date(GameMode mode, string written)
    {
        string text = SavedGameText.Write(KeptGame(mode), new System.Text.StringBuilder());
        Assert.Contains(written, text);
        var read = SavedGameText.Read(text, out string problem);
        Assert.Equal("", problem);
        Assert.Equal(mode, read!.Mode);
        Assert.Equal(mode == GameMode.Daily ? Day : default, read.DailyDate);
    }

    [Fact]
    public void A_game_kept_before_there_were_modes_reads_as_classic()
    {
        string text = SavedGameText.Write(KeptGame(GameMode.Classic), new System.Text.StringBuilder())
            .Replace($"twofold-game {SavedGame.Version} ", "twofold-game 2 ", StringComparison.Ordinal)
            .Replace(" mode classic date -", "", StringComparison.Ordinal);
        var read = SavedGameText.Read(text, out string problem);
        Assert.Equal("", problem);
        Assert.Equal(GameMode.Classic, read!.Mode);
    }

    [Theory]
    [InlineData(" mode daily date 2027-01-02 ", " mode zen date - ", "mode")]
    [InlineData(" mode daily date 2027-01-02 ", " mode daily date - ", "date")]
    [InlineData(" mode daily date 2027-01-02 ", " mode daily date 2027-02-30 ", "date")]
    [InlineData(" mode daily date 2027-01-02 ", " mode classic date 2027-01-02 ", "date")]
    public void A_kept_game_with_a_wrong_mode_or_date_is_refused(string from, string to, string field)
    {
        string text = SavedGameText.Write(KeptGame(GameMode.Daily), new System.Text.StringBuilder()).Replace(from, to, StringComparison.Ordinal);
        Assert.Null(SavedGameText.Read(text, out string problem));
        Assert.Equal($"its field '{field}' is wrong", problem);
    }

    [Fact]
    public void A_record_carries_its_mode_and_date_and_older_rows_read_as_classic()
    {
        var daily = new GameRecord(DateTimeOffset.FromUnixTimeMilliseconds(1_000), 64, 32, 9, 5, 2, 0, 12.5, GameEnd.Over, 77, GameMode.Daily, Day);
        var row = daily.ToRow();
        Assert.Equal(20270102, row.Values[11]);
        Assert.True(GameRecord.TryFromRow(row, out var back));
        Assert.Equal(daily, back);
        Assert.Equal(77, GameRecord.GameIdOf(row));

        Assert.True(GameRecord.TryFromRow(new RecordRow(GameRecord.Version, row.Values[..10]), out var older));
        Assert.Equal(GameMode.Classic, older.Mode);
        Assert.Null(older.DailyDate);
        Assert.Equal(77, GameRecord.GameIdOf(new RecordRow(GameRecord.Version, row.Values[..10])));
    }

    [Theory]
    [InlineData(3, 0)]        // no such mode
    [InlineData(2, 0)]        // a daily game without its date
    [InlineData(2, 20270230)] // no such date
    [InlineData(-1, 0)]
    public void A_record_row_with_a_mode_or_date_no_game_has_is_not_read(long mode, long date)
    {
        var row = new GameRecord(DateTimeOffset.FromUnixTimeMilliseconds(1_000), 64, 32, 9, 5, 2, 0, 12.5).ToRow();
        row.Values[10] = mode;
        row.Values[11] = date;
        Assert.False(GameRecord.TryFromRow(row, out _));
    }
}
