using System.Globalization;

namespace Twofold.Engine;

/// <summary>
/// A test ad on screen: a full-screen overlay, plainly marked as a test ad, drawn and clicked like
/// any other control. An interstitial offers its close button after a moment; a rewarded video
/// shows its progress and earns its reward only at the end (closing it early earns nothing); the
/// second service's video has a skip button. It runs on real time, since the game's clock stands
/// still beneath it. Keys and pads work it as any screen: its buttons take the focus, Enter (a
/// pad's A) presses the focused one, and Esc (a pad's B) closes or skips it once it may be.
/// </summary>
public sealed class TestAdOverlay : Behaviour, IOverlayKeys
{
    public const string ObjectName = "Test ad";

    private static readonly Color Backdrop = Color.FromRgb(12, 14, 22, 250);
    private static readonly Color Badge = Color.FromRgb(230, 145, 40);
    private static readonly Color BadgeText = Color.FromRgb(22, 26, 40);
    private static readonly Color Caption = Color.FromRgb(150, 160, 190);
    private static readonly Color Track = Color.FromRgb(44, 51, 74);
    private static readonly Color Progress = Color.FromRgb(46, 170, 105);
    private static readonly Color InterstitialCard = Color.FromRgb(142, 84, 214);
    private static readonly Color VideoCard = Color.FromRgb(0, 150, 160);
    private static readonly Color CloseFill = Color.FromRgb(255, 255, 255, 40);
    private static readonly Color SkipFill = Color.FromRgb(245, 245, 250);

    private LocalAdService? _service;
    private ITestAdOverlayOwner? _owner;
    private Image? _progressFill;
    private Label? _status;
    private Label? _badgeText, _serviceText, _titleText, _kindText, _skipText;
    private Image? _backdrop, _badge;
    private float _width;
    private ScreenSize _laidOutOn;
    private float _elapsed;
    private const int NotShown = int.MinValue;
    private int _shownSeconds = NotShown;
    private bool _dismissed;

    public TestAdKind Kind { get; private set; }

    /// <summary>Whether the ad was served as a personalised one (the player said yes to ads picked for them).</summary>
    public bool Personalized { get; private set; }

    /// <summary>Real seconds the ad has been up.</summary>
    public float Elapsed => _elapsed;

    /// <summary>True once a video has played to its end (an interstitial never does).</summary>
    public bool PlayedToEnd { get; private set; }

    /// <summary>The close button; its object is switched off until closing is allowed.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The second service's skip button; null for the other kinds.</summary>
    public Button? SkipButton { get; private set; }

    /// <summary>True when the close button can be clicked.</summary>
    public bool CanClose => CloseButton is not null && CloseButton.SceneObject.ActiveSelf;

    /// <summary>True when the skip button can be clicked.</summary>
    public bool CanSkip => SkipButton is not null && SkipButton.SceneObject.ActiveSelf;

    /// <summary>Builds the overlay over everything and holds the game until it goes.</summary>
    internal static TestAdOverlay Open(World world, LocalAdService service, TestAdKind kind, bool personalized, ITestAdOverlayOwner owner)
    {
        var screen = world.Screen;
        float h = screen.Height, w = ContentWidth(screen), left = (screen.Width - w) * 0.5f;
        var root = world.CreateObject(ObjectName);
        world.KeepAcrossLoads(root);
        root.Position = new Vec3(screen.Width * 0.5f, h * 0.5f, 0f);
        TestAdOverlay? overlay = null;
        world.Build(() =>
        {
            var backdrop = root.AddComponent<Image>();
            backdrop.Size = new Vec2(screen.Width, h);
            backdrop.Color = Backdrop;
            overlay = root.AddComponent<TestAdOverlay>();
            overlay._service = service;
            overlay._owner = owner;
            overlay._backdrop = backdrop;
            overlay._laidOutOn = screen;
            overlay.Kind = kind;
            overlay.Personalized = personalized;
            overlay.Compose(world, root, left, w, h);
        });
        world.Hold.Begin(root);
        world.Log.Info($"Test ad service: showing {(kind == TestAdKind.Interstitial ? "an" : "a")} {Describe(kind)} ({(personalized ? "personalised" : "non-personalised")}).");
        return overlay!;
    }

