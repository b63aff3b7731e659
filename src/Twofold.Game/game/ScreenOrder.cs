using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Which panel is on top, the way the player sees them stacked: the shared panels over the game
/// scene's screens; among those the settings over every other, the game-over screen over the continue offer (it comes up as the
/// offer leaves), both over the pause screen, the statistics screen (over the menu it comes
/// from), the menu and the in-game screen.
/// </summary>
public static class ScreenOrder
{
    /// <summary>The topmost panel that is showing, or null when none is.</summary>
    public static ShowHidable? Top()
    {
        if (SharedUIManager.Instance is not null)
        {
            if (Up(SharedUIManager.LoadingPanel) is { } loading) return loading;
            if (Up(SharedUIManager.PopUpPanel) is { } popup) return popup;
            if (Up(SharedUIManager.RatingPopUp) is { } rating) return rating;
            if (Up(SharedUIManager.ConsentPanel) is { } consent) return consent;
        }
        var ui = UIManager.Instance;
        if (!ui.IsAlive()) return null;
        return Up<ShowHidable>(ui._settingsPanel) ?? Up(ui._gameOverPanel) ?? Up(ui._continuePanel) ?? Up(ui._pausePanel) ?? Up(ui._statsPanel) ?? Up(ui._menuPanel) ?? Up<ShowHidable>(ui._gamePlayPanel);
    }

    /// <summary>The name of the top panel for reports, or "none".</summary>
    public static string TopName() => Top()?.GetType().Name ?? "none";

    private static T? Up<T>(T? panel) where T : ShowHidable => panel.IsAlive() && panel.Showing ? panel : null;
}
