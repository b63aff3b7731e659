namespace Twofold.Engine;

/// <summary>Loads data assets of the build by name from the content folder (name + ".json").</summary>
public sealed class Assets
{
    public Assets(string contentDirectory) => ContentDirectory = contentDirectory;

    public string ContentDirectory { get; }

    public string PathOf(string name) => Path.Combine(ContentDirectory, name + ".json");

    /// <summary>The asset's text; fails with a message naming the file when it is missing.</summary>
    public string LoadText(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
            throw new ArgumentException($"'{name}' is not an asset name.", nameof(name));
        var path = PathOf(name);
        if (!File.Exists(path)) throw new FileNotFoundException($"The asset '{name}' was not found: {path} does not exist.", path);
        return File.ReadAllText(path);
    }
}