    /// <summary>Clicks the close button, as the player would (for code that has no pointer).</summary>
    public void Close() => CloseButton?.Click();

    /// <summary>
    /// The width of the ad's own picture: a tall screen's whole width, and on a wide one a band in
    /// its middle as wide as the tall screen, so the ad keeps its look; the backdrop covers the rest.
    /// </summary>
    private static float ContentWidth(ScreenSize screen) => MathF.Min(screen.Width, screen.Height * 9f / 16f);

    // The smallest text the ad shows, as the game's own screens; its long lines take two lines rather than shrink under it.
    private const float SmallText = 47f;

    // Everything is placed from the band's left edge (x0) so that the ad stands the same on every screen.
    private void Compose(World world, SceneObject root, float x0, float w, float h)
    {
        _width = w;
        _badge = AddImage(world, root, "Badge", new Vec3(x0 + 200f, 110f, 0f), new Vec2(300f, 96f), Badge, 1f);
        _badgeText = AddLabel(world, _badge.SceneObject, "BadgeText", new Vec3(x0 + 200f, 110f, 0f), "", 52f, BadgeText, 260f);
        _serviceText = AddLabel(world, root, "Service", new Vec3(x0 + w * 0.5f, 240f, 0f), "", SmallText, Caption, w * 0.9f, lines: 2);

        var cardColor = Kind == TestAdKind.Interstitial ? InterstitialCard : VideoCard;
        float cardY = h * 0.44f;
        var card = AddImage(world, root, "Card", new Vec3(x0 + w * 0.5f, cardY, 0f), new Vec2(w * 0.8f, w * 0.8f), cardColor, 0.12f);
        var icon = AddImage(world, card.SceneObject, "Icon", new Vec3(x0 + w * 0.5f, cardY - w * 0.06f, 0f), new Vec2(w * 0.3f, w * 0.3f), Color.White, 0f);
        icon.Picture = Kind == TestAdKind.Interstitial ? "star" : "play";
        icon.BlocksPointer = false;
        _titleText = AddLabel(world, card.SceneObject, "Title", new Vec3(x0 + w * 0.5f, cardY + w * 0.27f, 0f), "", 68f, Color.White, w * 0.75f);
        _kindText = AddLabel(world, root, "Kind", new Vec3(x0 + w * 0.5f, h * 0.71f, 0f), "", SmallText, Caption, w * 0.9f, lines: 2);

        if (Kind != TestAdKind.Interstitial)
        {
            var track = AddImage(world, root, "Progress", new Vec3(x0 + w * 0.5f, h * 0.76f, 0f), new Vec2(w * 0.8f, 28f), Track, 1f);
            _progressFill = AddImage(world, track.SceneObject, "Fill", track.SceneObject.Position, new Vec2(w * 0.8f, 28f), Progress, 1f);
            _progressFill.FillAmount = 0f;
            _progressFill.BlocksPointer = false;
        }
        _status = AddLabel(world, root, "Status", new Vec3(x0 + w * 0.5f, h * 0.81f, 0f), "", SmallText, Color.White, w * 0.9f, lines: 2);

        var close = world.CreateObject("Close", root);
        close.Position = new Vec3(x0 + w - 110f, 110f, 0f);
        CloseButton = close.AddComponent<Button>();
        CloseButton.Size = new Vec2(140f, 140f);
        CloseButton.Roundness = 1f;
        CloseButton.Color = CloseFill;
        CloseButton.OnClick.AddSceneHandler(OnClickClose);
        var cross = AddImage(world, close, "Icon", close.Position, new Vec2(84f, 84f), Color.White, 0f);
        cross.Picture = "close";
        cross.BlocksPointer = false;
        // A rewarded video can be closed at any time (and then earns nothing); the others make the player wait.
        close.SetActive(Kind == TestAdKind.RewardedVideo);
        // Before its end only Esc or a click closes it: a stray Enter never throws the reward away.
        CloseButton.Focusable = Kind != TestAdKind.RewardedVideo;

        if (Kind == TestAdKind.Video)
        {
            var skip = world.CreateObject("Skip", root);
            skip.Position = new Vec3(x0 + w - 230f, h - 170f, 0f);
            SkipButton = skip.AddComponent<Button>();
            SkipButton.Size = new Vec2(320f, 130f);
            SkipButton.Roundness = 1f;
            SkipButton.Color = SkipFill;
            SkipButton.OnClick.AddSceneHandler(OnClickSkip);
            _skipText = AddLabel(world, skip, "Caption", skip.Position, "", 54f, BadgeText, 260f);
            skip.SetActive(false);
        }
        WriteTexts();
        world.TranslateChanged += WriteTexts;
    }

