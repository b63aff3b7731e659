using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Three dots that brighten in turn, on real time, so the loading screen never looks frozen.</summary>
public sealed class LoadingDots : Behaviour
{
    private const float Period = 0.9f;

    internal Image[] _dots = [];
    private float _time;

    public static LoadingDots Build(SceneObject parent, Vec3 localPosition)
    {
        var obj = UiKit.Child(parent, "LoadingDots", localPosition);
        var dots = new Image[3];
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = UiKit.Child(obj, $"Dot{i}", new Vec3((i - 1) * 56f, 0f, 0f)).AddComponent<Image>();
            dot.Size = new Vec2(30f, 30f);
            dot.Roundness = 1f;
            dot.Color = UiKit.Caption;
            dot.BlocksPointer = false;
            dots[i] = dot;
        }
        var behaviour = obj.AddComponent<LoadingDots>();
        behaviour._dots = dots;
        return behaviour;
    }

    protected override void OnEnabled() => _time = 0f;

    protected override void OnFrameTick()
    {
        _time = (_time + World.Time.UnscaledDeltaTime) % Period;
        for (int i = 0; i < _dots.Length; i++)
        {
            // Each dot peaks a third of a period after the one before it.
            float phase = (_time / Period - i / 3f + 1f) % 1f;
            float glow = MathF.Max(0f, 1f - MathF.Abs(phase - 0.5f) * 3f);
            _dots[i].Color = UiKit.Caption with { A = 0.35f + 0.65f * glow };
        }
    }
}
