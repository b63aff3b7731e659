namespace Twofold.Engine;

/// <summary>A load of the local test ad service that finishes at a moment of real time.</summary>
internal abstract class LocalAdLoad
{
    /// <summary>Real seconds since the world started at which the load finishes.</summary>
    public double Due { get; set; }

    public abstract void Complete();
}