    // In the player's language, and again at each change of it while the ad is up.
    private void WriteTexts()
    {
        _badgeText!.Text = World.Translate("TEST AD");
        _serviceText!.Text = World.Translate("Local test ad service - nothing is real");
        _titleText!.Text = Kind switch
        {
            TestAdKind.Interstitial => World.Translate("Interstitial ad"),
            TestAdKind.RewardedVideo => World.Translate("Rewarded video"),
            _ => World.Translate("Video ad"),
        };
        _kindText!.Text = Personalized ? World.Translate("Personalised ad") : World.Translate("Non-personalised ad (no consent given)");
        if (_skipText is not null) _skipText.Text = World.Translate("Skip");
        if (_shownSeconds != NotShown) WriteStatus(_shownSeconds);
        FitBadgeAndSkip();
    }

    // The badge and the skip button grow for a longer word, the badge from the band's left edge and
    // the button from its right one, so neither leaves the picture nor reaches the close button.
    private void FitBadgeAndSkip()
    {
        float left = SceneObject.Position.X - _width * 0.5f; // the band stands in the screen's middle
        float badgeWidth = Math.Clamp(World.MeasureText(_badgeText!.Text, _badgeText.FontSize) + 64f, 300f, _width - 260f);
        var badgeAt = _badge!.SceneObject.Position with { X = left + 50f + badgeWidth * 0.5f };
        _badge.Size = _badge.Size with { X = badgeWidth };
        _badge.SceneObject.Position = badgeAt;
        _badgeText.SceneObject.Position = badgeAt;
        _badgeText.Size = _badgeText.Size with { X = badgeWidth - 40f };
        if (SkipButton is null || _skipText is null) return;
        float skipWidth = Math.Clamp(World.MeasureText(_skipText.Text, _skipText.FontSize) + 80f, 320f, _width - 140f);
        var skipAt = SkipButton.SceneObject.Position with { X = left + _width - 70f - skipWidth * 0.5f };
        SkipButton.Size = SkipButton.Size with { X = skipWidth };
        SkipButton.SceneObject.Position = skipAt;
        _skipText.SceneObject.Position = skipAt;
        _skipText.Size = _skipText.Size with { X = skipWidth - 60f };
    }

    // Its countdown and progress bar move every frame until the ad is dismissed.
    protected override double NextChangeAt => _dismissed ? OnlyOnInput : NextFrame;

    protected override void OnFrameTick()
    {
        if (_dismissed) return;
        if (World.Screen != _laidOutOn) FollowScreen(World.Screen);
        _elapsed += World.Time.UnscaledDeltaTime;
        var options = _service!.Options;
        switch (Kind)
        {
            case TestAdKind.Interstitial:
                if (!CanClose && _elapsed >= options.InterstitialCloseSeconds) CloseButton!.SceneObject.SetActive(true);
                ShowCountdown(CanClose ? -1 : options.InterstitialCloseSeconds - _elapsed);
                break;
            default:
                float length = Math.Max(options.VideoSeconds, 1e-3f);
                if (_progressFill is not null) _progressFill.FillAmount = _elapsed / length;
                if (Kind == TestAdKind.Video && !PlayedToEnd && !CanSkip && _elapsed >= options.SkipSeconds) SkipButton!.SceneObject.SetActive(true);
                if (!PlayedToEnd && _elapsed >= length)
                {
                    PlayedToEnd = true;
                    SkipButton?.SceneObject.SetActive(false);
                    CloseButton!.SceneObject.SetActive(true);
                    CloseButton.Focusable = true;
                    _owner!.PlayedToEnd();
                }
                ShowCountdown(PlayedToEnd ? -1 : length - _elapsed);
                break;
        }
    }

