namespace Twofold.Engine;

public enum AnimatorUpdateMode : byte
{
    /// <summary>Advances on scaled time: stands still while the game is paused.</summary>
    Scaled,
    /// <summary>Advances on real time: for panels that must move while the game is paused.</summary>
    Unscaled,
}
