using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The main and back buttons of one panel, which the keys press: Enter (or a pad's A) the main
/// one, Esc (or a pad's B) the way back. Each is the first of its list that is on screen and enabled, and a key presses it just as
/// a click would, so a key never does what the screen does not show.
/// </summary>
public sealed class ScreenKeys : Component
{
    /// <summary>Candidates for the main button, in order of preference.</summary>
    internal Button[] _enter = [];

    /// <summary>Candidates for the back button, in order of preference.</summary>
    internal Button[] _back = [];

    /// <summary>The main button as it stands now, or null when none is on screen and enabled.</summary>
    public Button? EnterButton => FirstUsable(_enter);

    /// <summary>The back button as it stands now, or null when none is on screen and enabled.</summary>
    public Button? BackButton => FirstUsable(_back);

    /// <summary>Enter, or a pad's A, was pressed this frame: either presses a screen's main button.</summary>
    public static bool WasEnterPressed(Input input) => input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.PadA);

    public bool PressEnter() => Press(EnterButton);

    public bool PressBack() => Press(BackButton);

    private static bool Press(Button? button)
    {
        if (button is null) return false;
        button.Click();
        return true;
    }

    private static Button? FirstUsable(Button[] buttons)
    {
        foreach (var button in buttons)
            if (button.IsAlive() && button.Interactable && button.SceneObject.ActiveInHierarchy) return button;
        return null;
    }
}
