namespace Twofold.Engine;

/// <summary>
/// The one screen-space button that keys and pads act on. The game names the object whose
/// buttons take part (its scope, the screen on top) and the control to start on; the buttons are
/// found under the scope as the screen stands (on, enabled and not faded out), so a screen never
/// lists them. A direction moves the focus to the nearest control that way, a press clicks it as
/// the pointer would, and the pointer moving onto a control brings the focus there. The focused
/// control gets a ring in the draw list while <see cref="RingShown"/> says so.
/// </summary>
public sealed class Focus
{
    // The distance along the way pressed counts this many times (squared) the distance sideways:
    // the next row wins over a farther one, and within a row the control most in line.
    private const float AlongWeight = 13f;

    // Controls within this slope of the way pressed (about 51 degrees) come first.
    private const float ConeSlope = 1.25f;

    private readonly World _world;
    private readonly List<Button> _controls = new();
    private SceneObject? _scope;
    private Button? _current;
    private long _keysTakenIn = -1;

    // The scope before this one and its control: coming back from a screen opened over another
    // (the settings over the menu) finds the focus where it was.
    private SceneObject? _lastScope;
    private Button? _lastCurrent;

    internal Focus(World world) => _world = world;

    /// <summary>
    /// True once a screen has acted on this frame's keys: a screen that a key has just brought up
    /// must not act on the same key again.
    /// </summary>
    public bool KeysTaken => _keysTakenIn == _world.Time.FrameCount;

    /// <summary>Marks this frame's keys as used.</summary>
    public void TakeKeys() => _keysTakenIn = _world.Time.FrameCount;

    /// <summary>The object whose buttons take the focus, or null when no screen takes keys.</summary>
    public SceneObject? Scope => _scope;

    /// <summary>The focused control, or null when none is there to press.</summary>
    public Button? Current => IsUsable(_current) ? _current : null;

    /// <summary>Whether the focused control is drawn with its ring.</summary>
    public bool RingShown { get; set; } = true;

    /// <summary>The colour of the ring.</summary>
    public Color RingColor { get; set; } = Color.White;

    /// <summary>The object the ring goes round this frame, or null.</summary>
    internal SceneObject? RingTarget => RingShown && Current is { } c ? c.SceneObject : null;

    /// <summary>
    /// Names the scope. A new scope (or one whose focused control has gone) starts on
    /// <paramref name="start"/> when it is a control of the scope, else on the scope's first
    /// control; going back to the scope named before this one finds its control again.
    /// </summary>
    public void SetScope(SceneObject? scope, Button? start)
    {
        if (scope == _scope && (scope is null || IsUsable(_current))) return;
        if (scope != _scope)
        {
            var (backTo, backOn) = (_lastScope, _lastCurrent);
            (_lastScope, _lastCurrent) = (_scope, _current);
            _scope = scope;
            if (scope is not null && scope == backTo && IsUsable(backOn))
            {
                _current = backOn;
                return;
            }
        }
        _current = scope is null ? null : IsUsable(start) ? start : First();
    }

    /// <summary>
    /// Forgets where the focus stood in the scope, so that the next time it is named it starts
    /// afresh: a shared panel that now asks something new keeps nothing of the last question.
    /// </summary>
    public void Forget(SceneObject scope)
    {
        if (_lastScope == scope) (_lastScope, _lastCurrent) = (null, null);
        if (_scope == scope) _current = null;
    }

    /// <summary>Puts the focus on a control of the scope; false (and no change) for one outside it or not usable.</summary>
    public bool Set(Button? control)
    {
        if (!IsUsable(control)) return false;
        _current = control;
        return true;
    }

    /// <summary>
    /// Moves the focus one step the way an arrow key or the D-pad was pressed this frame, and takes
    /// the keys when it moved; false when nothing was pressed or there is no control that way.
    /// </summary>
    public bool MoveByKeys(Input input)
    {
        int dx = 0, dy = 0;
        if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.PadLeft)) dx = -1;
        else if (input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.PadRight)) dx = 1;
        else if (input.WasKeyPressed(Key.Up) || input.WasKeyPressed(Key.PadUp)) dy = -1;
        else if (input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.PadDown)) dy = 1;
        if (!Move(dx, dy)) return false;
        TakeKeys();
        return true;
    }

    /// <summary>
    /// Moves the focus to the nearest control in the direction (screen pixels, y downward), and
    /// returns false when there is none that way: the focus then stays.
    /// </summary>
    public bool Move(int dx, int dy)
    {
        if (dx == 0 && dy == 0) return false;
        var from = Current;
        if (from is null)
        {
            _current = First();
            return _current is not null;
        }
        Gather();
        var origin = from.SceneObject.Position;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        float ux = dx / length, uy = dy / length;
        // Controls within the cone of the way pressed come first; only when there are none does
        // one farther off to the side take the focus.
        // Left and right keep to the row first: a control beside this one (their heights
        // overlap) wins over a nearer one a row up or down, so the two halves of a row reach
        // each other.
        bool acrossRow = dy == 0;
        Button? best = null, wide = null, inRow = null;
        float bestCost = float.PositiveInfinity, wideCost = float.PositiveInfinity, rowCost = float.PositiveInfinity;
        foreach (var c in _controls)
        {
            if (c == from) continue;
            var p = c.SceneObject.Position;
            float ox = p.X - origin.X, oy = p.Y - origin.Y;
            float along = ox * ux + oy * uy;
            if (along <= 1f) continue;
            float sideways = MathF.Abs(ox * uy - oy * ux);
            float cost = AlongWeight * along * along + sideways * sideways;
            if (acrossRow && MathF.Abs(oy) * 2f < from.Size.Y + c.Size.Y && cost < rowCost)
            {
                rowCost = cost;
                inRow = c;
            }
            if (sideways <= along * ConeSlope && cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
            if (cost < wideCost)
            {
                wideCost = cost;
                wide = c;
            }
        }
        best = inRow ?? best ?? wide;
        if (best is null) return false;
        _current = best;
        return true;
    }

    /// <summary>Clicks the focused control as the pointer would; false when there is none.</summary>
    public bool Press()
    {
        var c = Current;
        if (c is null) return false;
        c.Press();
        return true;
    }

    /// <summary>The scope's controls as they stand, in tree order (for reports and tests).</summary>
    public IReadOnlyList<Button> Controls()
    {
        Gather();
        return _controls.ToArray();
    }

    /// <summary>The pointer moved onto a control of the scope: the focus goes there.</summary>
    internal void FollowPointer()
    {
        var input = _world.Input;
        if (_scope is null || !input.PointerMoved) return;
        for (var o = _world.Pointer.TopmostAt(input.PointerPosition)?.SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { } button)
            {
                Set(button);
                return;
            }
        }
    }

    private Button? First()
    {
        Gather();
        return _controls.Count > 0 ? _controls[0] : null;
    }

    private bool IsUsable(Button? b) =>
        b is not null && !b.IsDestroyed && b.Interactable && b.Focusable && _scope is not null && b.SceneObject.ActiveInHierarchy && Within(b.SceneObject);

    private bool Within(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == _scope) return true;
            // A faded-out part of a screen shows nothing and takes no focus.
            if (o.GetComponent<UiGroup>() is { Alpha: <= 0f }) return false;
        }
        return false;
    }

    private void Gather()
    {
        _controls.Clear();
        if (_scope is not null) Gather(_scope);
    }

    private void Gather(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.GetComponent<UiGroup>() is { Alpha: <= 0f }) return;
        if (obj.GetComponent<Button>() is { Interactable: true, Focusable: true } b && !b.IsDestroyed) _controls.Add(b);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i]);
    }
}
