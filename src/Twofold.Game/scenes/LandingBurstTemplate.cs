using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A few pale sparks kicked up where a block lands; the burst removes itself when it has faded.</summary>
public sealed class LandingBurstTemplate : Prefab
{
    public override string Name => "LandingBurst";

    protected override void Build(SceneObject root)
    {
        var burst = root.AddComponent<ParticleBurst>();
        burst.Count = 8;
        burst.Lifetime = 0.4f;
        burst.MinSpeed = 0.8f;
        burst.MaxSpeed = 2.2f;
        burst.Gravity = 5f;
        burst.Size = 0.11f;
        burst.SpreadDegrees = 150f;
        burst.Color = Color.White.WithAlpha(0.8f);
    }
}
