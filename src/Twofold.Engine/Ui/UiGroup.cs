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
}
