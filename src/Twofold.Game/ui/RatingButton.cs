using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Opens the game's page in the store of the platform it runs on and remembers that the player
/// went there. On its own it is a clickable star; the rating prompt's rate button uses its
/// <see cref="OpenUrl()"/> too.
/// </summary>
public sealed class RatingButton : Behaviour, IPointerClickHandler
{
    public const string RATED_KEY = "Rated";

    /// <summary>The Android store's page of an app, followed by its application identifier.</summary>
    public const string AndroidStorePage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The iOS store's web page of an app, followed by its id in that store.</summary>
    public const string IosStorePage = "https://apps.apple.com/app/id";

    /// <summary>True once the store page has been opened for rating; the prompt is then never offered again.</summary>
    public static bool Rated
    {
        get => PrefManager.GetInt(RATED_KEY, 0) == 1;
        private set => PrefManager.SetBool(RATED_KEY, value);
    }

    /// <summary>Opens the store page through the world of the live shared panels, and marks the game as rated.</summary>
    public static void OpenUrl()
    {
        var holder = SharedUIManager.Instance ?? throw new InvalidOperationException("There is no SharedUIManager to open the store page from; pass the world instead.");
        OpenUrl(holder.World);
    }

    /// <summary>
    /// Opens the store page for the running platform: on Android the page of the app's own
    /// identifier, elsewhere the iOS store's page of the configured app id. The game counts as
    /// rated whether or not the page could be opened; nothing is read back.
    /// </summary>
    public static void OpenUrl(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        try
        {
            world.Application.OpenUrl(StorePage(world));
        }
        finally
        {
            Rated = true;
        }
    }

    /// <summary>The address of the game's store page on the platform the world runs on.</summary>
    public static string StorePage(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Application.Platform == RuntimePlatform.Android)
            return AndroidStorePage + Uri.EscapeDataString(world.Application.Identifier);
        return IosStorePage + Uri.EscapeDataString(GameSettings.Load(world.Assets).IosAppId);
    }

    /// <summary>A stand-alone round star button that opens the store page.</summary>
    public static RatingButton Build(SceneObject parent, string name, Vec3 localPosition, float size = UiKit.IconButtonSize)
    {
        var button = UiKit.IconButton(parent, name, Icons.Star, localPosition, UiKit.Gold, size);
        return button.SceneObject.AddComponent<RatingButton>();
    }

    public void OnPointerClick() => OpenUrl(World);
}
