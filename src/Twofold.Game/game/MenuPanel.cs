using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The menu over the board at load: play, and the way out of the game.</summary>
public sealed class MenuPanel : ShowHidable
{
    public const string QuitTitle = "Quit Twofold?";
    public const string QuitMessage = "Your best score is kept for next time.";

    /// <summary>Hides the menu and starts the game.</summary>
    public void OnClickPlay()
    {
        Hide(true, null);
        LevelManager.Instance!.StartTheGame();
    }

    /// <summary>Opens the statistics screen over the menu.</summary>
    public void OnClickStats() => UIManager.Instance!.StatsPanel.Show(true, null);

    /// <summary>Asks before closing the game; only "Yes" quits.</summary>
    public void OnClickQuit()
    {
        var world = World;
        SharedUIManager.PopUpPanel.ShowAsConfirmation(QuitTitle, QuitMessage, yes =>
        {
            if (yes) world.Application.Quit();
        });
    }

    // A game started another way (the key P) would leave the menu standing over the board, so the
    // menu leaves whenever a game starts while it is up and not already on its way out.
    protected override void OnEnabled()
    {
        base.OnEnabled();
        LevelManager.GameStarted += HideForStartedGame;
    }

    protected override void OnDisabled()
    {
        LevelManager.GameStarted -= HideForStartedGame;
        base.OnDisabled();
    }

    private void HideForStartedGame()
    {
        if (Showing && CurrentShowState != ShowState.HideAnimation) Hide(true, null);
    }
}
