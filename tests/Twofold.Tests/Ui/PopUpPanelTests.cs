/*
 * Drives the shared popup through its two ready-made forms, confirmation and info, and through a
 * view model set directly. A test usually shows the popup, settles it until its animation is over,
 * clicks a slot or queues a key, then checks the answer and the show state. Settling matters
 * because keys pressed during the show are ignored, and because the popup has to be hidden before
 * it can be shown again. The slots and handlers are reused from one content to the next, so
 * several tests show two contents in a row to catch anything left over.
 */
using Twofold.Engine;
using Twofold.Game;
using static Twofold.Tests.SharedPanelsFixture;

namespace Twofold.Tests;

public class PopUpPanelTests
{
    /// <summary>
    /// Builds a model whose message is derived from its title. With no buttons given, the array is
    /// empty rather than null.
    /// </summary>
    private static PopUpPanel.ViewModel Model(string title, params (string Title, Action? Callback)[] buttons) =>
        new(title, title + " message", buttons.Select(b => new PopUpPanel.ViewModel.Button(b.Title, b.Callback)).ToArray());

    [Fact]
    public void A_confirmation_puts_No_then_Yes_in_the_first_two_slots_and_hides_the_third()
    {
        var f = new SharedPanelsFixture();
        // Asking fills the slots and starts the show within the call, so the checks below need no
        // frame.
        f.PopUp.ShowAsConfirmation("Quit Twofold?", "Your best score is kept.", null);

        Assert.Equal(ShowState.ShowAnimation, f.PopUp.CurrentShowState);
        Assert.Equal("Quit Twofold?", f.PopUp._titleTxt!.Text);
        Assert.Equal("Your best score is kept.", f.PopUp._messageTxt!.Text);
        Assert.Equal(PopUpPanel.SlotCount, 3);
        Assert.Equal(("No", true), (Caption(Slot(f.PopUp, 0)), Slot(f.PopUp, 0).SceneObject.ActiveSelf));
        Assert.Equal(("Yes", true), (Caption(Slot(f.PopUp, 1)), Slot(f.PopUp, 1).SceneObject.ActiveSelf));
        Assert.False(Slot(f.PopUp, 2).SceneObject.ActiveSelf);
        // The model itself holds two buttons; the third slot is hidden for want of one, not filled
        // with a blank.
        Assert.Equal(new[] { "No", "Yes" }, f.PopUp.MViewModel.Buttons.Select(b => b.Title));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_yes_that_destroys_is_red_and_a_question_is_in_one_text_style(bool yesLosesSomething)
    {
        var f = new SharedPanelsFixture();
        // Answers and waits on both sides: the first Settle lets the show finish before the click,
        // the second lets the hide finish so that the next question can be shown without throwing.
        void Close(int slot)
        {
            f.Settle(f.PopUp);
            f.Click(Slot(f.PopUp, slot));
            f.Settle(f.PopUp);
        }
        f.PopUp.ShowAsInfo("Could not open", "The address is:\nhttps://twofold.game", null);
        Assert.Equal(UiKit.Text, f.PopUp._detailTxt!.Color); // an address stands out
        Close(0);

        f.PopUp.ShowAsConfirmation("Start a new game?", "Your game in progress (score 12)\nwill be lost.", null, yesLosesSomething);

        Assert.Equal(yesLosesSomething ? UiKit.Danger : UiKit.Primary, Slot(f.PopUp, 1).Color);
        Assert.Equal(UiKit.Neutral, Slot(f.PopUp, 0).Color);
        // The info before this gave the detail text a colour of its own, so a question has to set
        // it back to that of the message.
        Assert.Equal(f.PopUp._messageTxt!.Color, f.PopUp._detailTxt.Color);
        Close(0);
        f.PopUp.ShowAsConfirmation("Quit Twofold?", "Your best score is kept.", null);
        // In the row where the last Yes was red, this fails if the colour stays on the shared
        // slot.
        Assert.Equal(UiKit.Primary, Slot(f.PopUp, 1).Color); // the next question is coloured afresh
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Each_answer_starts_the_hide_and_runs_the_callback_at_once_with_its_value(int slot, bool expected)
    {
        var f = new SharedPanelsFixture();
        var answers = new List<(bool Answer, ShowState State)>();
        // The state is recorded inside the callback, which shows the order: the hide has already
        // begun when the answer is delivered.
        f.PopUp.ShowAsConfirmation("Restart?", "This game ends.", yes => answers.Add((yes, f.PopUp.CurrentShowState)));
        f.Settle(f.PopUp);

        f.Click(Slot(f.PopUp, slot));

        Assert.Equal(new[] { (expected, ShowState.HideAnimation) }, answers);
        f.Settle(f.PopUp);
        Assert.Equal(ShowState.Hide, f.PopUp.CurrentShowState);
        Assert.False(f.PopUp.Showing);
        // Counted again after the hide has ended, so an answer repeated at the end of the
        // animation would show.
        Assert.Single(answers);
    }

    [Theory]
    [InlineData(0)] // No
    [InlineData(1)] // Yes
    public void Without_a_callback_both_answers_only_close_the_popup(int slot)
    {
        var f = new SharedPanelsFixture();
        f.PopUp.ShowAsConfirmation("Sure?", "", null);
        f.Settle(f.PopUp);
        f.Click(Slot(f.PopUp, slot));
        f.Settle(f.PopUp);
        Assert.False(f.PopUp.Showing);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void An_info_has_one_Ok_button_that_runs_onClose()
    {
        var f = new SharedPanelsFixture();
        int closed = 0;
        f.PopUp.ShowAsInfo("Saved", "Your score is stored.", () => closed++);
        f.Settle(f.PopUp);
        Assert.Equal(new[] { true, false, false }, f.PopUp._buttons.Select(b => b.SceneObject.ActiveSelf));
        Assert.Equal("Ok", Caption(Slot(f.PopUp, 0)));

        f.Click(Slot(f.PopUp, 0));
        // Checked without settling, so onClose has to come with the click and not wait for the
        // hide to finish.
        Assert.Equal(1, closed);
    }

    [Fact]
    public void More_buttons_than_slots_fail_with_Too_Many_Buttons_and_keep_the_last_content()
    {
        var f = new SharedPanelsFixture();
        var first = Model("First", ("A", null), ("B", null));
        f.PopUp.MViewModel = first;

        // Four buttons against three slots. The setter has to refuse before it touches anything:
        // the stored model, the title, the captions and the hidden third slot are all compared
        // with the first content below.
        var error = Assert.ThrowsAny<Exception>(() => f.PopUp.MViewModel = Model("Second", ("1", null), ("2", null), ("3", null), ("4", null)));

        Assert.Equal("Too Many Buttons", error.Message);
        Assert.Equal(first, f.PopUp.MViewModel);
        Assert.Equal("First", f.PopUp._titleTxt!.Text);
        Assert.Equal(new[] { "A", "B" }, f.PopUp._buttons.Take(2).Select(Caption));
        Assert.False(Slot(f.PopUp, 2).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_later_model_replaces_the_run_time_handlers_and_leaves_the_scene_handlers()
    {
        var f = new SharedPanelsFixture();
        var calls = new List<string>();
        // A scene handler belongs to the button and outlives the models; the callbacks that come
        // with a model are run-time handlers and are swapped with it.
        Slot(f.PopUp, 0).OnClick.AddSceneHandler(() => calls.Add("scene"));
        f.PopUp.MViewModel = Model("One", ("first", () => calls.Add("first")));
        f.PopUp.MViewModel = Model("Two", ("second", () => calls.Add("second")));
        // Shown without animation, so there is nothing to settle and a single frame is enough.
        f.PopUp.Show(false, null);
        f.Step(); // drawn once, so the pointer finds it

        f.Click(Slot(f.PopUp, 0));

        // "first" is missing because the second model dropped its handler; had handlers piled up,
        // the list would hold three entries.
        Assert.Equal(new[] { "scene", "second" }, calls);
    }

    [Fact]
    public void A_model_without_buttons_hides_every_slot_and_Esc_closes_the_popup()
    {
        var f = new SharedPanelsFixture();
        // No slot is left to click, which makes Esc the only way out tried here.
        f.PopUp.MViewModel = Model("Working");
        f.PopUp.Show(true, null);
        Assert.All(f.PopUp._buttons, b => Assert.False(b.SceneObject.ActiveSelf));
        f.Settle(f.PopUp);

        f.Host.Input.QueueKeyPress(Key.Escape);
        f.Step();
        f.Settle(f.PopUp);
        Assert.False(f.PopUp.Showing);
    }

    [Theory]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.Enter, true)]
    public void Esc_answers_No_and_Enter_Yes_once_the_popup_is_fully_shown(Key key, bool expected)
    {
        var f = new SharedPanelsFixture();
        var answers = new List<bool>();
        f.PopUp.ShowAsConfirmation("Quit Twofold?", "", answers.Add);
        // The key that opened the popup (or any during its show) is not taken as an answer.
        f.Host.Input.QueueKeyPress(key);
        // This frame falls within the show animation, so the key is dropped. It is not kept for
        // later either: after the same key is queued again below, the list holds one answer, not
        // two.
        f.Step();
        Assert.Empty(answers);
        f.Settle(f.PopUp);

        f.Host.Input.QueueKeyPress(key);
        f.Step();
        Assert.Equal(new[] { expected }, answers);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_question_whose_yes_loses_something_starts_on_No_and_the_next_question_on_Yes_again(bool losesSomething, bool enterAnswers)
    {
        var f = new SharedPanelsFixture();
        var answers = new List<bool>();
        // The flag moves the starting choice to No, so Enter gives false; without it Enter gives
        // true. The danger of losing a game by pressing Enter too quickly is what the rule guards
        // against.
        f.PopUp.ShowAsConfirmation("Start a new game?", "Your game in progress will be lost.", answers.Add, losesSomething);
        f.Settle(f.PopUp);
        f.Host.Input.QueueKeyPress(Key.Enter);
        f.Step();
        f.Settle(f.PopUp);
        Assert.Equal(new[] { enterAnswers }, answers);

        // The popup is shared: the next plain question starts on Yes whatever the last one did.
        f.PopUp.ShowAsConfirmation("Quit Twofold?", "", answers.Add);
        f.Settle(f.PopUp);
        f.Host.Input.QueueKeyPress(Key.Enter);
        f.Step();
        // The first answer depends on the row, the second is true in both, so the flag does not
        // carry over.
        Assert.Equal(new[] { enterAnswers, true }, answers);
    }

    [Fact]
    public void A_second_press_while_the_popup_closes_does_not_answer_twice()
    {
        var f = new SharedPanelsFixture();
        int yes = 0;
        f.PopUp.ShowAsConfirmation("Quit Twofold?", "", a => { if (a) yes++; });
        f.Settle(f.PopUp);
        f.Click(Slot(f.PopUp, 1));
        // The first click has already started the hide, so this one reaches a popup that is
        // closing and has to be ignored.
        f.Click(Slot(f.PopUp, 1));
        f.Settle(f.PopUp);
        Assert.Equal(1, yes);
    }

    [Fact]
    public void Asking_while_the_popup_is_up_shows_the_new_content_and_fails_to_show_again()
    {
        var f = new SharedPanelsFixture();
        f.PopUp.ShowAsInfo("One", "first", null);
        f.Settle(f.PopUp);

        // The new content is set before the show is refused, so the exception leaves the popup up
        // with the second question in it. A caller that wants a clean change has to close the
        // popup first.
        Assert.Throws<InvalidOperationException>(() => f.PopUp.ShowAsConfirmation("Two", "second", null));

        Assert.True(f.PopUp.Showing);
        Assert.Equal(ShowState.Show, f.PopUp.CurrentShowState);
        Assert.Equal("Two", f.PopUp._titleTxt!.Text);
        Assert.Equal(new[] { "No", "Yes" }, f.PopUp._buttons.Take(2).Select(Caption));
    }
}
