using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The whole game on a fresh headless host, opened the way the program opens it: the start-up
/// scene first, then the game scene behind the loading panel. Helpers click buttons through the
/// pointer, press keys and step until something holds, and end a game by really filling a column.
/// </summary>
internal sealed class GameFixture
{
    public const string ConsentKey = "ConsentActive";

    /// <param name="consentAnswered">Stores an answer first, as a later launch finds it.</param>
    /// <param name="ads">The ad services; by default the local test service with short waits.</param>
    /// <param name="preferences">The store to start from, as a later launch finds the last one's.</param>
    /// <param name="records">The record of games, as a later launch (or another copy) finds it.</param>
    /// <param name="languages">The system's languages, most wanted first; none is English.</param>
    /// <param name="contentDirectory">The build's data to read (a test's own catalogues); by default the build's own.</param>
    public GameFixture(bool consentAnswered = true, float frameTime = 1f / 60f, Action<World>? beforeStart = null, Func<World, IAdServices>? ads = null,
                       IPreferenceStore? preferences = null, IRecordLog? records = null, int seed = 1, bool guide = false,
                       IReadOnlyList<string>? languages = null, string? contentDirectory = null)
    {
        Host = new TestHost(frameTime, seed: seed, ads: ads ?? AdsFixture.LocalService(), preferences: preferences, records: records,
                            languages: languages, contentDirectory: contentDirectory);
        if (consentAnswered) World.Preferences.SetInt(ConsentKey, 1);
        // Most tests play a game at once: the guided first game is for those that ask for it.
        if (!guide && !World.Preferences.HasKey(PlayerSettings.GUIDE_KEY)) World.Preferences.SetInt(PlayerSettings.GUIDE_KEY, 1);
        beforeStart?.Invoke(World);
        TwofoldGame.Register(World);
        World.Scenes.LoadNow(TwofoldGame.StartScene);
    }

    public TestHost Host { get; }
    public World World => Host.World;
    // This world's, not the current one's: a test may drive two games side by side.
    public UIManager Ui => GameContext.Of(World).Manager<UIManager>() ?? throw new InvalidOperationException("The game scene is not loaded.");
    public LevelManager Level => GameContext.Of(World).Manager<LevelManager>() ?? throw new InvalidOperationException("The game scene is not loaded.");
    public Board Board => Level._board!;
    public long Frame => World.Time.FrameCount;

    /// <summary>The game's settings, keys and run record on this host's world.</summary>
    public PlayerSettings Settings => PlayerSettings.Of(World);

    public KeyBindings Bindings => KeyBindings.Of(World);

    public PlayRecord Record => PlayRecord.Of(World);
    public IEnumerable<string> Errors => Host.Errors;

    /// <summary>Ad services that have nothing to show: every load fails.</summary>
    public static Func<World, IAdServices> NoAds => AdsFixture.LocalService(AdMode.Offline);

