namespace Twofold.Engine;

/// <summary>Opens nothing and remembers what it was asked to open: for tests and runs without a desktop.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<Uri> Opened => _opened;

    public void Open(Uri address) => _opened.Add(address);
}
