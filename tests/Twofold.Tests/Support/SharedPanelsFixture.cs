using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The shared panels on a fresh host, built as the start-up scene builds them; helpers click
/// through the pointer and step until a panel rests.
/// </summary>
internal sealed class SharedPanelsFixture
{
    public SharedPanelsFixture(float frameTime = 1f / 60f, RuntimePlatform platform = RuntimePlatform.Linux)
    {
        Host = new TestHost(frameTime, platform: platform);
        PrefManager.Store = World.Preferences;
        World.Build(() => Holder = SharedUIManager.Build(World));
    }

    public TestHost Host { get; }
    public World World => Host.World;
    public SharedUIManager Holder { get; private set; } = null!;
    public PopUpPanel PopUp => SharedUIManager.PopUpPanel;
    public RatingPopUp Rating => SharedUIManager.RatingPopUp!;
    public LoadingPanel Loading => SharedUIManager.LoadingPanel!;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the panel's show or hide has finished.</summary>
    public int Settle(ShowHidable panel) =>
        Host.Host.StepUntil(() => panel.CurrentShowState is ShowState.Show or ShowState.Hide, 600);

    /// <summary>Presses and releases over the button within one frame, as a player would.</summary>
    public void Click(Button button) => Host.Host.Click(button);

    public static Button Slot(PopUpPanel popUp, int i) => popUp._buttons[i];

    public static string Caption(Button button) => button.SceneObject.GetComponentInChildren<Label>()!.Text;
}
