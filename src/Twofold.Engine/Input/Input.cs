namespace Twofold.Engine;

/// <summary>
/// The input of one frame. Backends (the window, the autoplayer, a test) queue what happened since
/// the last frame; at the start of each frame the queue is folded into a snapshot that stays fixed
/// for the whole frame. Positions are virtual-screen pixels, origin top left, y downward.
/// </summary>
public sealed class Input
{
    private enum EventKind : byte { Press, Release, Move, Key }

    private readonly record struct Event(EventKind Kind, Vec2 Position, Key Key);

    private readonly List<Event> _queue = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _keysPressed = new();
    private bool _buttonDown;
    private bool _hiddenFromGame;
    private bool _touchesHidden;
    private Vec2 _gamePosition;
    private Vec2 _position;

    /// <summary>The main button went down during this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The main button is held: from the frame it went down up to the frame before its release.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The main button was released during this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Where the pointer is this frame.</summary>
    public Vec2 PointerPosition { get; private set; }

    /// <summary>Fingers on a touch screen this frame, in the order the backend reported them.</summary>
    public IReadOnlyList<Touch> Touches => _touchesHidden ? Array.Empty<Touch>() : _touches;

    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    // ---- backend side: called between frames on the main thread ----

    public void QueuePointerMove(Vec2 position) => _queue.Add(new Event(EventKind.Move, position, Key.None));

    public void QueuePointerPress(Vec2 position) => _queue.Add(new Event(EventKind.Press, position, Key.None));

    public void QueuePointerRelease(Vec2 position) => _queue.Add(new Event(EventKind.Release, position, Key.None));

    public void QueueKeyPress(Key key) => _queue.Add(new Event(EventKind.Key, default, key));

    /// <summary>Replaces the fingers on the screen; they stay until replaced.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    /// <summary>True while the backend's main button is down (after the queued events).</summary>
    public bool IsButtonDown => _buttonDown;

    internal void BeginFrame()
    {
        if (!_hiddenFromGame) _gamePosition = PointerPosition;
        _hiddenFromGame = false;
        _touchesHidden = false;
        PointerDown = false;
        PointerUp = false;
        _keysPressed.Clear();
        for (int i = 0; i < _queue.Count; i++)
        {
            var e = _queue[i];
            switch (e.Kind)
            {
                case EventKind.Move:
                    _position = e.Position;
                    break;
                case EventKind.Press:
                    _position = e.Position;
                    _buttonDown = true;
                    PointerDown = true;
                    break;
                case EventKind.Release:
                    _position = e.Position;
                    _buttonDown = false;
                    PointerUp = true;
                    break;
                case EventKind.Key:
                    _keysPressed.Add(e.Key);
                    break;
            }
        }
        _queue.Clear();
        PointerHeld = _buttonDown && !PointerUp;
        PointerPosition = _position;
    }

    /// <summary>
    /// For the rest of the frame the game hears nothing: no press, hold, release, key or finger,
    /// and the pointer stays where the game last saw it. Clicks on controls were delivered already.
    /// </summary>
    internal void HideFromGame()
    {
        PointerDown = false;
        PointerHeld = false;
        PointerUp = false;
        _keysPressed.Clear();
        _touchesHidden = true;
        _hiddenFromGame = true;
        PointerPosition = _gamePosition;
    }
}