    /// <summary>The test ad overlay on screen, or null.</summary>
    public TestAdOverlay? Ad => World.Hold.Top?.GetComponent<TestAdOverlay>();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds and returns the frames it took.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 3000) => Host.Host.StepUntil(condition, maxFrames);

    /// <summary>Steps until the panel stands fully shown.</summary>
    public int UntilShown(ShowHidable panel, int maxFrames = 600) => StepUntil(() => panel.CurrentShowState == ShowState.Show, maxFrames);

    public int UntilHidden(ShowHidable panel, int maxFrames = 600) => StepUntil(() => !panel.Showing, maxFrames);

    /// <summary>Steps until the game scene is loaded, the loading panel gone and the menu up.</summary>
    public GameFixture AtMenu()
    {
        StepUntil(() => GameContext.Of(World).Manager<UIManager>().IsAlive() && SharedUIManager.LoadingPanelOn(World) is { Showing: false });
        Step(); // one frame drawn with the menu, so its buttons can be hit
        return this;
    }

    /// <summary>Presses play on the menu (unless a restart started the game already) and steps until the first block is falling.</summary>
    public GameFixture Playing()
    {
        AtMenu();
        if (Level.CurrentState == LevelManager.State.WaitingForPlay) Click(PlayButton);
        StepUntil(() => Board.DroppingBlock is not null && !Ui.MenuPanel.Showing);
        return this;
    }

    /// <summary>Clicks a button where it is drawn, through the pointer, and steps one frame.</summary>
    public void Click(Button button) => Host.Host.Click(button);

    public void Press(Key key)
    {
        Host.Host.PressKey(key);
        Step();
    }

    /// <summary>The four directions of a device: the arrow keys, or the pad's D-pad.</summary>
    public readonly record struct Arrows(Key Up, Key Down, Key Left, Key Right);

    public static readonly Arrows KeyArrows = new(Key.Up, Key.Down, Key.Left, Key.Right);
    public static readonly Arrows PadArrows = new(Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight);

    /// <summary>
    /// Moves the focus to the button with the arrows only, as a player would: towards it, the
    /// way it lies farthest, until it has the focus.
    /// </summary>
    public void FocusTo(Button target, Arrows arrows)
    {
        for (int i = 0; i < 30 && World.Focus.Current != target; i++)
        {
            var from = World.Focus.Current?.SceneObject.Position ?? Vec3.Zero;
            var to = target.SceneObject.Position;
            float dx = to.X - from.X, dy = to.Y - from.Y;
            var before = World.Focus.Current;
            Press(MathF.Abs(dy) > 1f ? (dy < 0 ? arrows.Up : arrows.Down) : dx < 0 ? arrows.Left : arrows.Right);
            if (World.Focus.Current == before && MathF.Abs(dy) > 1f) Press(dx < 0 ? arrows.Left : arrows.Right);
        }
        Assert.Same(target, World.Focus.Current);
    }

    public Button PlayButton => Keys(Ui.MenuPanel).EnterButton!;
    public Button PauseButton => Ui.GamePlayPanel._pauseBtn!;

    /// <summary>A button of a panel by its object's name.</summary>
    public Button Button(ShowHidable panel, string name) => Find(panel.SceneObject, name)?.GetComponent<Button>()
        ?? throw new InvalidOperationException($"{panel.Name} has no button '{name}'.");

    private static SceneObject? Find(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    public static ScreenKeys Keys(ShowHidable panel) => panel.GetComponent<ScreenKeys>()!;

    /// <summary>
    /// Ends the game as play would: column 0 is filled to one below the top with blocks that do not
    /// merge, and the falling block drops onto it.
    /// </summary>
    public void FillBoard()
    {
        int rows = Board.GridSize.Y;
        for (int y = 0; y < rows; y++)
            if (Board[0, y].IsOccupied) Board.SetBlockToHolder(null, Board[0, y]);
        for (int y = 0; y < rows - 1; y++) Put(0, y, y % 2 == 0 ? 4096 : 8192);
        StepUntil(() => Board.DroppingBlock is not null && Board.CurrentDropBlockState == Board.DropBlockState.Pending);
        Board.DroppingBlock!.Number = 2;
        Board.MoveDroppingBlockToIndex(0);
        Board.ConfirmDroppingBlock();
        StepUntil(() => Level.CurrentState == LevelManager.State.GameOver);
    }

    public void Put(int x, int y, int number)
    {
        var p = Board[x, y].WorldPosition;
        var block = Board._blockTemplate!.Instantiate(World, new Vec3(p.X, p.Y, 0f)).GetComponent<Block>()!;
        block.Number = number;
        block.Size = Board.TileSize;
        Board.SetBlockToHolder(block, Board[x, y]);
    }

    /// <summary>The panels that are showing, by type name, bottom to top.</summary>
    public string Showing()
    {
        var names = new List<string>();
        void Add(ShowHidable? p) { if (p.IsAlive() && p.Showing) names.Add(p.GetType().Name); }
        if (UIManager.Instance is { } ui)
        {
            Add(ui._gamePlayPanel);
            Add(ui._menuPanel);
            Add(ui._pausePanel);
            Add(ui._continuePanel);
            Add(ui._gameOverPanel);
        }
        Add(SharedUIManager.RatingPopUp);
        if (SharedUIManager.Instance is not null)
        {
            Add(SharedUIManager.PopUpPanel);
            Add(SharedUIManager.ConsentPanel);
        }
        Add(SharedUIManager.LoadingPanel);
        return string.Join(" ", names);
    }
}
