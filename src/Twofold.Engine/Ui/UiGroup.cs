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
}
