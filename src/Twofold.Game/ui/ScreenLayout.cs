using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Chooses the layout for the window's shape, at start and at every resize, and moves what the
/// scenes asked it to move. Both layouts are 1920 pixels high, so every overlay card fits in either;
/// the wide one is as wide as the window's shape asks, but never narrower than the board and its
/// two side columns need. Nothing is rebuilt: a switch moves objects, so a falling block, a running
/// animation and an open screen go on as they were.
/// </summary>
public sealed class ScreenLayout
{
    public static readonly ScreenSize TallScreen = new((int)UiKit.ScreenWidth, (int)UiKit.ScreenHeight);

    /// <summary>The height of either layout's picture.</summary>
    public const float Height = UiKit.ScreenHeight;

    /// <summary>The board, its falling block's row above it and a thin margin: the world rectangle the wide camera fits.</summary>
    public const float WideFitHeight = 12.4f;

    /// <summary>Where the wide camera looks: the middle of that rectangle (from the panel's foot at -4 less the margin).</summary>
    public const float WideCameraY = -4.55f + WideFitHeight * 0.5f;

    /// <summary>Screen pixels per world unit in the wide layout.</summary>
    public const float WidePixelsPerUnit = Height / WideFitHeight;

    /// <summary>How far each side column's middle stands from the board's middle, and how wide it is.</summary>
    public const float SideColumnOffset = 963f;
    public const float SideColumnWidth = 800f;

    /// <summary>The board and both side columns with a margin: a narrower wide picture would crowd them.</summary>
    public const float WideMinimumWidth = 2800f;

    /// <summary>The tall camera's sight and the tiles it shows, in pixels of its picture.</summary>
    private const float TallTilePixels = UiKit.ScreenHeight / (2f * BoardDesign.CameraSize);

    private World _world = null!;
    private readonly List<(SceneObject Owner, Action<ScreenLayout> Apply)> _followers = new();

    /// <summary>The world's layout, taken for its window's size on the first ask.</summary>
    public static ScreenLayout Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var layout = world.Part<ScreenLayout>();
        if (layout._world is null)
        {
            layout._world = world;
            world.WindowChanged += layout.Follow;
            // Panels the wide picture draws larger for a larger text size follow a change of it at once.
            PlayerSettings.Of(world).Changed += key =>
            {
                if (key == PlayerSettings.TEXT_SIZE_KEY) layout.ApplyAll();
            };
            // A host that told its window's size before the game came takes its layout from the start.
            if (world.Window != world.Screen) layout.Follow();
        }
        return layout;
    }

    public LayoutKind Kind { get; private set; } = LayoutKind.Tall;

    public bool IsWide => Kind == LayoutKind.Wide;

    /// <summary>The picture's width in pixels now.</summary>
    public float Width => _world.Screen.Width;

    /// <summary>The middle of the picture, where overlays stand and, in the wide layout, the board.</summary>
    public Vec3 Centre => new(_world.Screen.Width * 0.5f, _world.Screen.Height * 0.5f, 0f);

    /// <summary>
    /// How much larger a panel of this size is drawn: in the wide layout as much as the player's
    /// text size asks, as far as the picture holds it with a margin; never in the tall one, nor
    /// for a panel of no known size.
    /// </summary>
    public float ZoomFor(Vec2 extent)
    {
        if (!IsWide || extent.X <= 0f || extent.Y <= 0f) return 1f;
        float room = MathF.Min((Height - 40f) / extent.Y, (Width - 100f) / extent.X);
        return Math.Clamp(room, 1f, MathF.Max(1f, _world.TextScale));
    }

    /// <summary>The x of a side column's middle: -1 the left one, 1 the right one.</summary>
    public float SideColumnX(int side) => Width * 0.5f + side * SideColumnOffset;

    /// <summary>The layout and virtual screen a window of this size gets: whichever shows the larger tiles, the tall one on a tie.</summary>
    public static (LayoutKind Kind, ScreenSize Screen) Choose(ScreenSize window)
    {
        var wide = WideScreenFor(window);
        return TilePixels(window, LayoutKind.Wide) > TilePixels(window, LayoutKind.Tall)
            ? (LayoutKind.Wide, wide)
            : (LayoutKind.Tall, TallScreen);
    }

    /// <summary>How wide an empty cell stands in the window, in its pixels, with a layout.</summary>
    public static float TilePixels(ScreenSize window, LayoutKind kind)
    {
        if (window.Width <= 0 || window.Height <= 0) return 0f;
        var screen = kind == LayoutKind.Wide ? WideScreenFor(window) : TallScreen;
        float scale = MathF.Min((float)window.Width / screen.Width, (float)window.Height / screen.Height);
        float tile = BoardDesign.BoardWidth - BoardDesign.Spacing * (BoardDesign.GridSize.X - 1) - 2f * BoardDesign.Padding;
        tile /= BoardDesign.GridSize.X;
        return scale * tile * (kind == LayoutKind.Wide ? WidePixelsPerUnit : TallTilePixels);
    }

    /// <summary>The wide picture for a window: the window's own shape, or the narrowest one that holds the columns, letterboxed.</summary>
    public static ScreenSize WideScreenFor(ScreenSize window)
    {
        float shaped = window.Height > 0 ? Height * window.Width / window.Height : WideMinimumWidth;
        return new ScreenSize((int)MathF.Round(MathF.Max(WideMinimumWidth, shaped)), (int)Height);
    }

    /// <summary>
    /// Calls <paramref name="apply"/> now and after every change of layout or picture width, for
    /// as long as <paramref name="owner"/> is alive. Scenes call it while they build.
    /// </summary>
    public void Follow(SceneObject owner, Action<ScreenLayout> apply)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(apply);
        _followers.RemoveAll(f => !f.Owner.IsAlive());
        _followers.Add((owner, apply));
        apply(this);
    }

    /// <summary>Takes the layout the window's size asks for; nothing moves while it stays the same.</summary>
    private void Follow()
    {
        var (kind, screen) = Choose(_world.Window);
        if (kind == Kind && screen == _world.Screen) return;
        Kind = kind;
        _world.SetScreen(screen);
        _world.Log.Info($"The window is {_world.Window.Width}x{_world.Window.Height}: the {kind.ToString().ToLowerInvariant()} layout on {screen.Width}x{screen.Height}.");
        ApplyAll();
    }

    /// <summary>Lays out every follower again: a scene calls it once it is built, for what sizes itself by what was built after it.</summary>
    internal void ApplyAll()
    {
        _followers.RemoveAll(f => !f.Owner.IsAlive());
        // A follower may add followers (a panel built on a switch): the list is walked by index.
        for (int i = 0; i < _followers.Count; i++)
        {
            var (owner, apply) = _followers[i];
            try
            {
                apply(this);
            }
            catch (Exception ex)
            {
                _world.Log.Error($"Laying out {owner.Name} for the {Kind} layout failed: {ex}");
            }
        }
    }
}
