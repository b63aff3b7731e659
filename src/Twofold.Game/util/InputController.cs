using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Turns one press, move and release of the main pointer into a swipe up, down, left or right,
/// reported through <see cref="DragDetected"/>. Short, slow or wavering movements report nothing.
/// A press held too long is judged while still down, once.
/// </summary>
public sealed class InputController : Behaviour
{
    // How far in front of the camera pointer positions are taken.
    private const float PointerDepth = 5f;

    /// <summary>Raised once per swipe found.</summary>
    public static event Action<Direction>? DragDetected { add => Current.Handlers += value; remove => Current.Handlers -= value; }

    // The event's listeners are the current world's.
    private static Listeners Current => World.RequireCurrent().Part<Listeners>();

    /// <summary>x: the shortest press that can be a swipe; y: the longest, in seconds.</summary>
    internal Vec2 _minAndMaxTimeForDragDetect;

    /// <summary>The least average pointer speed that is a swipe, in world units per second.</summary>
    internal float _minDelta;

    private Camera? _camera;
    private Vec2 _lastPosition;
    private readonly List<Vec2> _deltaBuffer = new();
    private bool _detectingDrag;
    private float _startDragTime;

    protected override void OnCreated() => _camera = World.MainCamera;

    // It answers keys and clicks only: a still screen may rest under it.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFrameTick()
    {
        var input = World.Input;
        if (input.PointerDown)
        {
            _lastPosition = PointerWorldPosition();
            _detectingDrag = true;
            _startDragTime = Now;
            _deltaBuffer.Clear();
        }
        else if (input.PointerHeld && _detectingDrag)
        {
            var p = PointerWorldPosition();
            float frame = World.Time.DeltaTime;
            // A stopped clock gives no speed to measure; a sample of 0 seconds would put an
            // infinity (or 0/0) into the average and decide the swipe on its own.
            if (frame > 0f) _deltaBuffer.Add((p - _lastPosition) * (1f / frame));
            _lastPosition = p;
            if (Now - _startDragTime > _minAndMaxTimeForDragDetect.Y) DetectDrag();
        }

        if (input.PointerUp && _detectingDrag) DetectDrag();
    }

    private float Now => (float)World.Time.ScaledTime;

    private Vec2 PointerWorldPosition()
    {
        // The scene may make its camera after this behaviour; then it is found on first use.
        if (!_camera.IsAlive()) _camera = World.MainCamera;
        if (_camera is null) throw new InvalidOperationException("InputController needs a camera to read swipes in world units.");
        var p = World.Input.PointerPosition;
        var world = _camera.ScreenToWorld(new Vec3(p.X, p.Y, PointerDepth));
        return new Vec2(world.X, world.Y);
    }

    private void DetectDrag()
    {
        if (!_detectingDrag) return;
        _detectingDrag = false;
        // Too short: the buffer is left for the next press to empty.
        if (Now - _startDragTime < _minAndMaxTimeForDragDetect.X) return;
        if (_deltaBuffer.Count == 0) return;

        var sum = Vec2.Zero;
        for (int i = 0; i < _deltaBuffer.Count; i++) sum += _deltaBuffer[i];
        var average = sum * (1f / _deltaBuffer.Count);
        _deltaBuffer.Clear();
        if (average.Magnitude < _minDelta) return;

        // The angle to the x axis is under 45 or over 135 degrees exactly when |x| > |y|; comparing
        // the sides keeps a true diagonal on the vertical side, where an arc cosine in floats may
        // land a hair under 45.
        Direction direction;
        if (MathF.Abs(average.X) > MathF.Abs(average.Y)) direction = average.X > 0f ? Direction.Right : Direction.Left;
        else direction = average.Y > 0f ? Direction.Up : Direction.Down;
        World.Part<Listeners>().Handlers?.Invoke(direction);
    }

    private sealed class Listeners
    {
        public Action<Direction>? Handlers;
    }
}
