namespace Twofold.Engine;

/// <summary>Hands a checked web address to the system's browser or store app.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}
