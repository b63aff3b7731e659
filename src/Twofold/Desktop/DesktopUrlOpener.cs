using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// Opens a web address with the system's own opener. The address goes as a single argument to
/// the opener program, never through a shell, so nothing in it is ever run as a command; the
/// opener itself is started by its absolute path (see <see cref="ProgramPath"/>). Whether the
/// page opened is read from the opener's exit, waited for off the main thread: an opener that
/// fails says so within moments, and one still running after a while has handed the page to a
/// browser that stays open. The reasons are the player's to read, in the player's language: they
/// are looked up on the main thread, where the opener is asked, even those the wait finds later.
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
            // Translators: {0} is the program that opens web pages (xdg-open), {1} the system's own reason.
            finished(Messages.Format("{0} could not be started ({1}).", Path.GetFileName(program), ex.Message));
            return;
        }
        if (process is null)
        {
            // Translators: {0} is the program that opens web pages (xdg-open).
            finished(Messages.Format("{0} did not start.", Path.GetFileName(program)));
            return;
        }
        var reasons = Reasons.InPlayersLanguage();
        _ = Task.Run(() => Await(process, Path.GetFileName(program), reasons, finished));
    }

    private static async Task Await(Process process, string name, Reasons reasons, Action<string?> finished)
    {
        using (process)
        {
            string? problem = null;
            try
            {
                using var patience = new CancellationTokenSource(Patience);
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
                // Explorer gives 1 for a page it did open, so only the other openers' codes tell.
                if (process.ExitCode != 0 && !RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) problem = reasons.Describe(name, process.ExitCode);
            }
            catch (OperationCanceledException)
            {
                // Still running: a browser of its own has the page.
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                problem = string.Format(CultureInfo.InvariantCulture, reasons.Stopped, name, ex.Message);
            }
            finished(problem);
        }
    }

    // The player reads these in the popup, on one line above the address, so they stay short.
    // Translators: {0} is the program that opens web pages (xdg-open).
    internal static string NotFound(string name) => Messages.Format("{0} was not found.", name);

    /// <summary>Why xdg-open's exit code says the system found no way to show the page, in the player's language.</summary>
    internal static string Describe(string name, int code) => Reasons.InPlayersLanguage().Describe(name, code);

    /// <summary>The reasons a wait for the opener may find, looked up before the wait, on the main thread.</summary>
    private sealed record Reasons(string NoBrowser, string BrowserFailed, string Failed, string Stopped)
    {
        public static Reasons InPlayersLanguage() => new(
            Messages.Get("No web browser was found."),
            Messages.Get("The browser failed to show it."),
            // Translators: {0} is the program that opens web pages (xdg-open), {1} its exit code.
            Messages.Get("{0} failed (code {1})."),
            // Translators: {0} is the program that opens web pages (xdg-open), {1} the system's own reason.
            Messages.Get("{0} stopped unexpectedly ({1})."));

        // xdg-open's exit codes, which say why the system found no way to show the page.
        public string Describe(string name, int code) => code switch
        {
            3 => NoBrowser,
            4 => BrowserFailed,
            _ => string.Format(CultureInfo.InvariantCulture, Failed, name, code),
        };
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
