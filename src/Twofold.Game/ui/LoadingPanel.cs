using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The loading screen: it covers the whole screen while one scene is replaced by the next. It is
/// one of the shared panels, so the scene it was shown in can go while it stays up.
/// </summary>
public sealed class LoadingPanel : ShowHidable
{
    /// <summary>The playback speed of the panel's animation: 1 is normal, 2 twice as fast.</summary>
    public float Speed
    {
        get => anim.IsAlive() ? anim.Speed : 1f;
        set
        {
            if (anim.IsAlive()) anim.Speed = value;
        }
    }

    /// <summary>
    /// The loading screen as the game shows it: the background of the board, the game's name and
    /// three dots that pulse on real time. It fades in and out without changing size, since it
    /// fills the screen. Starts hidden.
    /// </summary>
    public static LoadingPanel Build(World world, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject("LoadingPanel", parent);
        UiKit.FollowCentre(root);
        var anim = PanelAnimations.AddFade(root.AddComponent<Animator>());
        // Opaque and catching the pointer: the scene behind it is being replaced.
        UiKit.Dimmer(root, UiKit.Background);
        UiKit.Logo(root, new Vec3(0f, -120f, 0f));
        LoadingDots.Build(root, new Vec3(0f, 90f, 0f));
        var panel = root.AddComponent<LoadingPanel>();
        panel.anim = anim;
        root.SetActive(false);
        return panel;
    }
}
