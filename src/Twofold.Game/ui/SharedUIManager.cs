using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Holds the panels every scene shares: the loading screen, the rating prompt, the general popup
/// and the consent question. It lives from the first scene that carries it to the end of the run,
/// so a loading screen shown in one scene is still there to be hidden in the next.
/// </summary>
public sealed class SharedUIManager : Singleton<SharedUIManager>
{
    /// <summary>The shared panels paint above every screen of a scene.</summary>
    public const int SortOrder = 100;

    internal LoadingPanel? _loadingPanel;
    internal RatingPopUp? _ratingPopUp;
    internal PopUpPanel? _popUpPanel;
    internal ConsentPanel? _consentPanel;

    /// <summary>The loading screen, or null when there are no shared panels (callers then skip it).</summary>
    public static LoadingPanel? LoadingPanel => Alive(Instance?._loadingPanel);

    /// <summary>The given world's loading screen, or null when it has no shared panels.</summary>
    public static LoadingPanel? LoadingPanelOn(World world) => Alive(InstanceOn(world)?._loadingPanel);

    /// <summary>The rating prompt, or null when there are no shared panels.</summary>
    public static RatingPopUp? RatingPopUp => Alive(Instance?._ratingPopUp);

    /// <summary>The consent question. Fails when there are no shared panels: the start-up scene must have them.</summary>
    public static ConsentPanel ConsentPanel => Required(Required(Instance)._consentPanel, "consent panel");

    /// <summary>The general popup. Fails when there are no shared panels.</summary>
    public static PopUpPanel PopUpPanel => Required(Required(Instance)._popUpPanel, "popup panel");

    /// <summary>
    /// True while any shared panel is on the screen: a screen's keys then belong to that panel, as
    /// its pointer does.
    /// </summary>
    public static bool AnyShowing
    {
        get
        {
            var holder = Instance;
            return holder is not null && ShowingScreens.Of(holder.World).AnyUnder(holder.SceneObject);
        }
    }

    /// <summary>
    /// The shared panels as the game has them, under one root that paints above the scene's
    /// screens: the rating prompt, the consent question (its own builder, unless one is given), the
    /// popup and, last and on top of everything, the loading screen. Call inside a scene build.
    /// </summary>
    public static SharedUIManager Build(World world, Func<World, SceneObject, ConsentPanel>? consent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = UiKit.Layer(world, "SharedUI", SortOrder);
        var holder = root.AddComponent<SharedUIManager>();
        holder._ratingPopUp = RatingPopUp.Build(world, root);
        holder._consentPanel = consent is null ? ConsentPanel.Build(world, root) : consent(world, root);
        // Above the questions: a link of the consent question that fails is explained over it.
        holder._popUpPanel = PopUpPanel.Build(world, root);
        holder._loadingPanel = LoadingPanel.Build(world, root);
        return holder;
    }

    private static T? Alive<T>(T? panel) where T : ShowHidable => panel.IsAlive() ? panel : null;

    private static SharedUIManager Required(SharedUIManager? holder) =>
        holder ?? throw new InvalidOperationException("There is no SharedUIManager: the start-up scene must hold the shared panels.");

    private static T Required<T>(T? panel, string what) where T : ShowHidable =>
        panel.IsAlive() ? panel : throw new InvalidOperationException($"The SharedUIManager has no {what}.");
}
