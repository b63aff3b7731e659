/*
 * Chooses how text sits against its point.
 */
namespace Twofold.Engine;

public enum TextAlign : byte
{
    /// <summary>
    /// Zero, so a new DrawCommand starts centred.
    /// </summary>
    Center,
    Left,
    Right,
}
