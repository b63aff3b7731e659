using System.Runtime.InteropServices;
using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Clears the window's colour, and nothing else. raylib's clear empties the depth buffer as well,
/// which the game's flat picture never reads; a software renderer writes every pixel of it again
/// each frame, about a fifth of a full-screen frame's cost. The clear is called straight from the
/// system's OpenGL library, which dispatches to the context raylib made current on this thread;
/// where that library or its clear cannot be found, raylib's own clear does the work.
/// </summary>
internal sealed unsafe class ColourClear
{
    private const uint ColorBufferBit = 0x00004000;

    private readonly delegate* unmanaged<uint, void> _glClear;

    public ColourClear(Log log)
    {
        foreach (string name in Libraries())
        {
            if (!NativeLibrary.TryLoad(name, out nint library)) continue;
            if (NativeLibrary.TryGetExport(library, "glClear", out nint clear))
            {
                _glClear = (delegate* unmanaged<uint, void>)clear;
                log.Debug($"The window is cleared through {name}.");
                return;
            }
        }
        log.Debug("No OpenGL library was found to clear the window's colour alone; raylib's clear is used.");
    }

    /// <summary>Whether the colour alone is cleared (false: raylib clears colour and depth).</summary>
    public bool ColourOnly => _glClear != null;

    /// <summary>Fills the whole drawing surface (the window, or the texture drawn into) with the colour.</summary>
    public void Clear(Raylib_cs.Color colour)
    {
        if (_glClear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        _glClear(ColorBufferBit);
    }

    // The libraries that export OpenGL's first functions on each system. On Linux libGL.so.1 comes
    // first: it is there with or without the vendor-neutral dispatch, and it is what the window's
    // context was made with.
    private static string[] Libraries()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libOpenGL.so.0"];
    }
}
