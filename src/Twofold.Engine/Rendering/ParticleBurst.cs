namespace Twofold.Engine;

/// <summary>
/// A one-shot burst of small squares that fly out, fall and fade. The object removes itself when
/// the last particle has faded. Uses the world's visual random source, so effects never change
/// the numbers the game draws.
/// </summary>
public sealed class ParticleBurst : Behaviour, IDrawable
{
    private struct Particle
    {
        public Vec2 Offset;
        public Vec2 Velocity;
        public float Age;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private float _elapsed;

    public int Count { get; set; } = 10;
    public float Lifetime { get; set; } = 0.45f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 3f;
    public float Gravity { get; set; } = 6f;
    public float Size { get; set; } = 0.12f;
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; } = 20;

    /// <summary>Spread of the launch angle around straight up, in degrees (180 is a half circle).</summary>
    public float SpreadDegrees { get; set; } = 160f;

    protected override void OnCreated()
    {
        var random = World.VisualRandom;
        _particles = new Particle[Math.Max(0, Count)];
        for (int i = 0; i < _particles.Length; i++)
        {
            float angle = (90f + (float)(random.NextDouble() - 0.5) * SpreadDegrees) * MathF.PI / 180f;
            float speed = MinSpeed + (float)random.NextDouble() * (MaxSpeed - MinSpeed);
            _particles[i] = new Particle { Velocity = new Vec2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed) };
        }
    }

    protected override void OnFrameTick()
    {
        float dt = World.Time.DeltaTime;
        _elapsed += dt;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            p.Velocity = new Vec2(p.Velocity.X, p.Velocity.Y - Gravity * dt);
            p.Offset += p.Velocity * dt;
            p.Age += dt;
        }
        if (_elapsed >= Lifetime) World.Destroy(SceneObject);
    }

    public void Emit(DrawBuilder builder, in DrawState state)
    {
        if (!IsActiveAndEnabled) return;
        float fade = 1f - Mathf.Clamp01(_elapsed / Lifetime);
        float px = Size * builder.PixelsPerUnit * fade;
        for (int i = 0; i < _particles.Length; i++)
        {
            var c = builder.WorldToScreen(state.Position + (Vec3)_particles[i].Offset);
            ref var cmd = ref builder.AddWorld(SortingOrder);
            cmd.Kind = DrawKind.Rect;
            cmd.X = c.X;
            cmd.Y = c.Y;
            cmd.W = px;
            cmd.H = px;
            cmd.Roundness = 0.3f;
            cmd.Color = Color with { A = Color.A * fade * state.Alpha };
            cmd.Source = this;
        }
    }
}
