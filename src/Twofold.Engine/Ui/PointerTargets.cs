namespace Twofold.Engine;

/// <summary>
/// Which screen-space control is under a point, and the clicks on controls. Uses the control
/// boxes of the frame that was last drawn, which is what the player saw when they clicked.
/// </summary>
public sealed class PointerTargets
{
    private readonly World _world;
    private SceneObject? _pressedTarget;
    private Button? _pressedButton;

    internal PointerTargets(World world) => _world = world;

    /// <summary>True when a control that catches the pointer lies under the screen point.</summary>
    public bool IsPointerOverControl(Vec2 screen) => TopmostAt(screen) is not null;

    /// <summary>True when the finger with this id is on the screen and over a control.</summary>
    public bool IsTouchOverControl(int fingerId)
    {
        var touches = _world.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return IsPointerOverControl(touches[i].Position);
        return false;
    }

    /// <summary>The topmost live control under the point, or null.</summary>
    public UiElement? TopmostAt(Vec2 screen)
    {
        var targets = _world.DrawBuilder.HitTargets;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (screen.X < t.Left || screen.X > t.Right || screen.Y < t.Top || screen.Y > t.Bottom) continue;
            if (t.Element.IsDestroyed || !t.Element.SceneObject.ActiveInHierarchy) continue;
            return t.Element;
        }
        return null;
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

    private static void Click(SceneObject target)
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
}
