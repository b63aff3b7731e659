namespace Twofold.Engine;

/// <summary>What the player last used: the hints on screen name its keys, buttons or words.</summary>
public enum InputDevice : byte
{
    Mouse,
    Keyboard,
    Pad,
}
