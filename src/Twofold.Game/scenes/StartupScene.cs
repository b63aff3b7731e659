using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The scene the program opens: the long-lived managers, the shared panels (loading, rating
/// prompt, popup and consent) and the splash, which asks the consent question on the first
/// launch and then loads the game scene behind the loading panel.
/// </summary>
public static class StartupScene
{
    public const string Name = "Splash";

    public static void Build(World world)
    {
        // The same dark ground as the board, so the first frame already looks like the game.
        var cameraObj = world.CreateObject("Main Camera");
        cameraObj.Position = BoardDesign.CameraPosition;
        var camera = cameraObj.AddComponent<Camera>();
        camera.OrthographicSize = BoardDesign.CameraSize;
        camera.Background = BoardDesign.Background;

        var managers = world.CreateObject("Managers");
        managers.AddComponent<GameManager>();
        managers.AddComponent<AudioManager>();
        managers.AddComponent<ResourceManager>()._colors = PlayerSettings.Of(world).BlockColors;
        managers.AddComponent<AdsManager>();

        SharedUIManager.Build(world, ConsentPanel.Build);

        var splash = UiKit.Layer(world, "Splash", 0);
        splash.AddComponent<Splash>();
        var logo = UiKit.Logo(splash, Vec3.Zero);
        ScreenLayout.Of(world).Follow(logo, layout => logo.Position = layout.Centre with { Y = layout.Centre.Y - 120f });
        ScreenLayout.Of(world).ApplyAll(); // the shared panels' cards are built now
    }
}
