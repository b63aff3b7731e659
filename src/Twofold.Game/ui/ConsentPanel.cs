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

    private const float CardWidth = UiKit.ScreenWidth * 0.86f;
    private const float TextWidth = 900f;
    private const float LineSize = UiKit.SmallestTextSize;
    private static readonly Vec2 AnswerSize = new(780f, 150f);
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
    /// Opens the privacy policy in the browser. The question stays open and nothing is stored; a
    /// page that cannot be opened is explained in the popup over the question.
    /// </summary>
    public void OnClickPrivacy() => Links.Open(World, GameSettings.Load(World.Assets).PrivatePolicySetting.url);

    private void Answer(bool consent)
    {
        AdsManager.ConsentActive = consent;
        if (AdsManager.Instance is { } ads) ads.Prepare();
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
        ConsentPanel? panel = null;
        world.Build(() =>
        {
            panel = UiKit.OverlayPanel<ConsentPanel>(world, ObjectName, parent);
            var root = panel.SceneObject;
            var card = UiKit.Card(root, Vec3.Zero, new Vec2(CardWidth, 1000f));
            var shadow = root.Children.First(c => c.Name == "CardShadow").GetComponent<Image>()!;
            var title = UiKit.Title(root, "Ads in Twofold", new Vec3(0f, -380f, 0f), TextWidth);
            // Each line of the question takes a second one where its words need it.
            var line1 = UiKit.Label(root, "Line1", "Twofold is free, with a few ads.", new Vec3(0f, -250f, 0f), LineSize, TextWidth, UiKit.Caption, lines: 2);
            var line2 = UiKit.Label(root, "Line2", "May we pick them to suit you?", new Vec3(0f, -185f, 0f), LineSize, TextWidth, UiKit.Caption, lines: 2);
            UiKit.KeepStacked(root, -205f, 11f, line1, line2);

            // Two equal answers, alike in size, weight and colour: the question leans neither way.
            panel._yesBtn = UiKit.TextButton(root, "Yes", "Yes, pick ads for me", new Vec3(0f, -10f, 0f), AnswerSize, UiKit.Secondary);
            panel._yesBtn.OnClick.AddSceneHandler(panel.OnClickYes);
            panel._noBtn = UiKit.TextButton(root, "No", "No, show general ads", new Vec3(0f, 180f, 0f), AnswerSize, UiKit.Secondary);
            panel._noBtn.OnClick.AddSceneHandler(panel.OnClickNo);
            panel._policyBtn = UiKit.TextButton(root, "Privacy", "Privacy policy", new Vec3(0f, 370f, 0f), new Vec2(760f, 110f), Color.Clear, fontSize: UiKit.BodySize);
            panel._policyBtn.SceneObject.GetComponentInChildren<Label>()!.Color = Link;
            panel._policyBtn.OnClick.AddSceneHandler(panel.OnClickPrivacy);
            // Where the question takes four lines at a large text size, it starts under the title and
            // the answers and the card's foot step down below it.
            var yes = panel._yesBtn; var no = panel._noBtn; var policy = panel._policyBtn;
            void Drop()
            {
                float line = UiKit.LineHeight(line1);
                float total = line * (Math.Max(1, UiKit.LinesOf(line1)) + Math.Max(1, UiKit.LinesOf(line2))) + 11f;
                float top = MathF.Max(-205f - total * 0.5f, -380f + UiKit.LineHeight(title) / TextLines.LineAdvance * UiKit.CapHeightPerSize * 0.5f + 11f);
                float shift = top - (-205f - total * 0.5f);
                line1.SceneObject.LocalPosition = line1.SceneObject.LocalPosition with { Y = line1.SceneObject.LocalPosition.Y + shift };
                line2.SceneObject.LocalPosition = line2.SceneObject.LocalPosition with { Y = line2.SceneObject.LocalPosition.Y + shift };
                float drop = MathF.Max(0f, top + total + 20f - (-10f - AnswerSize.Y * 0.5f));
                yes.SceneObject.LocalPosition = yes.SceneObject.LocalPosition with { Y = -10f + drop };
                no.SceneObject.LocalPosition = no.SceneObject.LocalPosition with { Y = 180f + drop };
                policy.SceneObject.LocalPosition = policy.SceneObject.LocalPosition with { Y = 370f + drop };
                UiKit.LengthenCard(card, shadow, 1000f, drop);
            }
            ScreenLayout.Of(world).Follow(root, _ => Drop());
            LanguageFollower.Add(root, Drop);

            // Esc (and a pad's B) answers "no", and the focus starts on "no": agreeing to ads
            // picked for the player takes a deliberate move to that answer, or a click on it.
            var keys = root.AddComponent<ScreenKeys>();
            keys._back = [panel._noBtn];
            keys._focusStart = [panel._noBtn];
            keys._waitForShown = true;
        });
        return panel!;
    }
}
