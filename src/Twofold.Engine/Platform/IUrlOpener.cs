namespace Twofold.Engine;

/// <summary>Hands a checked web address to the system's browser or store app.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens the address and calls <paramref name="finished"/> once it is known how that went: with
    /// null when the page opened, or with a short reason (for the player) when it did not. It may be
    /// called at once or later, on any thread.
    /// </summary>
    void Open(Uri address, Action<string?> finished);
}
