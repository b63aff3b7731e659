namespace Twofold.Engine;

/// <summary>
/// Which screen-space control is under a point, and the clicks on controls. Uses the control
/// boxes as the last frame left them, which is what the player saw when they clicked. The boxes
/// come from the scene tree, not from the picture, so clicks work the same with or without a
/// window; they are gathered only in frames that ask, which a run without a pointer never does.
/// </summary>
public sealed class PointerTargets
{
    private readonly World _world;
    private readonly List<HitTarget> _targets = new();
    private (int Order, int Index)[] _rootOrder = new (int, int)[32];
    private bool _stale = true;
    private SceneObject? _pressedTarget;
    private Button? _pressedButton;

    private Button? _hoveredButton;
    private SceneObject? _hoveredTarget;

    internal PointerTargets(World world) => _world = world;

    /// <summary>Raised with every button that is clicked, by the pointer or by a key, before its own handlers run.</summary>
    public event Action<Button>? ButtonClicked;

    /// <summary>The mouse rests over something that takes a click (a hand pointer belongs there).</summary>
    public bool IsOverClickable { get; private set; }

    internal void RaiseButtonClicked(Button button)
    {
        try { ButtonClicked?.Invoke(button); }
        catch (Exception ex) { _world.Log.Error($"A button click listener failed: {ex}"); }
    }

    /// <summary>
    /// Finds what the mouse rests over, after the frame's clicks: only in a frame in which it moved
    /// or pressed, or in which what it rested over went away, so a still pointer costs nothing.
    /// Fingers hover over nothing.
    /// </summary>
    internal void UpdateHover()
    {
        var input = _world.Input;
        var target = _hoveredTarget;
        bool gone = target is not null && (target.IsDestroyed || !target.ActiveInHierarchy);
        if (!input.PointerMoved && !input.PointerDown && !input.PointerUp && !gone) return;
        target = input.Touches.Count > 0 ? null : ClickTargetOf(TopmostAt(input.PointerPosition));
        var button = target?.GetComponent<Button>();
        if (button != _hoveredButton)
        {
            if (_hoveredButton is not null) _hoveredButton.IsHovered = false;
            if (button is not null) button.IsHovered = true;
            _hoveredButton = button;
        }
        _hoveredTarget = target;
        IsOverClickable = target is not null && (button is null || button.Interactable);
    }

    /// <summary>True when a control that catches the pointer lies under the screen point.</summary>
    public bool IsPointerOverControl(Vec2 screen) => Topmost(screen, out _) is not null;

    /// <summary>True when the finger with this id is on the screen and over a control.</summary>
    public bool IsTouchOverControl(int fingerId)
    {
        var touches = _world.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return IsPointerOverControl(touches[i].Position);
        return false;
    }

    /// <summary>The topmost live control under the point that takes a click, or null (also over a button of a screen on its way out).</summary>
    public UiElement? TopmostAt(Vec2 screen) => Topmost(screen, out bool inert) is { } e && !inert ? e : null;

    /// <summary>The topmost live control under the point; inert for a button of a screen on its way out, which catches a click and does nothing.</summary>
    private UiElement? Topmost(Vec2 screen, out bool inert)
    {
        if (_stale) Gather();
        var targets = _targets;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (screen.X < t.Left || screen.X > t.Right || screen.Y < t.Top || screen.Y > t.Bottom) continue;
            if (t.Element.IsDestroyed || !t.Element.SceneObject.ActiveInHierarchy) continue;
            inert = t.Inert;
            return t.Element;
        }
        inert = false;
        return null;
    }

    /// <summary>The frame is over: its boxes are gathered again when next asked for.</summary>
    internal void FrameEnded() => _stale = true;

    /// <summary>
    /// At the start of a frame whose input will ask where the pointer is, takes the boxes before
    /// any of the frame's work moves a control.
    /// </summary>
    internal void FrameStarting()
    {
        if (_stale && _world.Input.HasPointerActivity) Gather();
    }

    /// <summary>Turns this frame's press and release into clicks on controls.</summary>
    internal void DispatchClicks()
    {
        var input = _world.Input;
        if (input.PointerDown)
        {
            _pressedTarget = ClickTargetOf(TopmostAt(input.PointerPosition));
            _pressedButton = _pressedTarget?.GetComponent<Button>();
            if (_pressedButton is not null) _pressedButton.IsPressed = true;
        }
        if (!input.PointerUp) return;
        var released = ClickTargetOf(TopmostAt(input.PointerPosition));
        var pressed = _pressedTarget;
        if (_pressedButton is not null) _pressedButton.IsPressed = false;
        _pressedTarget = null;
        _pressedButton = null;
        if (pressed is null || released != pressed || !pressed.ActiveInHierarchy) return;
        Click(pressed);
    }

    /// <summary>What a click on the object does: its button's handlers, then its click handlers.</summary>
    internal static void Click(SceneObject target)
    {
        var button = target.GetComponent<Button>();
        button?.Click();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPointerClickHandler handler || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { handler.OnPointerClick(); }
            catch (Exception ex) { target.World.ReportError(b, "click handler", ex); }
        }
    }

    /// <summary>A control's click goes to the nearest object, itself or above, with a button or a click handler.</summary>
    private static SceneObject? ClickTargetOf(UiElement? element)
    {
        for (var o = element?.SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is not null || o.GetComponent<IPointerClickHandler>() is not null) return o;
        }
        return null;
    }

    private void Gather()
    {
        _stale = false;
        _targets.Clear();
        var roots = _world.Roots;
        int rootCount = Canvas.OrderRoots(roots, ref _rootOrder);
        for (int i = 0; i < rootCount; i++) Gather(roots[_rootOrder[i].Index], 1f, inert: false);
    }

    /// <summary>
    /// Painting order, so later controls lie on top; a control faded out wholly catches nothing,
    /// as it shows nothing. Under a group that lets the pointer through (a screen on its way out)
    /// only the buttons stay, inert: a second press of one that has just acted does nothing, and
    /// every other click goes to what lies beneath.
    /// </summary>
    private void Gather(SceneObject obj, float alpha, bool inert)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.PointerComponentsHere == 0) return;
        var comps = obj.Components;
        bool any = false;
        for (int i = 0; obj.PointerComponents > 0 && i < comps.Count; i++)
        {
            if (comps[i] is UiGroup g)
            {
                alpha *= g.Alpha;
                inert |= !g.BlocksPointer;
            }
            else if (comps[i] is UiElement { BlocksPointer: true }) any = true;
        }
        if (alpha <= 0f) return;

        if (any)
        {
            var position = obj.Position;
            var scale = obj.WorldScale;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiElement { BlocksPointer: true } e || !e.Awakened || e.IsDestroyed) continue;
                if (inert && e is not Button) continue;
                float w = e.Size.X * scale.X, h = e.Size.Y * scale.Y;
                _targets.Add(new HitTarget(e, position.X - w * 0.5f, position.Y - h * 0.5f, position.X + w * 0.5f, position.Y + h * 0.5f, inert));
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i], alpha, inert);
    }

    private readonly record struct HitTarget(UiElement Element, float Left, float Top, float Right, float Bottom, bool Inert);
}
