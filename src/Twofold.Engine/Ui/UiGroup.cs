namespace Twofold.Engine;

/// <summary>Fades everything below its object: the alphas multiply down the tree.</summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    /// <summary>
    /// False while what lies below still shows but acts on no click (a screen on its way out):
    /// its buttons catch a press and do nothing, every other click goes to what lies beneath.
    /// </summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>
    /// How much the group's own scale enlarges it beyond its layout (a panel drawn larger for a
    /// larger text size): its texts count that scale towards the player's text size, not on top of it.
    /// </summary>
    public float TextZoom
    {
        get => _textZoom;
        set => _textZoom = value > 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A zoom is a positive number.");
    }

    private float _textZoom = 1f;
}
