using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Twofold.Desktop;

/// <summary>
/// On a machine without a sound card, ALSA prints dozens of lines of its own to the terminal while
/// raylib looks for a device, before the game says anything. ALSA lets a program replace its error
/// printer; ours says nothing, since raylib's own message ("no audio device") already reaches the
/// log. Where there is no ALSA there is nothing to silence.
/// </summary>
internal static unsafe class NativeAudioNoise
{
    private static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        _silenced = true;
        try
        {
            // The same library raylib's audio loads later: the handler is set on the one loaded copy.
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
            if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Quiet);
        }
        catch (Exception)
        {
            // Noise on the terminal is a nuisance, not a reason to stop.
        }
    }

    // ALSA's handler also takes printf arguments after these; they are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Quiet(nint file, int line, nint function, int error, nint format)
    {
    }
}
