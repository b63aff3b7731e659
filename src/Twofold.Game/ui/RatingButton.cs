using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Opens the page where the player rates the game and remembers that the player went there: the
/// store of a phone, or on the desktop the game's own page. On its own it is a clickable star;
/// the rating prompt's rate button uses its <see cref="OpenUrl()"/> too.
/// </summary>
public sealed class RatingButton : Behaviour, IPointerClickHandler
{
    public const string RATED_KEY = "Rated";

    /// <summary>The Android store's page of an app, followed by its application identifier.</summary>
    public const string AndroidStorePage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The iOS store's web page of an app, followed by its id in that store.</summary>
    public const string IosStorePage = "https://apps.apple.com/app/id";

    /// <summary>True once the rating page has been opened; the prompt is then never offered again.</summary>
    public static bool Rated
    {
        get => PrefManager.GetInt(RATED_KEY, 0) == 1;
        private set => PrefManager.SetBool(RATED_KEY, value);
    }

    /// <summary>Opens the rating page through the world of the live shared panels.</summary>
    public static void OpenUrl()
    {
        var holder = SharedUIManager.Instance ?? throw new InvalidOperationException("There is no SharedUIManager to open the rating page from; pass the world instead.");
        OpenUrl(holder.World);
    }

    /// <summary>
    /// Opens the rating page of the running platform. The game counts as rated only once the page
    /// did open: a machine without a browser asks again another time, and the player is told why
    /// nothing opened.
    /// </summary>
    public static void OpenUrl(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Links.Open(world, StorePage(world), () => Rated = true);
    }

    /// <summary>
    /// The address of the rating page on the platform the world runs on: the app's store page on a
    /// phone, the game's own page (from the settings) on the desktop, which has no store of the game.
    /// </summary>
    public static string StorePage(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Application.Platform switch
        {
            RuntimePlatform.Android => AndroidStorePage + Uri.EscapeDataString(world.Application.Identifier),
            RuntimePlatform.IPhone => IosStorePage + Uri.EscapeDataString(GameSettings.Load(world.Assets).IosAppId),
            _ => GameSettings.Load(world.Assets).RatePageUrl,
        };
    }

    /// <summary>A stand-alone round star button that opens the rating page.</summary>
    public static RatingButton Build(SceneObject parent, string name, Vec3 localPosition, float size = UiKit.IconButtonSize)
    {
        var button = UiKit.IconButton(parent, name, Icons.Star, localPosition, UiKit.Gold, size);
        return button.SceneObject.AddComponent<RatingButton>();
    }

    public void OnPointerClick() => OpenUrl(World);
}
