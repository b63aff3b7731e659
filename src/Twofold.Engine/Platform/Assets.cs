namespace Twofold.Engine;

/// <summary>Loads data assets of the build by name from the content folder (name + ".json").</summary>
public sealed class Assets
{
    /// <summary>The largest asset read; the game's own are a few hundred bytes.</summary>
    public const int MaxAssetBytes = 1024 * 1024;

    private readonly IReadOnlyDictionary<string, string> _files;

    /// <param name="files">Assets read from other files than the content folder's, by name (a designer's settings).</param>
    public Assets(string contentDirectory, IReadOnlyDictionary<string, string>? files = null)
    {
        ContentDirectory = contentDirectory;
        _files = files ?? new Dictionary<string, string>();
    }

    public string ContentDirectory { get; }

    public string PathOf(string name) => _files.TryGetValue(name, out string? file) ? file : Path.Combine(ContentDirectory, name + ".json");

    /// <summary>The asset's text; fails with a message naming the file when it is missing.</summary>
    public string LoadText(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
            throw new ArgumentException($"'{name}' is not an asset name.", nameof(name));
        var path = PathOf(name);
        // Only a regular file is read (a link to one is followed), and only up to the cap: a link to
        // /dev/zero or a FIFO in the content folder must not hang or fill the memory.
        var kind = FileProbe.Kind(path, followLinks: true, out long length);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"The asset '{name}' was not found: {path} does not exist.", path);
        if (kind != FileKind.Regular) throw new IOException($"it is {FileProbe.Describe(kind)}, not a regular file");
        if (length > MaxAssetBytes) throw new IOException($"it is {length} bytes long, more than the {MaxAssetBytes} bytes an asset may have");

        // Opened without waiting, and checked again once open: a FIFO swapped in after the look is refused too.
        using var stream = FileProbe.OpenRead(path);
        // Read against the cap, not the length looked at: the file may grow in between.
        var buffer = new byte[Math.Min(length, MaxAssetBytes) + 1];
        int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (read == buffer.Length)
        {
            var more = new byte[MaxAssetBytes + 1];
            buffer.CopyTo(more, 0);
            read += stream.ReadAtLeast(more.AsSpan(read), more.Length - read, throwOnEndOfStream: false);
            if (read > MaxAssetBytes) throw new IOException($"it grew past the {MaxAssetBytes} bytes an asset may have while it was read");
            buffer = more;
        }
        using var reader = new StreamReader(new MemoryStream(buffer, 0, read), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
