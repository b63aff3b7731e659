using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>The system the program runs on, as the engine names it.</summary>
internal static class HostPlatform
{
    public static RuntimePlatform Current()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return RuntimePlatform.Windows;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return RuntimePlatform.MacOS;
        return RuntimePlatform.Linux;
    }
}
