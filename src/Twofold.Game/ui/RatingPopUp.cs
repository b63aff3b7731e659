using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The invitation to rate the game, offered after enough games. It decides whether it may be
/// offered and handles the two answers: rate now (the store page opens) or later (ask again
/// after 50 more games).
/// </summary>
public sealed class RatingPopUp : ShowHidable
{
    public const int MIN_GAME_COUNT_AT_START = 5;
    public const int MIN_GAME_COUNT_AFTER_LATER = 50;

    public const string NEXT_MIN_COUNT_KEY = "Rating_NEXT_MIN_COUNT";

    // The prompt's English texts; the prompt shows them in the player's language.
    public const string TitleText = "Enjoying Twofold?";
    public const string MessageText = "Tell us what you think of it!";
    public const string RateText = "Rate";
    public const string LaterText = "Later";

    private const float CardWidth = 960f;
    // Taller and wider than the game-over card it comes over (and its New best! ribbon), so none of it shows round the prompt.
    private const float CardHeight = 1000f;

    internal Button? _rateBtn;
    internal Button? _laterBtn;

    /// <summary>The game count the prompt waits to pass.</summary>
    private static int NEXT_MIN_COUNT
    {
        get => PrefManager.GetInt(NEXT_MIN_COUNT_KEY, MIN_GAME_COUNT_AT_START);
        set => PrefManager.SetInt(NEXT_MIN_COUNT_KEY, value);
    }

    /// <summary>Whether the prompt may be offered now: never once rated, otherwise when the game count has passed the threshold.</summary>
    public static bool Available => !RatingButton.Rated && NEXT_MIN_COUNT < PrefManager.Current.TotalGameCount;

    /// <summary>The rate answer: opens the rating page (the game counts as rated once it opened) and closes the prompt.</summary>
    public void OnClickRate()
    {
        RatingButton.OpenUrl(World);
        Hide(true, null);
    }

    /// <summary>The later answer: asks again only after 50 more games, and closes the prompt.</summary>
    public void OnClickLater()
    {
        // Saturated, as the game count is: at the int limit the prompt waits for good instead of wrapping round.
        NEXT_MIN_COUNT = (int)Math.Min((long)PrefManager.Current.TotalGameCount + MIN_GAME_COUNT_AFTER_LATER, int.MaxValue);
        Hide(true, null);
    }

    /// <summary>
    /// The prompt as the game shows it: a dimmer, a card with five stars, the question and the two
    /// answers, "Later" and "Rate". Starts hidden.
    /// </summary>
    public static RatingPopUp Build(World world, SceneObject? parent)
    {
        var panel = UiKit.OverlayPanel<RatingPopUp>(world, "RatingPopUp", parent);
        var root = panel.SceneObject;
        UiKit.Card(root, Vec3.Zero, new Vec2(CardWidth, CardHeight));
        var stars = UiKit.Child(root, "Stars", new Vec3(0f, -330f, 0f));
        for (int i = 0; i < 5; i++)
        {
            // A gentle arch: the middle star highest.
            float lift = 7f * (i - 2) * (i - 2) - 10f;
            var star = UiKit.Child(stars, $"Star{i}", new Vec3((i - 2) * 104f, lift, 0f)).AddComponent<Image>();
            star.Picture = Icons.Star;
            star.Size = new Vec2(92f, 92f);
            star.Color = UiKit.Gold;
            star.BlocksPointer = false;
        }
        UiKit.Title(root, "Enjoying Twofold?", new Vec3(0f, -160f, 0f), CardWidth - 100f);
        UiKit.Label(root, "Message", "Tell us what you think of it!", new Vec3(0f, -55f, 0f), UiKit.BodySize, CardWidth - 100f, UiKit.Caption, lines: 2);
        // Wide enough for a longer word than "Rate" beside its star.
        const float buttonWidth = 420f;
        var size = UiKit.WideButtonSize with { X = buttonWidth };
        panel._laterBtn = UiKit.TextButton(root, "LaterButton", "Later", new Vec3(-(buttonWidth + 36f) / 2f, 250f, 0f), size, UiKit.Neutral);
        panel._rateBtn = UiKit.TextButton(root, "RateButton", "Rate", new Vec3((buttonWidth + 36f) / 2f, 250f, 0f), size, UiKit.Gold, Icons.Star);
        // A second press while the prompt is already closing would open the store page twice.
        panel._laterBtn.OnClick.AddSceneHandler(() => { if (panel.CurrentShowState != ShowState.HideAnimation) panel.OnClickLater(); });
        panel._rateBtn.OnClick.AddSceneHandler(() => { if (panel.CurrentShowState != ShowState.HideAnimation) panel.OnClickRate(); });
        // Esc (a pad's B) is "later"; the focus starts on "rate", once the prompt is fully shown.
        var keys = root.AddComponent<ScreenKeys>();
        keys._enter = [panel._rateBtn];
        keys._back = [panel._laterBtn];
        keys._waitForShown = true;
        return panel;
    }
}
