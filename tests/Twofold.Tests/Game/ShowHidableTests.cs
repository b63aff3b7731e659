/*
 * Drives a ShowHidable panel through showing and hiding, with and without an animation, and pins
 * its state, active flag, companions and the order of its events. Make builds a fresh host, panel
 * and two companions for a test. The nested Panel writes hooks, the change event and completion
 * callbacks into one log, each entry with the state read at that moment. A test calls Show or
 * Hide, steps the host where frames matter, then compares the State string and TakeLog. TakeLog
 * empties the log, so a comparison covers only what happened since the last one.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class ShowHidableTests
{
    /// <summary>A panel that writes down its hooks and events, with the state each one saw.</summary>
    private sealed class Panel : ShowHidable
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// Stores a state without going through Show or Hide, so a test can see what the write
        /// alone sets off.
        /// </summary>
        public void Write(ShowState state) => CurrentShowState = state;

        /// <summary>
        /// The state is read when the returned action runs, not when it is built, so the entry
        /// tells what the panel had stored by the time it called back.
        /// </summary>
        public Action Completed(string what) => () => Log.Add($"{what}:{CurrentShowState}");

        protected override void OnShowCompleted() => Log.Add($"shown:{CurrentShowState}");

        protected override void OnHideCompleted() => Log.Add($"hidden:{CurrentShowState}");
    }

    private sealed record Fixture(TestHost Host, Panel Panel, SceneObject[] Companions)
    {
        /// <summary>
        /// IsAlive is asked before ActiveSelf, so a destroyed companion counts as off instead of
        /// being read.
        /// </summary>
        public string State => $"{Panel.CurrentShowState} active={Panel.Showing} companions={Companions.Count(c => c.IsAlive() && c.ActiveSelf)}";

        /// <summary>
        /// Joins the entries in the order they arrived and clears them; with nothing logged the
        /// result is "", which the tests use to prove silence.
        /// </summary>
        public string TakeLog()
        {
            string log = string.Join(" ", Panel.Log);
            Panel.Log.Clear();
            return log;
        }
    }

    // A one-second animation stepped in frames of 0.495 s: 0.495 after one frame, 0.99 after two.
    private static Fixture Make(bool withAnim = true, bool startActive = false)
    {
        var t = new TestHost(0.495f);
        Panel? panel = null;
        var companions = new SceneObject[2];
        t.World.Build(() =>
        {
            var obj = t.World.CreateObject("panel");
            panel = obj.AddComponent<Panel>();
            if (withAnim) panel.anim = PanelAnimations.AddShowHide(obj.AddComponent<Animator>(), 1f);
            for (int i = 0; i < companions.Length; i++)
            {
                companions[i] = t.World.CreateObject($"companion{i}");
                // Companions start switched off, so a count above zero means that the panel
                // switched them on.
                companions[i].SetActive(false);
                panel.dependObjects.Add(companions[i]);
            }
            if (!startActive) obj.SetActive(false);
        });
        // Subscribed after the build, so nothing raised during set-up reaches the log. A wrong
        // sender adds a suffix, which makes the exact log comparisons fail.
        panel!.ShowStateChanged += (sender, visible) =>
            panel.Log.Add($"changed:{visible}:{panel.CurrentShowState}{(ReferenceEquals(sender, panel) ? "" : ":wrong sender")}");
        return new Fixture(t, panel, companions);
    }

    /// <summary>
    /// Three ways to have no animation: asked for but absent, present but not asked for, and
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Without_animation_show_and_hide_finish_inside_the_call(bool animate, bool withAnim)
    {
        var f = Make(withAnim);

        f.Panel.Show(animate, f.Panel.Completed("completed"));
        Assert.Equal("Show active=True companions=2", f.State);
        // The event sees the old state: the object is switched on before the new state is stored.
        Assert.Equal("changed:True:Hide shown:Show completed:Show", f.TakeLog());

        f.Panel.Hide(animate, f.Panel.Completed("completed"));
        Assert.Equal("Hide active=False companions=0", f.State);
        // The event reads HideAnimation although nothing was animated: that state is stored before
        // the event, and Hide only after it, ahead of the hook and the callback.
        Assert.Equal("changed:False:HideAnimation hidden:Hide completed:Hide", f.TakeLog());
        Assert.Null(f.Panel.SceneObject.GetComponent<SimpleCoroutine>());
    }

    [Fact]
    public void An_animated_show_and_hide_finish_on_the_first_frame_at_99_percent_and_tidy_up_their_runner()
    {
        var f = Make();

        f.Panel.Show(true, f.Panel.Completed("completed"));
        Assert.Equal("ShowAnimation active=True companions=2", f.State);
        // On a show the event comes at the start and the hook and callback at the end; on a hide
        // all three come at the end, so the log is still empty after the first frame of the hide
        // below.
        Assert.Equal("changed:True:Hide", f.TakeLog());
        f.Host.Step();
        Assert.Equal("ShowAnimation active=True companions=2", f.State);
        f.Host.Step(); // normalized time 0.99
        Assert.Equal("Show active=True companions=2", f.State);
        Assert.Equal("shown:Show completed:Show", f.TakeLog());
        Assert.Null(f.Panel.SceneObject.GetComponent<SimpleCoroutine>());

        f.Panel.Hide(true, f.Panel.Completed("completed"));
        f.Host.Step();
        Assert.Equal("HideAnimation active=True companions=2", f.State);
        Assert.Equal("", f.TakeLog());
        f.Host.Step();
        Assert.Equal("Hide active=False companions=0", f.State);
        Assert.Equal("changed:False:HideAnimation hidden:Hide completed:Hide", f.TakeLog());
        Assert.Null(f.Panel.SceneObject.GetComponent<SimpleCoroutine>());
    }

    public enum Misuse { ShowTwice, ShowDuringHide, HideWhenHidden, ShowWhenStartedActive }

    [Theory]
    [InlineData(Misuse.ShowTwice)]
    [InlineData(Misuse.ShowDuringHide)]
    [InlineData(Misuse.HideWhenHidden)]
    [InlineData(Misuse.ShowWhenStartedActive)]
    public void Showing_a_visible_panel_or_hiding_a_hidden_one_fails_and_changes_nothing(Misuse misuse)
    {
        var f = Make(startActive: misuse == Misuse.ShowWhenStartedActive);
        // ShowDuringHide needs both lines: shown at once, then an animated hide that is never
        // stepped, so the panel is still hiding when Show is called.
        if (misuse is Misuse.ShowTwice or Misuse.ShowDuringHide) f.Panel.Show(false, null);
        if (misuse == Misuse.ShowDuringHide) f.Panel.Hide(true, null);
        // Taken after the set-up and before the refused call; the log is emptied too, so set-up
        // entries cannot pass for effects of that call.
        string before = f.State;
        f.TakeLog();

        Action call = misuse == Misuse.HideWhenHidden ? () => f.Panel.Hide(true, null) : () => f.Panel.Show(true, null);
        Assert.Throws<InvalidOperationException>(call);

        Assert.Equal(before, f.State);
        Assert.Equal("", f.TakeLog());
    }

    [Fact]
    public void A_panel_that_starts_active_reads_hidden_and_its_first_hide_switches_it_off()
    {
        var f = Make(startActive: true);
        // The companions came on with the object though Show was never called. The state reads
        // Hide, as in the HideWhenHidden case that throws, but here the object is on and the hide
        // goes through.
        Assert.Equal("Hide active=True companions=2", f.State);

        f.Panel.Hide(false, null);

        Assert.Equal("Hide active=False companions=0", f.State);
    }

    [Fact]
    public void Writing_the_hide_animation_state_on_a_hidden_panel_leaves_it_off()
    {
        var f = Make();
        f.Panel.Write(ShowState.HideAnimation);
        Assert.Equal("HideAnimation active=False companions=0", f.State);
        Assert.Equal("", f.TakeLog());
    }

    [Fact]
    public void Switched_off_by_other_means_the_companions_go_off_but_the_state_and_event_stay_put()
    {
        var f = Make();
        f.Panel.Show(false, null);
        f.TakeLog();
        f.Host.World.DestroyImmediate(f.Companions[0]); // gone already, as when a scene unloads

        // Switches the object off directly instead of calling Hide, so the stored state stays Show
        // and no event is raised.
        f.Panel.SceneObject.SetActive(false);

        Assert.Equal("Show active=False companions=0", f.State);
        Assert.Equal("", f.TakeLog());
        Assert.False(f.Companions[1].ActiveSelf);
    }

    [Fact]
    public void A_panel_switched_off_in_the_middle_of_its_show_can_be_shown_again()
    {
        var f = Make();
        f.Panel.Show(true, f.Panel.Completed("first"));
        f.Panel.SceneObject.SetActive(false);
        f.TakeLog();

        f.Panel.Show(false, f.Panel.Completed("second"));

        Assert.Equal("Show active=True companions=2", f.State);
        // Three frames make 1.485 s, longer than the one-second animation, so a leftover of the
        // first show would have had time to log "first". The event reads ShowAnimation because the
        // interrupted show left that state behind.
        f.Host.Step(3);
        Assert.Equal("changed:True:ShowAnimation shown:Show second:Show", f.TakeLog());
    }

    [Fact]
    public void A_hide_during_a_waiting_show_supersedes_it()
    {
        var f = Make();
        f.Panel.Show(true, f.Panel.Completed("show completed"));
        f.Host.Step();
        f.TakeLog();

        f.Panel.Hide(true, f.Panel.Completed("hide completed"));
        // Four frames outlast both animations; the log must hold no "shown" and no "show
        // completed", since the superseded show may not finish later.
        f.Host.Step(4);

        Assert.Equal("Hide active=False companions=0", f.State);
        Assert.Equal("changed:False:HideAnimation hidden:Hide hide completed:Hide", f.TakeLog());
        Assert.Null(f.Panel.SceneObject.GetComponent<SimpleCoroutine>());
    }

    [Fact]
    public void Exit_hides_with_the_animation()
    {
        var f = Make();
        f.Panel.Show(false, null);
        f.Panel.Exit();
        Assert.Equal("HideAnimation active=True companions=2", f.State);
        f.Host.Step(2);
        Assert.Equal("Hide active=False companions=0", f.State);
    }

    [Fact]
    public void The_standard_panel_animation_fades_in_and_runs_while_the_game_is_paused()
    {
        var f = Make();
        // With the time scale at zero the two steps below still have to carry the fade to its end.
        f.Host.World.Time.TimeScale = 0f;
        f.Panel.Show(true, null);
        var group = f.Panel.SceneObject.GetComponent<UiGroup>()!;
        // Nearly invisible, but drawn: a panel that is not drawn would not catch the pointer.
        Assert.InRange(group.Alpha, 0.001f, 0.05f);

        f.Host.Step(2);

        Assert.Equal(ShowState.Show, f.Panel.CurrentShowState);
        Assert.Equal(1f, group.Alpha, 2);
    }

    [Fact]
    public void A_panel_under_a_switched_off_parent_shows_and_hides_at_once_instead_of_waiting_for_ever()
    {
        var f = Make();
        var parent = f.Host.World.CreateObject("screen");
        parent.SetActive(false);
        // The panel's own flag can be on while the parent keeps it off in the hierarchy. An
        // animated show would then wait for frames that never advance it, so both calls must
        // finish at once.
        f.Panel.SceneObject.SetParent(parent);

        f.Panel.Show(true, f.Panel.Completed("completed"));
        Assert.Equal("Show active=True companions=0", f.State); // companions follow the panel once it is really on
        Assert.Equal("changed:True:Hide shown:Show completed:Show", f.TakeLog());

        f.Panel.Hide(true, f.Panel.Completed("completed"));
        Assert.Equal("Hide active=False companions=0", f.State);
        Assert.Null(f.Panel.SceneObject.GetComponent<SimpleCoroutine>());
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void An_empty_companion_entry_is_reported_and_the_other_companions_still_follow_the_panel()
    {
        var f = Make();
        // The dead entry is the first in the list, so the second companion follows only if the
        // panel carries on past it.
        f.Host.World.DestroyImmediate(f.Companions[0]);

        f.Panel.Show(false, null);
        Assert.True(f.Companions[1].ActiveSelf);
        Assert.Contains(f.Host.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message == "Panel 'panel' has an empty companion entry.");

        f.Panel.Hide(false, null);
        Assert.False(f.Companions[1].ActiveSelf);
        Assert.Empty(f.Host.Errors);
    }
}
