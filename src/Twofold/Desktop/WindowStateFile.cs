using System.Text.Json;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Keeps the window's place, size and full screen in a small JSON file of the data directory.
/// A missing file is a first launch; a damaged one, or anything but a small regular file, is
/// ignored with a log line, never an error. The file is written new beside the old one and renamed
/// over it, so a link or FIFO planted at either name is never written through or waited on.
/// </summary>
public static class WindowStateFile
{
    public const string FileName = "window.json";

    // The file holds five numbers; anything much larger is not ours.
    private const int MaxBytes = 16 * 1024;

    public static WindowState? Load(string dataDirectory, Log log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (FileProbe.Kind(path, followLinks: true) == FileKind.Missing) return null;
            return Parse(FileProbe.ReadAllBytes(path, MaxBytes));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"The remembered window in '{path}' cannot be read ({LogText.FirstLine(ex.Message)}); the window opens as on a first launch.");
            return null;
        }
    }

    /// <summary>
    /// Reads a made-up state once, so that the first real read finds the reader's code loaded: the
    /// first read of JSON in a run takes several milliseconds, which a window run otherwise pays
    /// just before its window opens. Any thread.
    /// </summary>
    public static void WarmUp() => Parse("{\"x\":0,\"y\":0,\"width\":540,\"height\":960,\"fullscreen\":false}"u8.ToArray());

    private static WindowState Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        return new WindowState(
            root.GetProperty("x").GetInt32(),
            root.GetProperty("y").GetInt32(),
            root.GetProperty("width").GetInt32(),
            root.GetProperty("height").GetInt32(),
            root.GetProperty("fullscreen").GetBoolean());
    }

    /// <summary>Writes the file whole beside the old one, then puts it in place, so a crash never leaves half a file.</summary>
    public static void Save(string dataDirectory, WindowState state, Log log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            string temporary = path + ".new";
            // Created new: what a crash (or anybody) left at the temporary name goes first, itself.
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("x", state.X);
                json.WriteNumber("y", state.Y);
                json.WriteNumber("width", state.Width);
                json.WriteNumber("height", state.Height);
                json.WriteBoolean("fullscreen", state.Fullscreen);
                json.WriteEndObject();
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot remember the window in '{path}': {ex.Message}");
        }
    }
}
