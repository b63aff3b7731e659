using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A countdown shown as a shrinking fill. Each time its object becomes active it starts again
/// from the full length; when the time is up it raises <see cref="TimeOut"/> once and switches
/// its own object off. It counts on scaled time, so it stands still while the game is paused.
/// </summary>
public sealed class TimeOutProgressBar : Behaviour
{
    public const float DefaultMaxTimeOut = 3f;

    internal Image? _progressImage;

    /// <summary>Where the whole seconds left are written, when the screen shows them.</summary>
    internal Label? _secondsTxt;
    private int _shownSeconds = -1;
    private float _maxTimeOut = DefaultMaxTimeOut;

    /// <summary>Raised with the bar on the frame its countdown reaches zero.</summary>
    public event Action<TimeOutProgressBar>? TimeOut;

    /// <summary>Seconds left.</summary>
    public float CurrentTimeOut { get; private set; }

    /// <summary>
    /// The countdown's length in seconds; a running countdown keeps the length it started with. A
    /// length of 0 or less (or not a number) is refused: the bar could never run out.
    /// </summary>
    public float MaxTimeOut
    {
        get => _maxTimeOut;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A countdown must last longer than 0 seconds.");
            _maxTimeOut = value;
        }
    }

    /// <summary>The image's fill amount, 0 (time up) to 1 (full); the image keeps it in that range.</summary>
    public float Normalized
    {
        get => _progressImage?.FillAmount ?? 0f;
        set
        {
            if (_progressImage is not null) _progressImage.FillAmount = value;
        }
    }

    /// <summary>
    /// A wide button whose lower edge carries the countdown: a track with a light fill that runs
    /// out from the right. Starts active; the caller binds the button's click.
    /// </summary>
    public static TimeOutProgressBar Build(SceneObject parent, string name, string text, Vec3 localPosition, Vec2 size, Color color, string? icon = null)
    {
        var button = UiKit.TextButton(parent, name, text, localPosition, size, color, icon);
        var obj = button.SceneObject;
        // The caption moves up a little to leave room for the bar.
        var caption = obj.GetComponentInChildren<Label>()!;
        caption.SceneObject.LocalPosition = caption.SceneObject.LocalPosition with { Y = -size.Y * 0.08f };
        var icons = obj.Children;
        for (int i = 0; i < icons.Count; i++)
            if (icons[i].Name == "Icon") icons[i].LocalPosition = icons[i].LocalPosition with { Y = -size.Y * 0.08f };

        var barSize = new Vec2(size.X - size.Y * 0.7f, size.Y * 0.09f);
        var barY = size.Y * 0.3f;
        var track = UiKit.Child(obj, "Track", new Vec3(0f, barY, 0f)).AddComponent<Image>();
        track.Size = barSize;
        track.Roundness = 1f;
        track.Color = new Color(0f, 0f, 0f, 0.25f);
        track.BlocksPointer = false;
        var fill = UiKit.Child(obj, "Fill", new Vec3(0f, barY, 0f)).AddComponent<Image>();
        fill.Size = barSize;
        fill.Roundness = 1f;
        fill.Color = UiKit.Text with { A = 0.9f };
        fill.BlocksPointer = false;

        var bar = obj.AddComponent<TimeOutProgressBar>();
        bar._progressImage = fill;
        return bar;
    }

    protected override void OnEnabled()
    {
        CurrentTimeOut = _maxTimeOut;
        ShowSeconds();
    }

    // Written only when the whole second changes: a frame of the countdown makes no text.
    private void ShowSeconds()
    {
        if (_secondsTxt is null) return;
        int seconds = (int)MathF.Ceiling(CurrentTimeOut);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _secondsTxt.SetNumber(seconds);
    }

    // The bar runs down on scaled time: it stands still while the game is paused or held.
    protected override double NextChangeAt => World.ScaledTimeMoves ? NextFrame : OnlyOnInput;

    protected override void OnFrameTick()
    {
        CurrentTimeOut = MathF.Max(0f, CurrentTimeOut - World.Time.DeltaTime);
        float fill = CurrentTimeOut / _maxTimeOut;
        Normalized = fill;
        ShowSeconds();
        // Without an image the bar still counts down, on the same ratio the image would show.
        if ((_progressImage?.FillAmount ?? fill) > 0f) return;
        // The bar goes even when a listener fails: a bar left standing at zero would time out again
        // on every frame (the continue offer would restart its hide for ever).
        try
        {
            TimeOut?.Invoke(this);
        }
        finally
        {
            SceneObject.SetActive(false);
        }
    }
}
