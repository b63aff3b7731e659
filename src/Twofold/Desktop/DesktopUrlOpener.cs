using System.Diagnostics;
using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Opens a web address with the system's own opener. The address goes as a single argument to
/// the opener program, never through a shell, so nothing in it is ever run as a command; the
/// opener itself is started by its absolute path (see <see cref="ProgramPath"/>).
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Log _log;

    public DesktopUrlOpener(Log log) => _log = log;

    public void Open(Uri address)
    {
        string? program = OpenerProgram();
        if (program is null)
        {
            _log.Warning($"Could not open {address.AbsoluteUri}: no {OpenerName()} was found on PATH or in the system's folders.");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = Process.Start(start);
            if (process is null) _log.Warning($"Could not open {address.AbsoluteUri}: {LogText.Escape(program)} did not start.");
        }
        catch (Exception ex)
        {
            _log.Warning($"Could not open {address.AbsoluteUri} with {LogText.Escape(program)}: {LogText.Escape(ex.Message)}");
        }
    }

    /// <summary>The opener's absolute path, or null when the system has none.</summary>
    internal static string? OpenerProgram()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            string explorer = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe");
            return File.Exists(explorer) ? explorer : null;
        }
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return File.Exists("/usr/bin/open") ? "/usr/bin/open" : null;
        return ProgramPath.Find(OpenerName());
    }

    private static string OpenerName()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return "explorer.exe";
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return "open";
        return "xdg-open";
    }
}
