using System.Collections;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The start-up scene's one piece of flow: on the very first launch it asks the consent question
/// and waits for the answer's panel to close; after a run that closed unexpectedly it says where
/// that run's report is, over the game; then it loads the game scene behind the loading panel.
/// </summary>
public sealed class Splash : Behaviour
{
    protected override void OnFirstRun() => StartRoutine(Run(World));

    private static IEnumerator Run(World world)
    {
        if (!AdsManager.HaveSetupConsent)
        {
            var consent = SharedUIManager.ConsentPanel;
            consent.Show(true, null);
            PlayRecord.Of(world).ConsentAsked = true;
            // Showing goes false only once the hide that an answer starts has completed.
            while (consent.Showing) yield return null;
        }
        // After a run that closed unexpectedly, where its report is; it stays over the game, which
        // opens behind it as ever (a kept game comes back the same).
        CrashNotice.Show(world);
        GameManager.LoadScene(world, GameManager.MainSceneName, true, 1f);
    }
}
