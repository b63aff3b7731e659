namespace Twofold.Engine;

/// <summary>
/// A one-shot burst of small squares that fly out, fall and fade. The object removes itself when
/// the last particle has faded (or, kept for reuse, switches itself off). Uses the world's visual random source, so effects never change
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

    /// <summary>
    /// When set, a burst that has faded switches its object off instead of removing it, so its
    /// owner can fire it again (<see cref="Refire"/>) rather than make a new one.
    /// </summary>
    public bool KeepWhenDone { get; set; }

    /// <summary>True once a kept burst has faded and switched itself off.</summary>
    public bool IsResting => KeepWhenDone && !SceneObject.ActiveSelf;

    /// <summary>Fires a resting burst again at a new place, with new sparks.</summary>
    public void Refire(Vec3 position)
    {
        SceneObject.Position = position;
        _elapsed = 0f;
        Launch();
        // A new burst takes its first step in the next frame's pass; so does one fired again.
        _firedInFrame = World.Time.FrameCount;
        SceneObject.SetActive(true);
    }

    private long _firedInFrame = -1;

    protected override void OnCreated() => Launch();

    private void Launch()
    {
        var random = World.VisualRandom;
        if (_particles.Length != Math.Max(0, Count)) _particles = new Particle[Math.Max(0, Count)];
        for (int i = 0; i < _particles.Length; i++)
        {
            float angle = (90f + (float)(random.NextDouble() - 0.5) * SpreadDegrees) * MathF.PI / 180f;
            float speed = MinSpeed + (float)random.NextDouble() * (MaxSpeed - MinSpeed);
            _particles[i] = new Particle { Velocity = new Vec2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed) };
        }
    }

    protected override void OnFrameTick()
    {
        if (_firedInFrame == World.Time.FrameCount) return;
        float dt = World.Time.DeltaTime;
        _elapsed += dt;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            p.Velocity = new Vec2(p.Velocity.X, p.Velocity.Y - Gravity * dt);
            p.Offset += p.Velocity * dt;
            p.Age += dt;
        }
        if (_elapsed < Lifetime) return;
        if (KeepWhenDone) SceneObject.SetActive(false);
        else World.Destroy(SceneObject);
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
