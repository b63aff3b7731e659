using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Opens the game's web pages (the privacy policy, the page to rate the game on). When a page
/// cannot be opened, the player is told why in the popup, with the address and a button that
/// copies it, so it can be opened by hand.
/// </summary>
public static class Links
{
    // The English of the popup's texts; the player reads them in the player's language.
    public const string FailedTitle = "Could not open the page";
    public const string CopyText = "Copy link";

    /// <summary>Opens the address; <paramref name="opened"/> runs only once the page really opened.</summary>
    public static void Open(World world, string address, Action? opened = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Application.OpenUrl(address, result =>
        {
            if (result.Opened) opened?.Invoke();
            else ShowProblem(world, result);
        });
    }

    private static void ShowProblem(World world, UrlOpenResult result)
    {
        var popup = SharedUIManager.Instance?._popUpPanel;
        // Another question is up (or there are no shared panels): the log has said why already.
        if (!popup.IsAlive() || popup.Showing) return;
        string address = result.Address;
        // The reason comes from the system's opener, already in the player's language; the address
        // reads the same in every language.
        popup.MViewModel = new PopUpPanel.ViewModel(Messages.Get("Could not open the page"), (result.Problem ?? "") + "\n" + Messages.Same(address),
        [
            // Esc answers with the first button: it only closes.
            new PopUpPanel.ViewModel.Button(Messages.Get("Ok"), null),
            new PopUpPanel.ViewModel.Button(Messages.Get("Copy link"), () => world.Application.CopyToClipboard(address)),
        ]);
        popup.Show(true, null);
    }
}
