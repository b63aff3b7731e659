namespace Twofold.Engine;

/// <summary>Opens nothing and remembers what it was asked to open: for tests and runs without a desktop.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<Uri> Opened => _opened;

    /// <summary>When set, every address fails to open with this reason, as on a machine without a browser.</summary>
    public string? Failure { get; set; }

    public void Open(Uri address, Action<string?> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        _opened.Add(address);
        finished(Failure);
    }
}
