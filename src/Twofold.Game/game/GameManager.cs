using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The app-wide manager of the game's flow. Its statics keep what outlives one game: the best
/// score and the game count in the preference store, and the record handed to the game scene.
/// They work without an instance, on the current world; the instance only sets the frame rate.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    public const string BEST_SCORE_KEY = "BEST_SCORE";
    /// <summary>The relaxed game's best, apart from the classic one; a daily game's best is read from the record of that date's games.</summary>
    public const string RELAXED_BEST_SCORE_KEY = "BEST_SCORE_RELAXED";
    public const string TOTAL_GAME_COUNT_KEY = Preferences.TotalGameCountKey;

    public const int TargetFrameRate = 60;

    /// <summary>Raised with the new best score right after it is stored.</summary>
    public static event Action<int>? TopScoreChanged { add => Current.TopScoreChanged += value; remove => Current.TopScoreChanged -= value; }

    /// <summary>The record for the next load of the game scene: New and 0 until a game is asked for.</summary>
    public static LoadGameData LoadGameData => Current.LoadGameData;

    // What the statics keep is the current world's.
    private static Flow Current => World.RequireCurrent().Part<Flow>();

    /// <summary>The stored best score. A write that does not beat it is ignored: no store, no event.</summary>
    public static int BEST_SCORE
    {
        get => PrefManager.GetInt(BEST_SCORE_KEY, 0);
        set
        {
            if (PrefManager.GetInt(BEST_SCORE_KEY, 0) >= value) return;
            // Another copy of the game may have stored a higher best meanwhile: the higher one stays.
            PrefManager.SetInt(BEST_SCORE_KEY, value, PreferenceMerge.KeepHigher);
            Current.TopScoreChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The best score of a mode: Classic's under <see cref="BEST_SCORE_KEY"/>, Relaxed's under its
    /// own key, and a daily game's the best recorded game of its date (each date its own best).
    /// </summary>
    public static int BestOf(World world, GameMode mode, DateOnly date)
    {
        ArgumentNullException.ThrowIfNull(world);
        return mode switch
        {
            GameMode.Relaxed => Preferences.Of(world).GetInt(RELAXED_BEST_SCORE_KEY, 0),
            GameMode.Daily => DailyResults.Of(world).BestOf(date),
            _ => Preferences.Of(world).GetInt(BEST_SCORE_KEY, 0),
        };
    }

    /// <summary>Raises a mode's stored best to a score that beats it; a daily best needs no store (its games are recorded).</summary>
    internal static void RaiseBestOf(World world, GameMode mode, int score)
    {
        switch (mode)
        {
            case GameMode.Classic:
                BEST_SCORE = score;
                break;
            case GameMode.Relaxed:
                var prefs = Preferences.Of(world);
                if (prefs.GetInt(RELAXED_BEST_SCORE_KEY, 0) < score) prefs.SetInt(RELAXED_BEST_SCORE_KEY, score, PreferenceMerge.KeepHigher);
                break;
        }
    }

    /// <summary>The stored number of games counted; the rating prompt waits for enough of them.</summary>
    public static int TOTAL_GAME_COUNT
    {
        get => PrefManager.Current.TotalGameCount;
        set => PrefManager.Current.TotalGameCount = value;
    }

    /// <summary>
    /// Forgets the records: the best score, the game count and the record of every game. The
    /// settings and the answers (consent, rating) stay.
    /// </summary>
    public static void ResetRecords(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var prefs = Preferences.Of(world);
        prefs.DeleteKey(BEST_SCORE_KEY);
        prefs.DeleteKey(RELAXED_BEST_SCORE_KEY);
        prefs.DeleteKey(TOTAL_GAME_COUNT_KEY);
        GameRecords.Of(world).Clear();
        world.Log.Info("The records were reset.");
        world.Part<Flow>().TopScoreChanged?.Invoke(0);
    }

    /// <summary>The game scene, loaded afresh for every new game.</summary>
    public const string MainSceneName = MainScene.Name;

    /// <summary>
    /// Replaces the current scene with the named one. Behind the loading panel when asked and when
    /// there is one: the panel shows first, the scene is swapped under it, and it hides over the new
    /// scene (it belongs to the shared holder, which outlives the load). A second request while the
    /// panel is still up fails in its Show and loads nothing; the first goes on.
    /// </summary>
    public static void LoadScene(string sceneName, bool showLoading, float loadingScreenSpeed) =>
        LoadScene(World.RequireCurrent(), sceneName, showLoading, loadingScreenSpeed);

    /// <summary>Replaces the given world's scene with the named one (see the overload without a world).</summary>
    public static void LoadScene(World world, string sceneName, bool showLoading, float loadingScreenSpeed)
    {
        ArgumentNullException.ThrowIfNull(world);
        var loading = SharedUIManager.LoadingPanelOn(world);
        if (!showLoading || !loading.IsAlive())
        {
            world.Scenes.Load(sceneName);
            return;
        }
        loading.Speed = loadingScreenSpeed;
        loading.Show(true, () =>
        {
            world.Scenes.Load(sceneName);
            loading.Hide(true, null);
        });
    }

    /// <summary>Hands the record to the next game scene and loads it.</summary>
    public static void LoadGame(LoadGameData data, bool showLoading, float loadingScreenSpeed) =>
        LoadGame(World.RequireCurrent(), data, showLoading, loadingScreenSpeed);

    /// <summary>Hands the record to the given world's next game scene and loads it.</summary>
    public static void LoadGame(World world, LoadGameData data, bool showLoading, float loadingScreenSpeed)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Part<Flow>().LoadGameData = data;
        LoadScene(world, MainSceneName, showLoading, loadingScreenSpeed);
    }

    /// <summary>The record the given world's next game scene reads.</summary>
    public static LoadGameData LoadGameDataOf(World world) => world.Part<Flow>().LoadGameData;

    /// <summary>Sets the record the next game scene reads without loading it.</summary>
    internal static void SetLoadGameData(World world, LoadGameData data) => world.Part<Flow>().LoadGameData = data;

    protected override void OnInit()
    {
        base.OnInit();
        World.Application.TargetFrameRate = TargetFrameRate;
    }

    private sealed class Flow
    {
        public Action<int>? TopScoreChanged;
        public LoadGameData LoadGameData;
    }
}
