using Twofold.Engine;

namespace Twofold.Game;

public sealed partial class Board
{
    /// <summary>How long a held move key waits before it repeats, in seconds, as a text field's keys do.</summary>
    public const float KeyRepeatDelay = 0.3f;

    /// <summary>Seconds between the repeats of a held move key.</summary>
    public const float KeyRepeatInterval = 0.1f;

    private int _heldDirection;
    private float _repeatIn;

    // Set when a key moved the block last: a pointer held still must not pull it back.
    private bool _keysSteeredLast;

    /// <summary>
    /// Steers the falling block from the keys and the pad: one column per press (and per repeat
    /// of a held key), only into a column the pointer could enter too, and a drop as a release
    /// over the block's own column makes. Keys do nothing while the game is paused.
    /// </summary>
    private void HandleKeyInput(Block block)
    {
        var input = World.Input;
        var time = World.Time;
        if (time.TimeScale <= 0f) return;

        int step = 0;
        // The player's own keys, with their second keys and the pad's.
        var keys = KeyBindings.Of(World);
        if (keys.WasPressed(input, KeyAction.MoveLeft)) step = StartRepeat(-1);
        else if (keys.WasPressed(input, KeyAction.MoveRight)) step = StartRepeat(1);
        else if (_heldDirection != 0 && keys.IsHeld(input, _heldDirection < 0 ? KeyAction.MoveLeft : KeyAction.MoveRight))
        {
            _repeatIn -= time.UnscaledDeltaTime;
            if (_repeatIn <= 0f)
            {
                step = _heldDirection;
                _repeatIn += KeyRepeatInterval;
            }
        }
        else
        {
            _heldDirection = 0;
        }

        if (step != 0)
        {
            var p = block.SceneObject.Position;
            int index = GetNearestXForPosition(new Vec2(p.X, p.Y)) + step;
            if (index >= 0 && index < _gridSize.X && CanMoveDroppingBlockToIndex(index))
            {
                MoveDroppingBlockToIndex(index);
                _keysSteeredLast = true;
            }
        }
        if (keys.WasPressed(input, KeyAction.Drop)) ConfirmDroppingBlock();
    }

    private int StartRepeat(int direction)
    {
        _heldDirection = direction;
        _repeatIn = KeyRepeatDelay;
        return direction;
    }
}
