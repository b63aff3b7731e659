/*
 * Follows the game kept in the preferences under SAVED_GAME_KEY: when it is written, how it comes
 * back, when it is dropped and when it is set aside. Launch fills a new world with stored values
 * and leaves it at the menu; Kill takes such values from a running world, so Launch(Kill(g))
 * stands for a program that died and was started again. PressContinue must come before Play,
 * because the board waits for the player until then. The interruption test compares two runs
 * through the text from Outcome; other tests alter the text from StartingGame or write straight
 * into the SQLite file.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The game in progress across launches. Each game starts from the same kept game (a chain ready
/// to go in column 2, column 0 one block short of full), is interrupted somewhere, comes back in
/// a new world made from what the store held at that moment, and is played on with the same
/// moves; it must end exactly as the uninterrupted game does, down to the numbers drawn.
/// </summary>
public class SavedGameTests
{
    private const string Key = SavedGameKeeper.SAVED_GAME_KEY;

    // ---------------------------------------------------------------- the game played in every case

    /// <summary>Column 0: 8192 and 4096 in turn, seven high; a 4 and a 2 beside; a 2 falls over column 2 (2+2, then 4+4).</summary>
    private static string StartingGame()
    {
        // This game has to pass the checks that the damaged cases below fail: its score must fit
        // its blocks and its 40 landings, no block may hang in the air and no equal neighbours may
        // lie at rest. The seed is fixed so that the numbers drawn later are the same in every
        // run.
        var game = new SavedGame(BoardDesign.GridSize)
        {
            At = SavedGame.Stage.Falling,
            Score = 20000,
            Landings = 40,
            Next = 2,
            Block = 2,
            Column = 2,
            Random = new RandomSource(5).State,
        };
        // The alternation keeps column 0 from merging, and row 7 stays free: a single 2 dropped
        // there fills the column and ends the game.
        for (int y = 0; y < 7; y++) game[0, y] = y % 2 == 0 ? 8192 : 4096;
        game[1, 0] = 4;
        game[2, 0] = 2;
        return SavedGameText.Write(game, new StringBuilder());
    }

    /// <summary>
    /// Play has a case for each kind of move and throws for one it does not know, so a new kind
    /// needs a case there.
    /// </summary>
    private abstract record Move;

    /// <summary>Waits some frames with the block falling, then drops it into a column.</summary>
    private sealed record Drop(int Column, int Wait = 0) : Move;

    /// <summary>Takes the continue offer and watches the video to its end.</summary>
    private sealed record TakeOffer : Move;

    /// <summary>
    /// The order matters, because Interruptions names moves by their index here. Move 0 sets off
    /// the merge chain, move 1 fills column 0 and so brings the offer, move 2 takes it, and the
    /// last three show that play goes on with the right numbers. The 12 frames waited in move 1
    /// give the block time to fall a little before it is dropped.
    /// </summary>
    private static readonly Move[] Moves = [new Drop(2), new Drop(0, Wait: 12), new TakeOffer(), new Drop(3), new Drop(4), new Drop(1)];

    /// <summary>The game in a new world whose store holds these values, at the menu.</summary>
    private static GameFixture Launch(IReadOnlyList<KeyValuePair<string, object>> stored)
    {
        // The values go in before the game starts, so that the scene already finds the kept game
        // when it comes up. Each is written back by its own type, since the store has separate
        // calls for int, float and string.
        var g = new GameFixture(beforeStart: w =>
        {
            foreach (var (key, value) in stored)
            {
                switch (value)
                {
                    case int i: w.Preferences.SetInt(key, i); break;
                    case float f: w.Preferences.SetFloat(key, f); break;
                    case string s: w.Preferences.SetString(key, s); break;
                }
            }
        });
        return g.AtMenu();
    }

    private static GameFixture LaunchWithStartingGame() =>
        Launch([new(GameFixture.ConsentKey, 1), new(Key, StartingGame())]);

    /// <summary>What the store holds now: what a kill between two frames leaves on disk.</summary>
    private static IReadOnlyList<KeyValuePair<string, object>> Kill(GameFixture g) => ((IPreferenceSnapshot)g.World.Preferences).Snapshot();

    private static void PressContinue(GameFixture g)
    {
        // The button has this name when a kept game is there to go on with, so a game that was
        // lost fails here and not later in some move.
        Assert.Equal("ContinueButton", g.PlayButton.SceneObject.Name);
        g.Click(g.PlayButton);
        g.StepUntil(() => !g.Board.AwaitingResume);
    }

    /// <summary>Plays one move; stops early, leaving the move unfinished, the first frame that interrupt says so.</summary>
    private static bool Play(GameFixture g, Move move, Func<GameFixture, bool>? interrupt = null)
    {
        // True means that the interrupt ended the wait. If the move's own condition holds in the
        // same frame, that one wins and the interrupt is asked again in a later wait.
        bool Until(Func<bool> done) => g.StepUntil(() => done() || (interrupt?.Invoke(g) ?? false)) >= 0 && !done();
        switch (move)
        {
            case Drop drop:
                if (Until(() => g.Board.DroppingBlock is not null && g.Board.CurrentDropBlockState == Board.DropBlockState.Pending && !g.Board.Processing)) return true;
                // The interrupt is asked before each frame, so one that is already true stops the
                // move with its block neither moved nor dropped.
                for (int i = 0; i < drop.Wait; i++)
                {
                    if (interrupt?.Invoke(g) ?? false) return true;
                    g.Step();
                }
                // Remembered before the drop, because the move is over only when a different block
                // falls. A drop that ends the game brings no such block, which is why GameOver
                // ends the wait as well.
                var block = g.Board.DroppingBlock;
                g.Board.MoveDroppingBlockToIndex(drop.Column);
                g.Board.ConfirmDroppingBlock();
                return Until(() => g.Level.CurrentState == LevelManager.State.GameOver
                                   || (!g.Board.Processing && g.Board.DroppingBlock is { } next && next != block));
            case TakeOffer:
                var offer = g.Ui.ContinuePanel;
                if (Until(() => offer.CurrentShowState == ShowState.Show)) return true;
                g.Step();
                g.Click(offer._continueBtn!.GetComponent<Button>()!);
                if (Until(() => g.Ad is { PlayedToEnd: true, CanClose: true })) return true;
                g.Click(g.Ad!.CloseButton!);
                // The next move needs a block to drop and a clear screen, so the state Playing
                // alone is not enough.
                return Until(() => g.Level.CurrentState == LevelManager.State.Playing && g.Board.DroppingBlock is not null && !offer.Showing);
            default:
                throw new ArgumentOutOfRangeException(nameof(move));
        }
    }

    /// <summary>The whole board, the score, the preview, every number that started to fall since the game was resumed, and what its record counts.</summary>
    private static string Outcome(GameFixture g, List<int> spawned) =>
        $"{string.Join(" / ", Rows(g.Board))} | score {g.Level.Score} | next {g.Board.NextBlock} | fell {string.Join(",", spawned)} | "
        + $"record {g.Level.Record with { EndedAt = default, PlayedSeconds = 0 }}";

    private static IEnumerable<string> Rows(Board board)
    {
        // Goes from the top row down, as the board is seen, with 0 for an empty cell. The bottom
        // row of the starting game reads 8192 4 2 0 0 and comes last.
        for (int y = board.GridSize.Y - 1; y >= 0; y--)
        {
            var row = new int[board.GridSize.X];
            for (int x = 0; x < row.Length; x++) row[x] = board[x, y].IsOccupied ? board[x, y].Block!.Number : 0;
            yield return string.Join(" ", row);
        }
    }

    private static List<int> WatchSpawns(GameFixture g)
    {
        // The list keeps growing while the world is stepped. Call this before the first move, or
        // the numbers that fell until then are missing from the outcome.
        var spawned = new List<int>();
        g.Board.Spawned += () => spawned.Add(g.Board.DroppingBlock!.Number);
        return spawned;
    }

    // ---------------------------------------------------------------- interruptions

    public static TheoryData<string, int, int> Interruptions() => new()
    {
        // name, the move during which the game is cut off, the move it goes on from
        { "killed after a landing", 1, 1 },
        { "killed in the middle of a merge chain", 0, 0 },
        { "window closed in the middle of a merge chain", 0, 1 },
        { "window closed while the block falls", 1, 1 },
        { "focus lost while the block falls, then killed", 1, 1 },
        { "killed during the continue offer", 2, 2 },
        { "killed during the video", 2, 2 },
    };

    /// <summary>
    /// Gives the condition that Play asks during its waits. "killed after a landing" is true at
    /// once, so the cut comes at the start of move 1, before anything is dropped. The chain cases
    /// look for a score above the 20000 started with while the board is still processing. The
    /// falling cases want a block that has already come down a little, which the frames waited in
    /// move 1 allow.
    /// </summary>
    private static Func<GameFixture, bool> When(string name) => name switch
    {
        "killed after a landing" => _ => true,
        // The first merge has scored and the chain goes on.
        "killed in the middle of a merge chain" or "window closed in the middle of a merge chain" =>
            g => g.Board.Processing && g.Level.Score > 20000,
        "window closed while the block falls" or "focus lost while the block falls, then killed" =>
            g => g.Board.DroppingBlock is not null && g.Board.FallenHeight > 0.05f && g.Board.CurrentDropBlockState == Board.DropBlockState.Pending,
        "killed during the continue offer" => g => g.Ui.ContinuePanel.CurrentShowState == ShowState.Show,
        "killed during the video" => g => g.Ad is not null,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Plays all the moves in one world, cuts a second world off during move cutDuring, and lets a
    /// third go on from move goOnFrom. A kill in the middle of the chain falls back to the time
    /// before the drop, so move 0 is played again; closing the window there keeps the chain itself,
    /// so play goes on from move 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void An_interrupted_game_comes_back_and_plays_on_exactly_as_the_uninterrupted_one(string name, int cutDuring, int goOnFrom)
    {
        var whole = LaunchWithStartingGame();
        PressContinue(whole);
        var wholeSpawns = WatchSpawns(whole);
        foreach (var (move, i) in Moves.Select((m, i) => (m, i))) Assert.False(Play(whole, move), $"move {i}");
        // Makes sure that the run used for comparison did go through the offer and was still alive
        // at the end.
        Assert.Equal(LevelManager.State.Playing, whole.Level.CurrentState);
        Assert.Equal(1, whole.Level.Continues);

        var cut = LaunchWithStartingGame();
        PressContinue(cut);
        for (int i = 0; i < cutDuring; i++) Assert.False(Play(cut, Moves[i]));
        Assert.True(Play(cut, Moves[cutDuring], When(name)), "the interruption came");
        // Closing the window and losing the focus let the game save at the cut. A kill raises
        // nothing, so the store then holds what was last written during play.
        if (name.StartsWith("window closed", StringComparison.Ordinal)) cut.World.Application.RaiseClosing();
        if (name.StartsWith("focus lost", StringComparison.Ordinal))
        {
            // The change of focus is only queued here; the step lets the game take it in.
            cut.World.Input.QueueFocus(false);
            cut.Step();
        }
        // Read after the window closed or the focus went, because the step for the focus may have
        // moved the block further.
        float heightAtCut = cut.Board.FallenHeight;
        string scoreAtCut = cut.Level.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var back = Launch(Kill(cut));
        Assert.True(back.Level.Resumed);
        Assert.Equal($"score {back.Level.Score}", back.Ui.MenuPanel._savedScoreTxt!.Text);
        if (name.Contains("falls", StringComparison.Ordinal))
        {
            // The height has to come back exactly, without a tolerance. The other cuts are not
            // compared this way, since their store may hold an earlier moment than the one on the
            // screen.
            Assert.Equal(heightAtCut, back.Board.FallenHeight);
            Assert.Equal(scoreAtCut, back.Level.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        PressContinue(back);
        var backSpawns = WatchSpawns(back);
        for (int i = goOnFrom; i < Moves.Length; i++) Assert.False(Play(back, Moves[i]), $"move {i} after coming back");

        // A chain that comes back unfinished spawns its block after coming back: the numbers are compared from the end.
        Assert.InRange(backSpawns.Count, Moves.Length - goOnFrom - 1, wholeSpawns.Count); // the drop that fills column 0 spawns none
        // The last numbers of the whole run are set against those seen after coming back. Going on
        // from move 1 of 6 gives at least 6 - 1 - 1 = 4 of them. Outcome blanks the time of ending
        // and the seconds played, which may differ between runs that are otherwise equal.
        Assert.Equal(Outcome(whole, wholeSpawns.TakeLast(backSpawns.Count).ToList()), Outcome(back, backSpawns));
        Assert.Empty(back.Errors);
    }

    [Fact]
    public void A_game_that_ends_at_the_game_over_screen_is_not_kept_and_the_next_launch_starts_afresh()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        g.FillBoard();
        g.StepUntil(() => g.Ui.GameOverPanel.Showing);
        Assert.False(g.World.Preferences.HasKey(Key));

        // The second launch gets what the finished game left in the store, not an empty one, so
        // any remains of that game would show on the board or in the menu.
        var next = Launch(Kill(g));
        Assert.False(next.Level.Resumed);
        Assert.Equal("PlayButton", next.PlayButton.SceneObject.Name);
        Assert.False(next.Ui.MenuPanel._newGameBtn!.SceneObject.ActiveSelf);
        Assert.All(next.Board.Grids, cell => Assert.False(cell.IsOccupied));
    }

    [Fact]
    public void A_game_with_nothing_on_the_board_and_no_score_is_not_kept_nor_offered_to_continue()
    {
        var g = new GameFixture(ads: GameFixture.NoAds).Playing();
        g.Step(10);
        g.Level.Keeper!.SaveNow(); // as when the window closes
        Assert.False(g.World.Preferences.HasKey(Key));
        // Taken now, because the landing below writes a kept game into the same store.
        var atStart = Kill(g);

        // Once a block has landed the game is worth keeping.
        var first = g.Board.DroppingBlock;
        g.Board.ConfirmDroppingBlock();
        // A new falling block shows that the landing has been dealt with, so the game must have
        // been written by then.
        g.StepUntil(() => g.Board.DroppingBlock is { } next && next != first);
        Assert.True(g.World.Preferences.HasKey(Key));

        Assert.Equal("PlayButton", Launch(atStart).PlayButton.SceneObject.Name);

        // One kept so by an earlier version is passed over quietly, and forgotten.
        var empty = new SavedGame(BoardDesign.GridSize) { At = SavedGame.Stage.Falling, Next = 2, Block = 2, Column = 2, Random = new RandomSource(5).State };
        var next = Launch([new(GameFixture.ConsentKey, 1), new(Key, SavedGameText.Write(empty, new StringBuilder()))]);
        Assert.Equal("PlayButton", next.PlayButton.SceneObject.Name);
        Assert.False(next.Level.Resumed);
        Assert.False(next.World.Preferences.HasKey(Key));
        // Nothing is set aside, unlike with a damaged text: this one can be read, but holds
        // nothing worth going on with.
        Assert.False(next.World.Preferences.HasKey(SavedGameKeeper.SAVED_GAME_SET_ASIDE_KEY));
    }

    /// <summary>
    /// In test mode a video is ready after 1.5 s and the offer can come; in offline mode there is
    /// no video, so the same kept game ends for good.
    /// </summary>
    [Theory]
    [InlineData(AdMode.Test, "ContinuePanel")]
    [InlineData(AdMode.Offline, "GameOverPanel")]
    public void A_game_kept_at_its_offer_comes_back_to_the_offer_once_a_video_is_ready_else_to_the_game_over_screen(AdMode ads, string screen)
    {
        // Stage Over goes with a column 0 that is full in all eight rows and with no falling
        // block: the game as it stands while its offer is open.
        var over = new SavedGame(BoardDesign.GridSize) { At = SavedGame.Stage.Over, Score = 20000, Landings = 40, Next = 2, Random = new RandomSource(5).State };
        for (int y = 0; y < over.GridSize.Y; y++) over[0, y] = y % 2 == 0 ? 8192 : 4096;
        // The videos take longer to load than the player takes to press Continue.
        var services = (Func<World, IAdServices>)(w => new LocalAdService(w, new LocalAdServiceOptions { Mode = ads, Seed = 1, LoadSeconds = 1.5f }));
        var g = new GameFixture(ads: services, beforeStart: w => w.Preferences.SetString(Key, SavedGameText.Write(over, new StringBuilder()))).AtMenu();

        PressContinue(g);
        g.StepUntil(() => g.Ui.ContinuePanel.Showing || g.Ui.GameOverPanel.Showing);
        Assert.Equal($"GamePlayPanel {screen}", g.Showing());
        // While the offer is open the game can still go on and has to stay in the store; the game
        // over screen is final and removes it.
        Assert.Equal(screen == "ContinuePanel", g.World.Preferences.HasKey(Key));
    }

    [Fact]
    public void The_pause_screens_way_to_the_menu_keeps_the_game_for_its_continue_with_the_block_where_it_stood()
    {
        var g = LaunchWithStartingGame();
        PressContinue(g);
        // Lets the block come down some way, so that the height compared at the end is not simply
        // that of a new block.
        g.Step(20);
        g.Click(g.PauseButton);
        g.UntilShown(g.Ui.PausePanel);
        float height = g.Board.FallenHeight;
        Assert.True(height > 0f);

        g.Click(g.Button(g.Ui.PausePanel, "MenuButton"));
        // Waits until the game has been taken up again behind the menu, as it would be at a
        // launch.
        g.StepUntil(() => g.Board.AwaitingResume);
        g.AtMenu();
        Assert.Equal("ContinueButton", g.PlayButton.SceneObject.Name);
        Assert.Equal(height, g.Board.FallenHeight);
    }

    // ---------------------------------------------------------------- kept games that cannot be trusted

    public static TheoryData<string, string> Damaged() => new()
    {
        { "not a saved game", "hello" },
        { "newer version", StartingGame().Replace($"twofold-game {SavedGame.Version} ", $"twofold-game {SavedGame.Version + 1} ", StringComparison.Ordinal) },
        { "cut short", StartingGame()[..60] },
        { "another grid size", StartingGame().Replace("grid 5x8", "grid 6x8", StringComparison.Ordinal) },
        { "not a power of two", StartingGame().Replace("cells 8192,4,2", "cells 8192,4,3", StringComparison.Ordinal) },
        { "score below what the blocks prove", StartingGame().Replace("score 20000", "score 16000", StringComparison.Ordinal) },
        { "a block in the air", StartingGame().Replace("/4096,0,0,0,0/", "/4096,0,0,0,8/", StringComparison.Ordinal) },
        { "equal neighbours at rest", StartingGame().Replace("cells 8192,4,2", "cells 8192,4,4", StringComparison.Ordinal) },
        { "a field twice", StartingGame().Replace("score 20000", "score 20000 score 20000", StringComparison.Ordinal) },
        { "falling block under the board", StartingGame().Replace("height 0", "height 99", StringComparison.Ordinal) },
        { "huge", StartingGame() + new string('0', 100_000) },
        { "a score beyond what its landings can make", StartingGame().Replace("score 20000", "score 2147483644", StringComparison.Ordinal) },
        {
            "a merge beyond the largest number", StartingGame().Replace("cells 8192,4,2", "cells 8192,4,1073741824", StringComparison.Ordinal)
                .Replace("block 2 ", "block 1073741824 ", StringComparison.Ordinal).Replace("score 20000", "score 2147483644", StringComparison.Ordinal)
        },
    };

    /// <summary>
    /// Each text breaks a rule that a played game keeps. The block in the air, for example, is an 8
    /// put into the last column over an empty cell, and the equal neighbours are two 4s side by
    /// side that would have merged. 1073741824 is 2 to the power of 30, so merging two of them
    /// would give one more than the largest int.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_kept_game_that_cannot_have_happened_is_set_aside_with_one_warning_and_a_new_game_starts(string name, string text)
    {
        // Replace returns the same text when it finds nothing to replace. Without this check, a
        // change in the text format would quietly turn a case into a test of a sound game.
        Assert.NotEqual(StartingGame(), text);
        // The best score lies in the same store as the damaged game and has to outlive it.
        var g = Launch([new(GameFixture.ConsentKey, 1), new(Key, text), new(GameManager.BEST_SCORE_KEY, 30000)]);

        Assert.False(g.Level.Resumed, name);
        Assert.Equal(0, g.Level.Score);
        Assert.All(g.Board.Grids, cell => Assert.False(cell.IsOccupied));
        Assert.Equal("PlayButton", g.PlayButton.SceneObject.Name);
        // The refused text is moved whole to a second key, which leaves the first one free for the
        // new game.
        Assert.Equal(text, g.World.Preferences.GetString(SavedGameKeeper.SAVED_GAME_SET_ASIDE_KEY, ""));
        Assert.False(g.World.Preferences.HasKey(Key));
        Assert.Equal(30000, GameManager.BEST_SCORE);
        Assert.Single(g.Host.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("saved game", StringComparison.Ordinal));
        Assert.Empty(g.Errors);

        // The new game is kept once a block has landed.
        g.Click(g.PlayButton);
        g.StepUntil(() => g.Board.DroppingBlock is not null);
        var first = g.Board.DroppingBlock;
        g.Board.ConfirmDroppingBlock();
        g.StepUntil(() => g.Board.DroppingBlock is { } next && next != first);
        Assert.True(g.World.Preferences.HasKey(Key));
    }

    // What another program may leave under the key in prefs.db: the kind and the value, as SQL.
    [Theory]
    [InlineData("text that is not UTF-8", "3, CAST(x'74776f666f6c642d67616d6520ff3180c0fe' || randomblob(4096) AS TEXT)")]
    [InlineData("an int", "1, 5")]
    [InlineData("a blob", "3, x'0001feff'")]
    [InlineData("a real", "3, 2.5")]
    [InlineData("an unknown kind", "99, 'twofold-game 1 grid 5x8'")]
    public void A_kept_game_stored_as_something_else_than_text_is_set_aside_byte_for_byte_and_the_next_launch_is_quiet(string name, string stored)
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Opening the store creates the file and its table, and closing it leaves them free
            // for the plain SQL below. The consent is stored here, so the fixture is told not to
            // answer it.
            using (var store = new SqlitePreferenceStore(dir, new Log())) store.SetInt(GameFixture.ConsentKey, 1);
            string Stored(string key)
            {
                using var c = new SqliteConnection($"Data Source={Path.Combine(dir, SqlitePreferenceStore.FileName)};Pooling=False");
                c.Open();
                using var command = c.CreateCommand();
                // Hex gives the bytes as they are stored, without passing them through a text
                // decoder that could alter those that are not UTF-8. With kind and type included,
                // a value converted on the way would not compare as equal. A missing row gives
                // null, which becomes "absent".
                command.CommandText = $"SELECT kind || ' ' || typeof(value) || ' ' || hex(value) FROM prefs WHERE key = '{key}'";
                return command.ExecuteScalar() as string ?? "absent";
            }
            using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, SqlitePreferenceStore.FileName)};Pooling=False"))
            {
                c.Open();
                using var command = c.CreateCommand();
                // The kind and the value are put in as SQL text, because expressions such as CAST
                // and randomblob cannot be passed as parameters.
                command.CommandText = $"INSERT INTO prefs (key, kind, value) VALUES ('{Key}', {stored})";
                command.ExecuteNonQuery();
            }
            // Read back from the file and not worked out beforehand, because randomblob gives
            // other bytes in each run.
            string original = Stored(Key);

            // The first launch sets the value aside. The second opens the same file with a new
            // store and must find nothing left to warn about.
            for (int launch = 0; launch < 2; launch++)
            {
                var storeLog = new MemoryLogSink();
                var log = new Log();
                log.AddSink(storeLog);
                using var store = new SqlitePreferenceStore(dir, log);
                var g = new GameFixture(consentAnswered: false, preferences: store).AtMenu();
                g.Step();

                Assert.False(g.Level.Resumed, name);
                // A warning may come from the store or from the game, so both logs are searched
                // together, and the first launch may give just one in all.
                var warnings = g.Host.Lines.Lines.Concat(storeLog.Lines).Where(l => l.Level >= LogLevel.Warning).ToList();
                if (launch == 0) Assert.Contains("saved game", Assert.Single(warnings).Message);
                else Assert.Empty(warnings);
                Assert.Empty(g.Errors);
            }

            // The row has to be moved, not copied: the old key is gone, and the new one holds the
            // same kind, type and bytes.
            Assert.Equal("absent", Stored(Key));
            Assert.Equal(original, Stored(SavedGameKeeper.SAVED_GAME_SET_ASIDE_KEY));
        }
        finally
        {
            // A pooled connection can keep the database file open, and on Windows an open file
            // would stop the directory from being deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---------------------------------------------------------------- the menu over a kept game

    [Fact]
    public void A_kept_board_shows_only_faintly_behind_the_menu_so_its_blocks_lie_clear_of_the_menus_texts()
    {
        var kept = LaunchWithStartingGame();
        Assert.Equal(MenuPanel.KeptGameDim, kept.Ui.MenuPanel.Dimmer!.Color);
        // A higher alpha lets less of the board through, so the dimmer over a kept game must be
        // the denser of the two.
        Assert.True(MenuPanel.KeptGameDim.A > UiKit.Dim.A);
        var fresh = Launch([new(GameFixture.ConsentKey, 1)]);
        Assert.Equal(UiKit.Dim, fresh.Ui.MenuPanel.Dimmer!.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_offers_the_kept_game_whether_the_scene_makes_the_keeper_or_the_screens_first(bool screensFirst)
    {
        // The scene is put together by hand here, because the fixture gives no choice of the
        // order. The consent and the kept game have to be in the store before Build runs.
        var world = new TestHost().World;
        TwofoldGame.Register(world);
        world.Preferences.SetInt(GameFixture.ConsentKey, 1);
        world.Preferences.SetString(Key, StartingGame());
        MenuPanel? menu = null;
        world.Build(() =>
        {
            var board = MainScene.BuildBoard(world).Board;
            // With screensFirst the menu is made while there is no keeper yet, otherwise after the
            // keeper. Follow joins the two once both exist, so the result must not depend on the
            // order.
            var ui = screensFirst ? GameScreens.Build(world) : null;
            var levelObj = world.CreateObject("LevelManager");
            var level = levelObj.AddComponent<LevelManager>();
            var keeper = levelObj.AddComponent<SavedGameKeeper>();
            (level._board, level._keeper, keeper._board, keeper._level) = (board, keeper, board, level);
            menu = (ui ?? GameScreens.Build(world)).MenuPanel;
            menu.Follow(keeper);
        });
        Assert.Equal((true, false, "score 20000"), (menu!._continueBtn!.SceneObject.ActiveSelf, menu._playBtn!.SceneObject.ActiveSelf, menu._savedScoreTxt!.Text));
    }

    [Fact]
    public void New_game_over_a_kept_game_asks_first_and_only_yes_starts_afresh()
    {
        var g = LaunchWithStartingGame();
        var popup = SharedUIManager.PopUpPanel;
        var newGame = g.Ui.MenuPanel._newGameBtn!;

        g.Click(newGame);
        g.UntilShown(popup);
        Assert.Equal(MenuPanel.NewGameTitle, popup._titleTxt!.Text);
        Assert.Equal("Your game in progress (score 20000) will be lost.", popup._messageTxt!.Text + " " + popup._detailTxt!.Text);
        g.Click(popup._buttons[0]); // No
        g.UntilHidden(popup);
        Assert.True(g.Board.AwaitingResume);
        // After No the stored text is the same to the last character, so neither the launch nor
        // the question has changed the kept game.
        Assert.Equal(StartingGame(), g.World.Preferences.GetString(Key, ""));

        g.Click(newGame);
        g.UntilShown(popup);
        // Remembered before Yes, so that the level of the new game can be told from this one.
        var kept = g.Level;
        g.Click(popup._buttons[1]); // Yes
        g.StepUntil(() => LevelManager.Instance is { } level && level != kept);
        Assert.False(g.World.Preferences.HasKey(Key));
        Assert.False(g.Level.Resumed);
        Assert.Equal(0, g.Level.Score);
    }
}
