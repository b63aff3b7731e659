namespace Twofold.Game;

/// <summary>Where a panel is between hidden and shown; only Hide has its object inactive.</summary>
public enum ShowState
{
    /// <summary>Shown, the "Show" animation playing.</summary>
    ShowAnimation = 0,

    /// <summary>Fully shown.</summary>
    Show = 1,

    /// <summary>Still visible, the "Hide" animation playing.</summary>
    HideAnimation = 2,

    /// <summary>Hidden: the object is inactive.</summary>
    Hide = 3,
}
