/*
 * Fills a world in one pass: a camera, a row of numbered tiles in world units, then an interface
 * in virtual pixels under one root. Small helpers make the labels, buttons and panel, and the
 * panel gets its animator after it is built. From then on two click handlers respond to the
 * player; their state is in captured locals, so each build has its own click count and panel flag.
 */
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A stand-in scene that exercises the whole pipeline: world sprites and text through the camera,
/// controls in screen pixels, clicks, and an animated panel.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Color Backdrop = Color.FromRgb(24, 28, 40);
    private static readonly Color Ink = Color.FromRgb(245, 240, 230);
    private static readonly Color DarkInk = Color.FromRgb(40, 36, 50);
    private static readonly Color Accent = Color.FromRgb(242, 177, 72);
    private static readonly Color Calm = Color.FromRgb(86, 156, 214);
    private static readonly Color PanelColor = Color.FromRgb(48, 54, 74);

    private static readonly (string Text, Color Color)[] Tiles =
    {
        ("2", Color.FromRgb(238, 228, 218)),
        ("4", Color.FromRgb(237, 200, 128)),
        ("8", Color.FromRgb(242, 149, 99)),
        ("16", Color.FromRgb(235, 96, 86)),
    };

    private static readonly string[] Icons = { "pause", "play", "restart", "sound-on", "sound-off", "menu", "close", "star" };

    public static void Build(World world)
    {
        var camera = world.CreateObject("Camera");
        camera.AddComponent(new Camera { OrthographicSize = 8f, Background = Backdrop });

        // A row of tiles in world units: the camera shows 9 × 16 units.
        const float spacing = 2.1f;
        for (int i = 0; i < Tiles.Length; i++)
        {
            var (text, color) = Tiles[i];
            var tile = world.CreateObject($"Tile {text}");
            // Subtracting half the last index centres the row on x = 0: four tiles give offsets
            // from -1.5 to 1.5, so x runs from -3.15 to 3.15. The outer edges, at 4.05 either
            // side, stay inside the 4.5 the camera shows.
            tile.Position = new Vec3((i - (Tiles.Length - 1) * 0.5f) * spacing, 2.5f, 0f);
            tile.AddComponent(new SpriteRenderer { Size = new Vec2(1.8f, 1.8f), Roundness = 0.3f, Color = color });
            var label = world.CreateObject("Number", tile);
            // Two digits take font size 0.8 instead of 1 to stay within the tile's 1.8 units.
            label.AddComponent(new TextRenderer { Text = text, FontSize = text.Length > 1 ? 0.8f : 1f, Color = DarkInk, SortingOrder = 1 });
        }

        // Screen-space controls: children of a root at the origin, positioned in virtual pixels.
        var ui = world.CreateObject("Interface");
        AddLabel(world, ui, "Title", "Twofold", new Vec3(540f, 300f, 0f), 140f, Ink);
        AddLabel(world, ui, "Subtitle", "engine demo", new Vec3(540f, 430f, 0f), 52f, Ink with { A = 0.6f });

        var counter = AddButton(world, ui, "Counter", "Click me", new Vec3(540f, 950f, 0f), Accent, DarkInk);
        int clicks = 0;
        counter.Button.OnClick.AddSceneHandler(() =>
        {
            clicks++;
            counter.Label.Text = clicks == 1 ? "Clicked 1 time" : $"Clicked {clicks} times";
        });

        var toggle = AddButton(world, ui, "Toggle", "Hide panel", new Vec3(540f, 1130f, 0f), Calm, Ink);
        var panel = BuildPanel(world, ui);
        var animator = panel.AddComponent(new Animator { UpdateMode = AnimatorUpdateMode.Unscaled });
        // EaseOutBack runs past its end before settling, so the scale swells slightly above 1 as
        // the panel opens. The state names must match the ones hashed for Play.
        animator.AddState("Show", new AnimationClip(0.35f, alphaFrom: 0f, alphaTo: 1f, scaleFrom: 0.85f, scaleTo: 1f, easing: Easing.EaseOutBack));
        animator.AddState("Hide", new AnimationClip(0.25f, alphaFrom: 1f, alphaTo: 0f, scaleFrom: 1f, scaleTo: 0.9f, easing: Easing.EaseInCubic));
        animator.Play(Animator.StringToHash("Show"));
        bool shown = true;
        toggle.Button.OnClick.AddSceneHandler(() =>
        {
            // The flag flips at the click, not when a clip ends, so a click during one clip starts
            // the opposite one. The button's text then names what the next click will do.
            shown = !shown;
            animator.Play(Animator.StringToHash(shown ? "Show" : "Hide"));
            toggle.Label.Text = shown ? "Hide panel" : "Show panel";
        });
    }

    private static SceneObject BuildPanel(World world, SceneObject ui)
    {
        var panel = world.CreateObject("Panel", ui);
        panel.LocalPosition = new Vec3(540f, 1500f, 0f);
        panel.AddComponent(new Image { Size = new Vec2(900f, 420f), Roundness = 0.15f, Color = PanelColor });
        AddLabel(world, panel, "Heading", "A panel that fades", new Vec3(0f, -130f, 0f), 56f, Ink);

        const float iconStep = 100f;
        for (int i = 0; i < Icons.Length; i++)
        {
            var icon = world.CreateObject(Icons[i], panel);
            // Eight icons sit from -3.5 to 3.5 steps off centre, so x runs from -350 to 350; with
            // half an icon, 36, they reach 386, inside the panel's half width of 450.
            icon.LocalPosition = new Vec3((i - (Icons.Length - 1) * 0.5f) * iconStep, 0f, 0f);
            icon.AddComponent(new Image { Picture = Icons[i], Size = new Vec2(72f, 72f), Color = Ink });
        }

        // A bar shown two thirds full, over its dimmed track.
        var track = world.CreateObject("Track", panel);
        track.LocalPosition = new Vec3(0f, 130f, 0f);
        track.AddComponent(new Image { Size = new Vec2(760f, 40f), Roundness = 1f, Color = Ink with { A = 0.15f } });
        var bar = world.CreateObject("Bar", track);
        // Same size as the track and not offset from it, so the filled part, about 502 of 760
        // pixels, covers the track and the rest stays dim.
        bar.AddComponent(new Image { Size = new Vec2(760f, 40f), Roundness = 1f, Color = Accent, FillAmount = 0.66f });
        return panel;
    }

    private static (Button Button, Label Label) AddButton(World world, SceneObject parent, string name, string text, Vec3 position, Color color, Color textColor)
    {
        var obj = world.CreateObject(name, parent);
        obj.LocalPosition = position;
        var button = obj.AddComponent(new Button { Size = new Vec2(620f, 140f), Color = color, Roundness = 0.5f });
        // Returned along with the button so that a click handler can change the text later.
        var label = AddLabel(world, obj, "Label", text, Vec3.Zero, 58f, textColor);
        return (button, label);
    }

    private static Label AddLabel(World world, SceneObject parent, string name, string text, Vec3 position, float fontSize, Color color)
    {
        var obj = world.CreateObject(name, parent);
        obj.LocalPosition = position;
        // The box height follows the font, 182 for size 140, while the width stays 900 whatever
        // the text.
        return obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Size = new Vec2(900f, fontSize * 1.3f) });
    }
}
