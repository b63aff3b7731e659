using System.Runtime.InteropServices;

namespace Twofold.Engine;

/// <summary>
/// The input of one frame. Backends (the window, the autoplayer, a replay, a test) queue what
/// happened since the last frame; at the start of each frame the queue is folded into a snapshot
/// that stays fixed for the whole frame. Positions are virtual-screen pixels, origin top left,
/// y downward.
/// </summary>
public sealed class Input
{
    private readonly List<InputEvent> _queue = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysHeld = new();
    private bool _buttonDown;
    private bool _hiddenFromGame;
    private bool _touchesHidden;
    private Vec2 _gamePosition;
    private bool _focused = true;
    private Vec2 _position;

    /// <summary>The main button went down during this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The main button is held: from the frame it went down up to the frame before its release.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The main button was released during this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Where the pointer is this frame.</summary>
    public Vec2 PointerPosition { get; private set; }

    /// <summary>The pointer stands somewhere else than in the frame before.</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>Fingers on a touch screen this frame, in the order the backend reported them.</summary>
    public IReadOnlyList<Touch> Touches => _touchesHidden ? Array.Empty<Touch>() : _touches;

    /// <summary>The window has the keyboard's focus (always, for a host without a window).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The window lost its focus, or was minimised, during this frame.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>A gamepad was unplugged during this frame.</summary>
    public bool PadLost { get; private set; }

    /// <summary>The device the player touched last: a key, a pad button, or the mouse moved or pressed.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Mouse;

    /// <summary>The key went down during this frame (a tap counts).</summary>
    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    /// <summary>Some key went down during this frame.</summary>
    public bool AnyKeyPressed => _keysPressed.Count > 0;

    /// <summary>One of the keys that went down during this frame, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyPressed()
    {
        foreach (var key in _keysPressed) return key;
        return Key.None;
    }

    /// <summary>The key is down now, from the frame it went down until the frame it comes up.</summary>
    public bool IsKeyHeld(Key key) => !_hiddenFromGame && _keysHeld.Contains(key);

    // ---- backend side: called between frames on the main thread ----

    public void QueuePointerMove(Vec2 position) => _queue.Add(InputEvent.Pointer(InputEventKind.PointerMove, position));

    public void QueuePointerPress(Vec2 position) => _queue.Add(InputEvent.Pointer(InputEventKind.PointerPress, position));

    public void QueuePointerRelease(Vec2 position) => _queue.Add(InputEvent.Pointer(InputEventKind.PointerRelease, position));

    /// <summary>A key pressed and let go within the next frame.</summary>
    public void QueueKeyPress(Key key) => _queue.Add(InputEvent.OfKey(InputEventKind.KeyTap, key));

    /// <summary>A key goes down and stays down until <see cref="QueueKeyUp"/>.</summary>
    public void QueueKeyDown(Key key) => _queue.Add(InputEvent.OfKey(InputEventKind.KeyDown, key));

    public void QueueKeyUp(Key key) => _queue.Add(InputEvent.OfKey(InputEventKind.KeyUp, key));

    /// <summary>The window gained or lost the focus; a backend queues it only when it changes.</summary>
    public void QueueFocus(bool focused) => _queue.Add(InputEvent.Focus(focused));

    /// <summary>A gamepad went away.</summary>
    public void QueuePadGone() => _queue.Add(InputEvent.PadGone());

    /// <summary>Queues any event, as a replay does.</summary>
    public void Queue(in InputEvent e) => _queue.Add(e);

    /// <summary>What has been queued for the next frame so far, in order (a recorder reads it).</summary>
    public ReadOnlySpan<InputEvent> PendingEvents => CollectionsMarshal.AsSpan(_queue);

    /// <summary>Replaces the fingers on the screen; they stay until replaced.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    /// <summary>True while the backend's main button is down (after the queued events).</summary>
    public bool IsButtonDown => _buttonDown;

    /// <summary>Whether the coming frame has a pointer to place: a press or release queued, the button held, or fingers down.</summary>
    internal bool HasPointerActivity
    {
        get
        {
            if (_buttonDown || _touches.Count > 0) return true;
            for (int i = 0; i < _queue.Count; i++)
                if (_queue[i].Kind is InputEventKind.PointerPress or InputEventKind.PointerRelease) return true;
            return false;
        }
    }

    internal void BeginFrame()
    {
        if (!_hiddenFromGame) _gamePosition = PointerPosition;
        _hiddenFromGame = false;
        _touchesHidden = false;
        PointerDown = false;
        PointerUp = false;
        FocusLost = false;
        PadLost = false;
        _keysPressed.Clear();
        var before = PointerPosition;
        for (int i = 0; i < _queue.Count; i++)
        {
            var e = _queue[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    _position = e.Position;
                    break;
                case InputEventKind.PointerPress:
                    _position = e.Position;
                    _buttonDown = true;
                    PointerDown = true;
                    LastDevice = InputDevice.Mouse;
                    break;
                case InputEventKind.PointerRelease:
                    _position = e.Position;
                    _buttonDown = false;
                    PointerUp = true;
                    break;
                case InputEventKind.KeyTap:
                    _keysPressed.Add(e.Key);
                    LastDevice = DeviceOf(e.Key);
                    break;
                case InputEventKind.KeyDown:
                    if (_keysHeld.Add(e.Key)) _keysPressed.Add(e.Key);
                    LastDevice = DeviceOf(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    _keysHeld.Remove(e.Key);
                    break;
                case InputEventKind.Focus:
                    // A loss and a return within one frame still counts as a loss.
                    if (_focused && !e.Focused) FocusLost = true;
                    _focused = e.Focused;
                    break;
                case InputEventKind.PadGone:
                    PadLost = true;
                    break;
            }
        }
        _queue.Clear();
        // Keys held while the window loses focus never report their release to it.
        if (FocusLost) _keysHeld.Clear();
        HasFocus = _focused;
        PointerHeld = _buttonDown && !PointerUp;
        PointerPosition = _position;
        PointerMoved = PointerPosition != before;
        if (PointerMoved) LastDevice = InputDevice.Mouse;
    }

    /// <summary>Whether a key is one of a gamepad's buttons.</summary>
    public static bool IsPadKey(Key key) => key is Key.PadLeft or Key.PadRight or Key.PadUp or Key.PadDown or Key.PadA or Key.PadB or Key.PadStart;

    private static InputDevice DeviceOf(Key key) => IsPadKey(key) ? InputDevice.Pad : InputDevice.Keyboard;

    /// <summary>
    /// For the rest of the frame the game hears nothing: no press, hold, release, key or finger,
    /// and the pointer stays where the game last saw it. Clicks on controls were delivered already.
    /// </summary>
    internal void HideFromGame()
    {
        PointerDown = false;
        PointerHeld = false;
        PointerUp = false;
        PointerMoved = false;
        _keysPressed.Clear();
        _touchesHidden = true;
        _hiddenFromGame = true;
        PointerPosition = _gamePosition;
    }
}
