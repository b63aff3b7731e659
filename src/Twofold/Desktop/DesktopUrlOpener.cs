using System.Diagnostics;
using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Opens a web address with the system's own opener. The address goes as a single argument to
/// the opener program, never through a shell, so nothing in it is ever run as a command; the
/// opener itself is started by its absolute path (see <see cref="ProgramPath"/>). Whether the
/// page opened is read from the opener's exit, waited for off the main thread: an opener that
/// fails says so within moments, and one still running after a while has handed the page to a
/// browser that stays open.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(4);

    public void Open(Uri address, Action<string?> finished)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(finished);
        string? program = OpenerProgram();
        if (program is null)
        {
            finished(NotFound(OpenerName()));
            return;
        }
        Process? process;
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            process = Process.Start(start);
        }
        catch (Exception ex)
        {
            finished($"{Path.GetFileName(program)} could not be started ({ex.Message}).");
            return;
        }
        if (process is null)
        {
            finished($"{Path.GetFileName(program)} did not start.");
            return;
        }
        _ = Task.Run(() => Await(process, Path.GetFileName(program), finished));
    }

    private static async Task Await(Process process, string name, Action<string?> finished)
    {
        using (process)
        {
            string? problem = null;
            try
            {
                using var patience = new CancellationTokenSource(Patience);
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
                // Explorer gives 1 for a page it did open, so only the other openers' codes tell.
                if (process.ExitCode != 0 && !RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) problem = Describe(name, process.ExitCode);
            }
            catch (OperationCanceledException)
            {
                // Still running: a browser of its own has the page.
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                problem = $"{name} stopped unexpectedly ({ex.Message}).";
            }
            finished(problem);
        }
    }

    // The player reads these in the popup, on one line above the address, so they stay short.
    internal static string NotFound(string name) => $"{name} was not found.";

    // xdg-open's exit codes, which say why the system found no way to show the page.
    internal static string Describe(string name, int code) => code switch
    {
        3 => "No web browser was found.",
        4 => "The browser failed to show it.",
        _ => $"{name} failed (code {code}).",
    };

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
