using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Hands the window's mouse, keyboard and gamepads to the game's input, as events between
/// frames. Keys and pad buttons go down and up as they do on the device (the game makes its
/// own repeats). A pad plugged in while the game runs is heard from its first frame, and one
/// unplugged is told to the game (which pauses a game in play); a stick
/// pushed past half way is a direction, and must come back under a third to let go.
/// </summary>
internal sealed unsafe class DesktopInput
{
    private const int Pads = 4;
    private const float StickOn = 0.5f;
    private const float StickOff = 0.3f;

    private const int MaxPressesPerFrame = 32;

    private readonly Log _log;
    private readonly KeyboardKey[] _pressed = new KeyboardKey[MaxPressesPerFrame];
    private readonly bool[] _keyHeld = new bool[KeyMap.Keys.Length];
    private int _pressedCount;
    private Vec2 _pointer;
    private bool _pointerKnown;
    private readonly bool[] _padAvailable = new bool[Pads];
    private readonly bool[] _padHeld = new bool[KeyMap.PadButtons.Length];
    private readonly bool[] _padWanted = new bool[KeyMap.PadButtons.Length];
    private readonly int[] _stickX = new int[Pads]; // -1 left, 0 centre, 1 right
    private readonly bool[] _stickDown = new bool[Pads];
    private readonly bool[] _stickUp = new bool[Pads];

    public DesktopInput(Log log) => _log = log;

    /// <summary>
    /// Takes the keys pressed since the last frame from raylib's queue. A key pressed and let go
    /// between two frames (a quick tap on a slow frame) is in the queue but never seen down, so
    /// this, not the key's state, is what tells a press. Once per frame, before anyone asks.
    /// </summary>
    /// <returns>Whether any key was pressed.</returns>
    public bool TakeKeyPresses()
    {
        _pressedCount = 0;
        bool any = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            any = true;
            if (_pressedCount < MaxPressesPerFrame) _pressed[_pressedCount++] = key;
        }
        return any;
    }

    /// <summary>The key was pressed since the last frame.</summary>
    public bool WasPressed(KeyboardKey key)
    {
        for (int i = 0; i < _pressedCount; i++)
            if (_pressed[i] == key) return true;
        return false;
    }

    /// <summary>Queues what happened since the last frame. Without the mouse, a driver writes the pointer.</summary>
    public void Read(Input input, Letterbox box, bool mouse)
    {
        if (mouse)
        {
            var window = Raylib.GetMousePosition();
            var p = box.WindowToVirtual(window.X, window.Y);
            // Only a move is news: a still screen rests while the pointer stays where it was.
            if (p != _pointer || !_pointerKnown) input.QueuePointerMove(p);
            _pointer = p;
            _pointerKnown = true;
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueuePointerPress(p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointerRelease(p);
        }
        ReadKeys(input);
        ReadPads(input);
    }

    private void ReadKeys(Input input)
    {
        // Alt+Enter switches full screen; the game must not also take it as Enter.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            var (raylib, game) = keys[i];
            bool down = Raylib.IsKeyDown(raylib);
            if (WasPressed(raylib) && !(alt && game == Key.Enter))
            {
                if (down)
                {
                    if (_keyHeld[i]) input.QueueKeyUp(game); // let go and pressed again since the last frame
                    input.QueueKeyDown(game);
                }
                else
                {
                    if (_keyHeld[i]) input.QueueKeyUp(game);
                    input.QueueKeyPress(game); // down and up again since the last frame
                }
                _keyHeld[i] = down;
            }
            else if (!down && _keyHeld[i])
            {
                _keyHeld[i] = false;
                input.QueueKeyUp(game);
            }
        }
    }

    private void ReadPads(Input input)
    {
        Array.Clear(_padWanted);
        var buttons = KeyMap.PadButtons;
        for (int pad = 0; pad < Pads; pad++)
        {
            bool available = Raylib.IsGamepadAvailable(pad);
            if (available != _padAvailable[pad])
            {
                _padAvailable[pad] = available;
                if (available) _log.Info($"Gamepad {pad + 1} connected: {System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)Raylib.GetGamepadName(pad))}.");
                else
                {
                    _log.Info($"Gamepad {pad + 1} disconnected.");
                    input.QueuePadGone(); // a game in play pauses
                }
                _stickX[pad] = 0;
                _stickDown[pad] = _stickUp[pad] = false;
            }
            if (!available) continue;
            for (int b = 0; b < buttons.Length; b++)
                if (Raylib.IsGamepadButtonDown(pad, buttons[b].Raylib)) _padWanted[b] = true;
            ReadStick(pad);
            if (_stickX[pad] < 0) _padWanted[0] = true;
            if (_stickX[pad] > 0) _padWanted[1] = true;
            if (_stickUp[pad]) _padWanted[2] = true;
            if (_stickDown[pad]) _padWanted[3] = true;
        }
        for (int b = 0; b < buttons.Length; b++)
        {
            if (_padWanted[b] == _padHeld[b]) continue;
            _padHeld[b] = _padWanted[b];
            if (_padWanted[b]) input.QueueKeyDown(buttons[b].Game);
            else input.QueueKeyUp(buttons[b].Game);
        }
    }

    private void ReadStick(int pad)
    {
        float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        float y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        if (x <= -StickOn) _stickX[pad] = -1;
        else if (x >= StickOn) _stickX[pad] = 1;
        else if (MathF.Abs(x) < StickOff) _stickX[pad] = 0;
        // The stick's y grows downward, as the screen's does.
        if (y >= StickOn) _stickDown[pad] = true;
        else if (y < StickOff) _stickDown[pad] = false;
        if (y <= -StickOn) _stickUp[pad] = true;
        else if (y > -StickOff) _stickUp[pad] = false;
    }
}
