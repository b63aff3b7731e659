using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The heads-up texts over the board: score and best at the top, and the hint to start a game
/// while none is running (and R for a new one after a game over). Reads the game state each
/// frame; draws nothing of the board.
/// </summary>
public sealed class Hud : Behaviour
{
    internal Label? _score;
    internal Label? _best;
    internal Label? _hint;

    public static void Build(World world)
    {
        var root = world.CreateObject("Hud");
        var hud = root.AddComponent<Hud>();
        hud._score = MakeLabel(world, root, "Score", new Vec3(250f, 150f, 0f), 84f, Color.White);
        MakeLabel(world, root, "ScoreCaption", new Vec3(250f, 75f, 0f), 34f, BoardDesign.CaptionText).Text = "SCORE";
        hud._best = MakeLabel(world, root, "Best", new Vec3(830f, 150f, 0f), 84f, Color.White);
        MakeLabel(world, root, "BestCaption", new Vec3(830f, 75f, 0f), 34f, BoardDesign.CaptionText).Text = "BEST";
        hud._hint = MakeLabel(world, root, "Hint", new Vec3(540f, 1830f, 0f), 44f, BoardDesign.CaptionText);
    }

    private static Label MakeLabel(World world, SceneObject parent, string name, Vec3 position, float size, Color color)
    {
        var obj = world.CreateObject(name, parent);
        obj.Position = position;
        var label = obj.AddComponent<Label>();
        label.Size = new Vec2(400f, size * 1.3f);
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    private int _shownScore = -1;
    private int _shownBest = -1;

    protected override void OnFrameTick()
    {
        var level = LevelManager.Instance;
        if (level is null || _score is null || _best is null || _hint is null) return;
        // Until the game has its game-over screen, R is the way to a new game.
        if (level.CurrentState == LevelManager.State.GameOver && World.Input.WasKeyPressed(Key.R)) World.Scenes.Load(MainScene.Name);
        // Texts change only when the numbers do, so an idle frame formats nothing.
        if (level.Score != _shownScore)
        {
            _shownScore = level.Score;
            _score.Text = _shownScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        int best = GameManager.BEST_SCORE;
        if (best != _shownBest)
        {
            _shownBest = best;
            _best.Text = best.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _hint.Text = level.CurrentState switch
        {
            LevelManager.State.WaitingForPlay => "Press P to play",
            LevelManager.State.GameOver => "Game over - press R for a new game",
            _ => "",
        };
    }
}
