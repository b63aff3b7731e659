using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>The window's clipboard, through raylib; used only while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
