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
    /// False while nothing below may catch the pointer though it still shows (a screen on its way
    /// out): clicks then go to what lies beneath.
    /// </summary>
    public bool BlocksPointer { get; set; } = true;
}
