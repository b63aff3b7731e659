using Raylib_cs;
using Twofold.Engine;
using Image = Raylib_cs.Image;

namespace Twofold.Desktop;

/// <summary>
/// Writes pictures as PNG files. The picture is encoded in memory and written by us, so a write
/// that fails (a full disk) is an error and never passes for a saved file.
/// </summary>
public static unsafe class PngFile
{
    /// <summary>How a file is put at its path.</summary>
    public enum Placing
    {
        /// <summary>A path the player named: what is there is replaced, as command-line tools do; only a regular file or nothing.</summary>
        Output,

        /// <summary>A name of the game's own that must be new: never a file (or link) that is there.</summary>
        New,

        /// <summary>A name of the game's own: written beside it, created new, then renamed over it, so a link there is replaced and never followed.</summary>
        Replace,
    }

    public static void Save(Image image, string path, Placing placing)
    {
        switch (placing)
        {
            case Placing.Output:
                using (var file = FileProbe.CreateOutput(path)) Write(image, file);
                break;
            case Placing.New:
                using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) Write(image, file);
                break;
            default:
                string temporary = path + ".new";
                File.Delete(temporary); // a link or FIFO left there goes itself, never what it names
                using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write)) Write(image, file);
                File.Move(temporary, path, overwrite: true);
                break;
        }
    }

    private static void Write(Image image, FileStream file)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data is null || size <= 0) throw new IOException("the picture could not be made into a PNG");
        try
        {
            file.Write(new ReadOnlySpan<byte>(data, size));
            file.Flush(flushToDisk: false);
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
