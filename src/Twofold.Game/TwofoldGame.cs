using System.Text.Json;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The game's entry for hosts: its scenes, the scene it starts in, and what it reports after a run.</summary>
public static class TwofoldGame
{
    /// <summary>The scene a fresh start opens: the consent question on the first launch, then the game.</summary>
    public const string StartScene = StartupScene.Name;

    /// <summary>Registers every scene of the game on a new world.</summary>
    public static void Register(World world)
    {
        GameContext.Of(world);
        // A label of more lines breaks its text where the game's own estimate of its font says.
        world.MeasureText = UiKit.EstimateTextWidth;
        world.Scenes.Register(StartupScene.Name, StartupScene.Build);
        world.Scenes.Register(MainScene.Name, MainScene.Build);
    }

    /// <summary>
    /// The mode a host's command line or recording asks for: it is the mode chosen (and remembered,
    /// as a choice on the menu is), and a date given fixes every daily game of the run to it.
    /// </summary>
    public static void UseMode(World world, GameMode? mode, DateOnly? date)
    {
        var context = GameContext.Of(world);
        if (date is { } fixedDate)
        {
            context.FixedDate = fixedDate;
            context.DailyDate = fixedDate;
        }
        if (mode is { } chosen)
        {
            context.Settings.Mode = chosen;
            context.Mode = chosen;
        }
    }

    /// <summary>Adds the game's own fields to the run summary line.</summary>
    public static void WriteSummary(World world, Utf8JsonWriter json, PlayTally? tally)
    {
        var level = GameContext.Of(world).Manager<LevelManager>();
        if (tally is not null)
        {
            var (blocks, maxBlock) = Autoplayer.Count(level?._board);
            json.WriteNumber("landings", tally.Landings);
            json.WriteNumber("merges", tally.Merges);
            json.WriteNumber("blocks", blocks);
            json.WriteNumber("maxBlock", maxBlock);
            json.WriteNumber("games", tally.Games);
        }
        if (level.IsAlive())
        {
            json.WriteString("state", level.CurrentState.ToString());
            json.WriteNumber("score", level.Score);
            json.WriteBoolean("resumed", level.Resumed);
            if (level._board is { } board && board.IsAlive()) WriteGrid(board, json);
        }
        json.WriteNumber("best", GameManager.BEST_SCORE);
        // A classic run's line stays as it always was; another mode says which, and its own best.
        var context = GameContext.Of(world);
        if (context.Mode != GameMode.Classic)
        {
            json.WriteString("mode", GameModes.Word(context.Mode));
            if (context.Mode == GameMode.Daily) json.WriteString("date", GameModes.DateText(context.DailyDate));
            json.WriteNumber("modeBest", level.IsAlive() ? BestScoreText.Shown() : GameManager.BestOf(world, context.Mode, context.DailyDate));
        }
        json.WriteString("screen", ShowingScreens.Of(world).TopName());
        var record = PlayRecord.Of(world);
        json.WriteBoolean("consentAsked", record.ConsentAsked);
        json.WriteNumber("continues", record.Continues);
        json.WriteNumber("pauses", record.Pauses);
        if (CrashNotice.Of(world).Folder is { } report) json.WriteString("crashReport", report);
        WriteAds(world, json);
    }

    /// <summary>The board's numbers, the rows from the top, each from the left; 0 for an empty cell.</summary>
    private static void WriteGrid(Board board, Utf8JsonWriter json)
    {
        json.WriteStartArray("grid");
        for (int y = board.GridSize.Y - 1; y >= 0; y--)
        {
            json.WriteStartArray();
            for (int x = 0; x < board.GridSize.X; x++)
                json.WriteNumberValue(board[x, y].IsOccupied ? board[x, y].Block!.Number : 0);
            json.WriteEndArray();
        }
        json.WriteEndArray();
    }

    /// <summary>What the local test ad service served: the mode, interstitials shown, rewards granted and failed loads.</summary>
    private static void WriteAds(World world, Utf8JsonWriter json)
    {
        if (world.Ads is not LocalAdService ads) return;
        json.WriteString("ads", ads.Mode.ToString().ToLowerInvariant());
        json.WriteNumber("interstitials", ads.InterstitialsShown);
        json.WriteNumber("rewarded", ads.RewardsGranted);
        json.WriteNumber("adLoadFailures", ads.LoadFailures);
    }
}
