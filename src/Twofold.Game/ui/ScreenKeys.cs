using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The keys and pad buttons of one panel, while it is the one on top. The panel's buttons take
/// the focus (see <see cref="Focus"/>), which starts on the main button: the arrows or the D-pad
/// move it, Enter (or a pad's A) presses it, Esc (or a pad's B) presses the way back and the
/// pause key (a pad's Start) presses its own button where the panel has one. Each named button is the first of its
/// list that is on screen and enabled, and a key presses a button just as a click would, so a key
/// never does what the screen does not show. One panel a frame takes the keys: the one on top.
/// </summary>
public sealed class ScreenKeys : Behaviour
{
    /// <summary>Candidates for the main button, in order of preference; the focus starts on it.</summary>
    internal Button[] _enter = [];

    /// <summary>Candidates for the back button, in order of preference.</summary>
    internal Button[] _back = [];

    /// <summary>Candidates for what the pause key (a pad's Start) presses; none on most screens.</summary>
    internal Button[] _start = [];

    /// <summary>Where the focus starts when the panel has no main button.</summary>
    internal Button[] _focusStart = [];

    /// <summary>What the way back does when no back button is there (a popup without buttons closes).</summary>
    internal Action? _backFallback;

    /// <summary>False for a screen whose arrows belong to the game (the in-game screen): no focus moves and no ring.</summary>
    internal bool _navigates = true;

    /// <summary>True for a popup: it takes keys only once fully shown, so a key meant for the screen beneath is not taken.</summary>
    internal bool _waitForShown;

    /// <summary>True while the panel takes the keys itself (a key being bound): the focus then stays put.</summary>
    internal Func<bool>? _capturing;

    private ShowHidable? _panel;

    /// <summary>The main button as it stands now, or null when none is on screen and enabled.</summary>
    public Button? EnterButton => FirstUsable(_enter);

    /// <summary>The back button as it stands now, or null when none is on screen and enabled.</summary>
    public Button? BackButton => FirstUsable(_back);

    /// <summary>Enter, or a pad's A, was pressed this frame: either presses the focused control.</summary>
    public static bool WasEnterPressed(Input input) => input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.PadA);

    /// <summary>Esc, or a pad's B, was pressed this frame: either is the way back.</summary>
    public static bool WasBackPressed(Input input) => input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.PadB);

    public bool PressEnter() => Press(EnterButton);

    public bool PressBack()
    {
        if (Press(BackButton)) return true;
        if (_backFallback is null) return false;
        _backFallback();
        return true;
    }

    protected override void OnCreated()
    {
        _panel = GetComponent<ShowHidable>();
        if (_panel is not null) _panel.ShowStateChanged += OnShowStateChanged;
    }

    // A screen opened anew starts on its main control, never where the focus stood when it
    // last closed; only a screen that stayed open beneath another finds its focus again.
    private void OnShowStateChanged(IShowHideable panel, bool showing)
    {
        if (showing) World.Focus.Forget(SceneObject);
    }

    // It answers keys and follows the screens: a still screen may rest under it.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFrameTick()
    {
        // An ad over the screens holds the focus and hears the keys itself.
        if (World.Hold.IsHeld || !IsOnTop()) return;
        var focus = World.Focus;
        focus.SetScope(SceneObject, EnterButton ?? FirstUsable(_focusStart));
        focus.RingShown = _navigates;
        if (!TakesKeys() || focus.KeysTaken || _capturing?.Invoke() == true) return;
        var input = World.Input;
        // The pause key (a pad's Start, or the player's own) pauses a running game and, on the
        // pause screen, goes back to it. Elsewhere it is no second Enter that might press a button
        // the player did not mean.
        if (KeyBindings.Of(World).WasPressed(input, KeyAction.Pause) && Press(FirstUsable(_start)))
        {
            focus.TakeKeys();
            return;
        }
        if (WasBackPressed(input))
        {
            if (PressBack()) focus.TakeKeys();
            return;
        }
        if (WasEnterPressed(input))
        {
            // Where the arrows steer the game, Enter presses only the screen's main button.
            if (_navigates ? focus.Press() || PressEnter() : PressEnter()) focus.TakeKeys();
            return;
        }
        if (!_navigates) return;
        focus.MoveByKeys(input);
    }

    // The panel on top of the game's screens takes the keys. Without the game's screen holders
    // around it (a panel on its own), a panel that is showing does.
    private bool IsOnTop()
    {
        if (_panel is null || !_panel.Showing) return false;
        var top = ShowingScreens.Of(World).Top();
        return top is null || top == _panel;
    }

    // No keys while the panel leaves, or (a popup) while it grows.
    private bool TakesKeys()
    {
        var state = _panel!.CurrentShowState;
        if (state == ShowState.HideAnimation) return false;
        return !_waitForShown || state == ShowState.Show;
    }

    private static bool Press(Button? button)
    {
        if (button is null) return false;
        button.Press();
        return true;
    }

    private static Button? FirstUsable(Button[] buttons)
    {
        foreach (var button in buttons)
            if (button.IsAlive() && button.Interactable && button.SceneObject.ActiveInHierarchy) return button;
        return null;
    }
}
