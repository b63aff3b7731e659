namespace Twofold.Engine;

/// <summary>Advances the local test ad service once a frame, on real time.</summary>
internal sealed class LocalAdServiceDriver : Behaviour
{
    public LocalAdService? Service { get; set; }

    protected override void OnFrameTick() => Service?.Tick();

    // Between loads it sleeps until the next one comes due.
    protected override double NextChangeAt => Service?.NextLoadDue ?? OnlyOnInput;
}
