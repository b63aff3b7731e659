using System.Diagnostics;
using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Opens a web address with the system's own opener. The address goes as a single argument to
/// the opener program, never through a shell, so nothing in it is ever run as a command.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Log _log;

    public DesktopUrlOpener(Log log) => _log = log;

    public void Open(Uri address)
    {
        string program = OpenerProgram();
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = Process.Start(start);
            if (process is null) _log.Warning($"Could not open {address.AbsoluteUri}: {program} did not start.");
        }
        catch (Exception ex)
        {
            _log.Warning($"Could not open {address.AbsoluteUri} with {program}: {ex.Message}");
        }
    }

    private static string OpenerProgram()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return "explorer";
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return "open";
        return "xdg-open";
    }
}
