using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The loading screen: it covers the whole screen while one scene is replaced by the next. It is
/// one of the shared panels, so the scene it was shown in can go while it stays up.
/// </summary>
public sealed class LoadingPanel : ShowHidable
{
    /// <summary>
    /// How long the panel stands before its name and dots come: a load that is over sooner (all of
    /// this game's are) passes as a fade through the background, never as a flash of the logo.
    /// </summary>
    public const float ContentDelaySeconds = 0.6f;

    internal SceneObject? _content;
    private double _contentAt = double.PositiveInfinity;

    /// <summary>The playback speed of the panel's animation: 1 is normal, 2 twice as fast.</summary>
    public float Speed
    {
        get => anim.IsAlive() ? anim.Speed : 1f;
        set
        {
            if (anim.IsAlive()) anim.Speed = value;
        }
    }

    public override void Show(bool animate, Action? completed)
    {
        base.Show(animate, completed);
        _content?.SetActive(false);
        _contentAt = World.Time.UnscaledTime + ContentDelaySeconds;
    }

    protected override double NextChangeAt => _content is { ActiveSelf: false } && Showing ? _contentAt : OnlyOnInput;

    protected override void OnFrameTick()
    {
        if (_content is { ActiveSelf: false } content && World.Time.UnscaledTime >= _contentAt) content.SetActive(true);
    }

    /// <summary>
    /// The loading screen as the game shows it: the background of the board, and (once the load
    /// takes a while) the game's name and three dots that pulse on real time. It fades in and out without changing size, since it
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
        var content = UiKit.Child(root, "Content", Vec3.Zero);
        UiKit.Logo(content, new Vec3(0f, -120f, 0f));
        LoadingDots.Build(content, new Vec3(0f, 90f, 0f));
        var panel = root.AddComponent<LoadingPanel>();
        panel._content = content;
        panel.anim = anim;
        root.SetActive(false);
        return panel;
    }
}