    // The window turned wide or tall while the ad was up: the ad moves with the screen's middle
    // (its parts with it) and the backdrop covers the new screen.
    private void FollowScreen(ScreenSize screen)
    {
        _laidOutOn = screen;
        SceneObject.Position = new Vec3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        _backdrop!.Size = new Vec2(screen.Width, screen.Height);
    }

    // The text changes once a second, so most frames format nothing.
    private void ShowCountdown(float secondsLeft)
    {
        int whole = secondsLeft < 0f ? -1 : (int)MathF.Ceiling(secondsLeft);
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        WriteStatus(whole);
    }

    // The seconds left until the ad may be closed (or its reward is earned), or, once they are up, what now.
    private void WriteStatus(int whole)
    {
        if (whole < 0)
        {
            _status!.Text = Kind switch
            {
                TestAdKind.Interstitial => "",
                TestAdKind.RewardedVideo => World.Translate("Reward earned - close the ad"),
                _ => World.Translate("Video finished - close the ad"),
            };
            return;
        }
        string format = Kind switch
        {
            TestAdKind.Interstitial => World.Translate("You can close this ad in {0} s"),
            TestAdKind.RewardedVideo => World.Translate("Reward in {0} s - closing now earns nothing"),
            _ => World.Translate("Video ends in {0} s"),
        };
        _status!.Text = string.Format(CultureInfo.InvariantCulture, format, whole);
    }

    /// <summary>Its buttons take the focus, the close button first once it is there; Esc closes, or skips, once allowed.</summary>
    public void OnOverlayKeys(Input input, Focus focus)
    {
        if (_dismissed) return;
        focus.SetScope(SceneObject, CanClose ? CloseButton : SkipButton);
        focus.RingShown = true;
        if (focus.KeysTaken) return;
        if (input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.PadB))
        {
            var way = CanClose ? CloseButton : CanSkip ? SkipButton : null;
            way?.Press();
            focus.TakeKeys();
            return;
        }
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.PadA))
        {
            focus.Press();
            focus.TakeKeys();
            return;
        }
        focus.MoveByKeys(input);
    }

    private void OnClickClose() => Dismiss(skipped: false);

    private void OnClickSkip() => Dismiss(skipped: true);

    private void Dismiss(bool skipped)
    {
        if (_dismissed) return;
        _dismissed = true;
        World.Hold.End(SceneObject);
        SceneObject.SetActive(false);
        World.Destroy(SceneObject);
        World.Log.Info($"Test ad service: the {Describe(Kind)} was {(skipped ? "skipped" : PlayedToEnd || Kind == TestAdKind.Interstitial ? "closed" : "closed early")}.");
        _owner!.Dismissed(PlayedToEnd, skipped);
    }

    protected override void OnDestroyed()
    {
        World.TranslateChanged -= WriteTexts;
        // Gone by other means: the game must not stay held, and the ad counts as closed.
        World.Hold.End(SceneObject);
        if (_dismissed) return;
        _dismissed = true;
        _owner?.Dismissed(PlayedToEnd, skipped: false);
    }

    private static string Describe(TestAdKind kind) => kind switch
    {
        TestAdKind.Interstitial => "interstitial",
        TestAdKind.RewardedVideo => "rewarded video",
        _ => "video",
    };

    // Positions are screen pixels, whatever the parent.
    private static Image AddImage(World world, SceneObject parent, string name, Vec3 position, Vec2 size, Color color, float roundness)
    {
        var obj = world.CreateObject(name, parent);
        obj.Position = position;
        var image = obj.AddComponent<Image>();
        image.Size = size;
        image.Color = color;
        image.Roundness = roundness;
        return image;
    }

    private static Label AddLabel(World world, SceneObject parent, string name, Vec3 position, string text, float size, Color color, float width, int lines = 1)
    {
        var obj = world.CreateObject(name, parent);
        obj.Position = position;
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Size = new Vec2(width, size * (1.3f + (lines - 1) * TextLines.LineAdvance));
        label.MaxLines = lines;
        label.ShrinkLimit = SmallText;
        label.Color = color;
        return label;
    }
}
