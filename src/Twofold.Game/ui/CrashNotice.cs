using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Tells the player, once, at the start after a run that closed unexpectedly, where that run's
/// report is, with a button that copies the folder's path. The host finds the report and announces
/// it before the game starts; the start-up scene shows it before the game opens.
/// </summary>
public sealed class CrashNotice
{
    // The notice's English texts; the player reads them in the player's language.
    public const string Title = "Closed unexpectedly last time";
    public const string Message = "Its report is in Twofold's data folder:";
    public const string CopyText = "Copy folder path";
    public const string OkText = "OK";

    private bool _shown;

    /// <summary>The report's folder announced for this run, or null.</summary>
    public string? Folder { get; private set; }

    public static CrashNotice Of(World world) => world.Part<CrashNotice>();

    /// <summary>The host found a report of the last run: the notice names its folder.</summary>
    public static void Announce(World world, string folder) => Of(world).Folder = folder;

    /// <summary>Shows the notice when there is one not shown yet; the popup it shows in, or null.</summary>
    internal static PopUpPanel? Show(World world)
    {
        var notice = Of(world);
        var popup = SharedUIManager.Instance?._popUpPanel;
        if (notice.Folder is not { } folder || notice._shown || !popup.IsAlive() || popup.Showing) return null;
        notice._shown = true;
        // The folder by its place in the data folder, short enough to read; the button copies it whole.
        popup.MViewModel = new PopUpPanel.ViewModel(Messages.Get("Closed unexpectedly last time"),
            Messages.Get("Its report is in Twofold's data folder:") + "\n" + Messages.Same(Shown(folder)),
        [
            // Esc answers with the first button: it only closes.
            new PopUpPanel.ViewModel.Button(Messages.Get("OK"), null),
            new PopUpPanel.ViewModel.Button(Messages.Get("Copy folder path"), () => world.Application.CopyToClipboard(folder)),
        ]);
        popup.Show(true, null);
        return popup;
    }

    /// <summary>The report's folder as the notice writes it: crash-reports/NAME.</summary>
    public static string Shown(string folder)
    {
        string trimmed = folder.TrimEnd('/', '\\');
        string? parent = System.IO.Path.GetDirectoryName(trimmed);
        return parent is null ? trimmed : System.IO.Path.GetFileName(parent) + "/" + System.IO.Path.GetFileName(trimmed);
    }
}
