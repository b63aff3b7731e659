/*
 * Checks how the consent question is shown, answered by click, key or pad, and remembered. Most
 * tests get a fully shown panel from Shown, act on it through the host, then read the answer from
 * the static AdsManager and the panel's own show state. The AdsManager state belongs to the newest
 * fixture, so a test that builds two of them must finish with the first before making the second.
 * The test of the failing browser uses the whole game instead, because it needs the shared popup.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class ConsentPanelTests
{
    /// <summary>
    /// Builds an unanswered panel and waits out its show animation, so a test starts from a settled
    /// panel that takes input. The panel is built hidden and appears only through Show.
    /// </summary>
    private static (AdsFixture Fx, ConsentPanel Panel) Shown(bool policyEnabled = true)
    {
        var fx = new AdsFixture(AdsFixture.ScriptedService(), consent: false, content: AdsFixture.Content(2, 4, policyEnabled));
        var panel = ConsentPanel.Build(fx.World);
        Assert.False(panel.Showing);
        panel.Show(true, null);
        fx.Host.Step(20); // the show has played
        return (fx, panel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_answer_is_stored_prepares_the_ads_and_hides_the_panel(bool yes)
    {
        var (fx, panel) = Shown();
        Assert.False(AdsManager.HaveSetupConsent);

        fx.Host.Host.Click(yes ? panel._yesBtn! : panel._noBtn!);

        Assert.True(AdsManager.HaveSetupConsent);
        Assert.Equal(yes, AdsManager.ConsentActive);
        Assert.True(fx.Manager.Initialized);
        // The request carries the opposite of the answer: a yes gives NonPersonalized false, a no
        // gives true.
        Assert.Equal(!yes, fx.Scripted.Video.LastRequest!.NonPersonalized);
        Assert.Equal(ShowState.HideAnimation, panel.CurrentShowState);
        // The answer counts at the click, while the panel is still playing its hide animation;
        // Showing turns false only when that has ended.
        fx.Host.Host.StepUntil(() => !panel.Showing, 60);
    }

    [Fact]
    public void Esc_answers_no_and_Enter_answers_yes_only_after_a_deliberate_move_to_it()
    {
        var (fx, panel) = Shown();
        Assert.Same(panel._noBtn, fx.World.Focus.Current); // the focus starts on "no"

        fx.Host.Host.PressKey(Key.Up);
        fx.Host.Step(1);
        Assert.Same(panel._yesBtn, fx.World.Focus.Current);
        Assert.False(AdsManager.HaveSetupConsent); // moving answers nothing
        fx.Host.Host.PressKey(Key.Down);
        fx.Host.Step(1);

        // The focus is back on "no" by now, so this alone cannot tell Escape from a confirm of the
        // focused button; the pad half below covers confirming.
        fx.Host.Host.PressKey(Key.Escape);
        fx.Host.Step(1);
        Assert.True(AdsManager.HaveSetupConsent);
        Assert.False(AdsManager.ConsentActive);
        Assert.Equal(ShowState.HideAnimation, panel.CurrentShowState);

        // A fresh fixture starts unanswered again. The first half left ConsentActive false, so the
        // true at the end can only come from this panel.
        var (fx2, panel2) = Shown();
        fx2.Host.Host.PressKey(Key.PadUp);
        fx2.Host.Step(1);
        fx2.Host.Host.PressKey(Key.PadA);
        fx2.Host.Step(1);
        Assert.True(AdsManager.ConsentActive);
        Assert.Equal(ShowState.HideAnimation, panel2.CurrentShowState);
    }

    [Fact]
    public void The_privacy_button_opens_the_policy_and_leaves_the_question_open()
    {
        var (fx, panel) = Shown();
        Assert.True(panel._policyBtn!.SceneObject.ActiveSelf);

        fx.Host.Host.Click(panel._policyBtn);

        Assert.Equal([new Uri("https://twofold.game/privacy")], fx.Host.Urls.Opened);
        Assert.False(AdsManager.HaveSetupConsent);
        Assert.False(fx.Manager.Initialized);
        Assert.Equal(ShowState.Show, panel.CurrentShowState);
    }

    [Fact]
    public void A_policy_that_cannot_be_opened_is_explained_over_the_question_which_waits_for_its_answer()
    {
        var g = new GameFixture(consentAnswered: false);
        // With a failure text set, opening the address fails, which brings up the popup with the
        // address as its detail text.
        g.Host.Urls.Failure = "No web browser was found on this computer.";
        var consent = SharedUIManager.ConsentPanel;
        g.UntilShown(consent);

        g.Click(consent._policyBtn!);
        var popup = SharedUIManager.PopUpPanel;
        Assert.True(popup.Showing);
        Assert.Equal("https://twofold.game/privacy", popup._detailTxt!.Text);
        Assert.DoesNotContain(g.Host.Lines.Lines, l => l.Message.StartsWith("Opened", StringComparison.Ordinal));
        g.UntilShown(popup);

        // Escape on the consent panel would store a no, so the missing answer shows that the key
        // reached only the popup on top.
        g.Press(Key.Escape); // closes the explanation, and answers nothing beneath it
        Assert.False(AdsManager.HaveSetupConsent);
        g.UntilHidden(popup);
        Assert.Equal(ShowState.Show, consent.CurrentShowState);
        Assert.Null(g.Host.Clipboard.Text);
    }

    [Fact]
    public void Without_the_policy_setting_only_yes_and_no_are_offered()
    {
        var (_, panel) = Shown(policyEnabled: false);

        Assert.False(panel._policyBtn!.SceneObject.ActiveSelf);
        Assert.True(panel._yesBtn!.SceneObject.ActiveInHierarchy);
        Assert.True(panel._noBtn!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_launch_after_a_no_asks_nothing_and_prepares_the_ads_at_start()
    {
        // Both fixtures share this store; it is the only thing carried from the first launch to
        // the second.
        var store = new MemoryPreferenceStore();
        var first = new AdsFixture(AdsFixture.ScriptedService(), consent: false, preferences: store);
        var panel = ConsentPanel.Build(first.World);
        panel.Show(false, null);
        first.Host.Step();
        first.Host.Host.Click(panel._noBtn!);

        // No panel is built and Init is not called here, so the stored answer alone must lead to
        // the prepared ads.
        var second = new AdsFixture(AdsFixture.ScriptedService(), consent: false, preferences: store);

        Assert.True(AdsManager.HaveSetupConsent);
        Assert.False(AdsManager.ConsentActive);
        Assert.True(second.Manager.Initialized);
    }
}
