namespace Twofold.Engine;

/// <summary>Keeps the last text copied: the clipboard of tests and of runs without a window.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }

    public void SetText(string text) => Text = text;
}
