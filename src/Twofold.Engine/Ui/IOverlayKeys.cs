namespace Twofold.Engine;

/// <summary>
/// A behaviour on the root of an overlay that holds the game (see <see cref="ScreenHold"/>): it
/// hears the frame's keys and pad buttons, and holds the focus, before the game is kept from them,
/// so a player without a mouse can deal with the overlay too.
/// </summary>
public interface IOverlayKeys
{
    void OnOverlayKeys(Input input, Focus focus);
}
