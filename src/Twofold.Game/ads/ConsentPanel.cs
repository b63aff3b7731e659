using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The one question asked on the first launch: may the game show ads picked for the player? Yes
/// or no is stored and prepares the ads either way; the privacy button (only when the settings
/// enable it) opens the policy in the browser and leaves the question open.
/// </summary>
public sealed class ConsentPanel : ShowHidable
{
    public const string ObjectName = "ConsentPanel";

    private static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    private static readonly Color Card = Color.FromRgb(33, 39, 58);
    private static readonly Color Body = Color.FromRgb(150, 160, 190);
    private static readonly Color Yes = Color.FromRgb(46, 170, 105);
    private static readonly Color No = Color.FromRgb(60, 70, 100);
    private static readonly Color Link = Color.FromRgb(120, 180, 240);

    /// <summary>The privacy policy button, set by the scene; shown only when the settings enable it.</summary>
    internal Button? _policyBtn;

    internal Button? _yesBtn;
    internal Button? _noBtn;

    protected override void OnCreated()
    {
        if (_policyBtn.IsAlive()) _policyBtn.SceneObject.SetActive(GameSettings.Load(World.Assets).PrivatePolicySetting.enable);
    }

    public void OnClickYes() => Answer(true);

    public void OnClickNo() => Answer(false);

    /// <summary>
    /// Esc (and a pad's B) answers "no", so a player without a mouse gets past the question. No key
    /// answers "yes": agreeing to ads picked for the player takes a click on that answer.
    /// </summary>
    protected override void OnFrameTick()
    {
        if (CurrentShowState == ShowState.Show && World.Input.WasKeyPressed(Key.Escape)) OnClickNo();
    }

    /// <summary>Opens the privacy policy in the browser. The question stays open and nothing is stored.</summary>
    public void OnClickPrivacy() => World.Application.OpenUrl(GameSettings.Load(World.Assets).PrivatePolicySetting.url);

    private void Answer(bool consent)
    {
        AdsManager.ConsentActive = consent;
        if (AdsManager.Instance is { } ads) ads.Init();
        else World.Log.Warning("The consent answer is stored, but there is no AdsManager to prepare the ads.");
        Hide(true, null);
    }

    /// <summary>
    /// Builds the panel, hidden, under the parent (or at the root): a dimmed screen with a card that
    /// asks the question, the two answers and the privacy button, all wired to the handlers.
    /// </summary>
    public static ConsentPanel Build(World world, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        float w = world.Screen.Width, h = world.Screen.Height;
        ConsentPanel? panel = null;
        world.Build(() =>
        {
            var root = world.CreateObject(ObjectName, parent);
            root.Position = new Vec3(w * 0.5f, h * 0.5f, 0f);
            UiKit.Dimmer(root, Dim); // beyond the screen's edges, so it covers them while the panel grows
            panel = root.AddComponent<ConsentPanel>();
            panel.anim = PanelAnimations.AddShowHide(root.AddComponent<Animator>());

            float cx = w * 0.5f, cy = h * 0.5f;
            var card = AddImage(world, root, "Card", new Vec3(cx, cy, 0f), new Vec2(w * 0.86f, 1000f), Card, 0.1f);
            AddLabel(world, card, "Title", new Vec3(cx, cy - 380f, 0f), "Ads in Twofold", 72f, Color.White);
            AddLabel(world, card, "Line1", new Vec3(cx, cy - 260f, 0f), "Twofold is free and shows a few ads.", 42f, Body);
            AddLabel(world, card, "Line2", new Vec3(cx, cy - 200f, 0f), "May we pick them to suit you?", 42f, Body);
            AddLabel(world, card, "Line3", new Vec3(cx, cy - 140f, 0f), "Either way, you choose which kind.", 42f, Body);

            panel._yesBtn = AddButton(world, card, "Yes", new Vec3(cx, cy + 20f, 0f), new Vec2(720f, 150f), Yes, "Yes, pick ads for me", 50f, Color.White);
            panel._yesBtn.OnClick.AddSceneHandler(panel.OnClickYes);
            panel._noBtn = AddButton(world, card, "No", new Vec3(cx, cy + 200f, 0f), new Vec2(720f, 150f), No, "No, show general ads", 50f, Color.White);
            panel._noBtn.OnClick.AddSceneHandler(panel.OnClickNo);
            panel._policyBtn = AddButton(world, card, "Privacy", new Vec3(cx, cy + 370f, 0f), new Vec2(520f, 110f), Color.Clear, "Privacy policy", 42f, Link);
            panel._policyBtn.OnClick.AddSceneHandler(panel.OnClickPrivacy);
            root.SetActive(false);
        });
        return panel!;
    }

    private static SceneObject AddImage(World world, SceneObject parent, string name, Vec3 position, Vec2 size, Color color, float roundness)
    {
        var obj = world.CreateObject(name, parent);
        obj.Position = position;
        var image = obj.AddComponent<Image>();
        image.Size = size;
        image.Color = color;
        image.Roundness = roundness;
        return obj;
    }

    private static void AddLabel(World world, SceneObject parent, string name, Vec3 position, string text, float size, Color color)
    {
        var obj = world.CreateObject(name, parent);
        obj.Position = position;
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Size = new Vec2(900f, size * 1.3f);
        label.Color = color;
    }

    private static Button AddButton(World world, SceneObject parent, string name, Vec3 position, Vec2 size, Color color, string caption, float fontSize, Color textColor)
    {
        var obj = world.CreateObject(name, parent);
        obj.Position = position;
        var button = obj.AddComponent<Button>();
        button.Size = size;
        button.Color = color;
        button.Roundness = 1f;
        AddLabel(world, obj, "Caption", position, caption, fontSize, textColor);
        return button;
    }
}
