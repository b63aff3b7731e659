using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The pause screen, shown at a time scale of 0; its animations run on real time.</summary>
public sealed class PausePanel : ShowHidable
{
    internal Button? _menuBtn;

    /// <summary>Back to the game at normal speed.</summary>
    public void OnClickContinue()
    {
        World.Time.TimeScale = 1f;
        Hide(true, null);
    }

    /// <summary>A new game behind the loading panel; time runs again first, so the new scene is not frozen.</summary>
    public void OnClickRestart()
    {
        LevelManager.Instance?.FinishTheGame(GameEnd.Restarted);
        World.Time.TimeScale = 1f;
        GameManager.LoadGame(World, new LoadGameData(GameType.Restart, 0), true, 1f);
    }

    /// <summary>Back to the menu of a fresh game scene, behind the loading panel, with time running again.</summary>
    public void OnClickMenu()
    {
        // The game is not over: the menu offers to continue it, with its falling block where it stood.
        LevelManager.Instance?.Keeper?.SaveNow();
        World.Time.TimeScale = 1f;
        GameManager.LoadGame(World, new LoadGameData(GameType.New, 0), true, 1f);
    }
}
