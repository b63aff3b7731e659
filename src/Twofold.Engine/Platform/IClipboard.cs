namespace Twofold.Engine;

/// <summary>The system's clipboard, for text the player may want to paste elsewhere (an address).</summary>
public interface IClipboard
{
    void SetText(string text);
}
