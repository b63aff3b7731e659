using Raylib_cs;
using Twofold.Engine;
using Image = Raylib_cs.Image;

namespace Twofold.Desktop;

/// <summary>Puts the icon in the window and saves it as PNG files; neither needs more than the CPU.</summary>
internal static unsafe class IconFiles
{
    /// <summary>The name of the file of one size.</summary>
    public static string FileName(int size) => $"twofold-{size}.png";

    /// <summary>Saves every size into the folder, each file put in place as placing says; returns the files written.</summary>
    public static IReadOnlyList<string> Save(string folder, PngFile.Placing placing)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (int size in IconArt.Sizes)
        {
            string path = Path.Combine(folder, FileName(size));
            byte[] pixels = IconArt.Render(size);
            fixed (byte* data = pixels)
            {
                var image = Wrap(data, size);
                PngFile.Save(image, path, placing);
            }
            written.Add(path);
        }
        return written;
    }

    /// <summary>Gives the open window the icon, in a few sizes for the desktop to choose from.</summary>
    private static readonly int[] WindowIconSizes = { 16, 32, 64, 128 };

    /// <summary>The window icon's pixels at each of its sizes; needs no window, so it can be drawn while one opens.</summary>
    public static byte[][] RenderWindowIcons()
    {
        var buffers = new byte[WindowIconSizes.Length][];
        for (int i = 0; i < buffers.Length; i++) buffers[i] = IconArt.Render(WindowIconSizes[i]);
        return buffers;
    }

    public static void SetWindowIcon(Log log, byte[][] buffers)
    {
        int[] sizes = WindowIconSizes;
        fixed (byte* a = buffers[0], b = buffers[1], c = buffers[2], d = buffers[3])
        {
            var images = stackalloc Image[4];
            images[0] = Wrap(a, sizes[0]);
            images[1] = Wrap(b, sizes[1]);
            images[2] = Wrap(c, sizes[2]);
            images[3] = Wrap(d, sizes[3]);
            Raylib.SetWindowIcons(images, 4);
        }
        log.Debug($"Window icon set in {sizes.Length} sizes.");
    }

    private static Image Wrap(byte* data, int size) => new()
    {
        Data = data,
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
