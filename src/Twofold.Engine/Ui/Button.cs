namespace Twofold.Engine;

/// <summary>A clickable rounded box. A click is a press and a release over the same button.</summary>
public sealed class Button : UiElement
{
    public ButtonClickedEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Whether keys and pads can put the focus on it (see <see cref="Focus"/>).</summary>
    public bool Focusable { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>0 gives square corners, 1 a half circle on the shorter side.</summary>
    public float Roundness { get; set; } = 0.4f;

    /// <summary>The colour while the pointer is pressed on the button.</summary>
    public Color PressedColor => new(Color.R * 0.85f, Color.G * 0.85f, Color.B * 0.85f, Color.A);

    /// <summary>The colour while the mouse rests over the button: a step lighter, so it answers before it is pressed.</summary>
    public Color HoverColor => Color.Lerp(Color, Color.White with { A = Color.A }, 0.16f);

    internal bool IsPressed { get; set; }

    /// <summary>The mouse is over the button (and nothing lies on top of it there).</summary>
    public bool IsHovered { get; internal set; }

    public override void Emit(DrawBuilder builder, in DrawState state)
    {
        ref var cmd = ref builder.AddScreen();
        cmd.Kind = DrawKind.Rect;
        cmd.X = state.Position.X;
        cmd.Y = state.Position.Y;
        cmd.W = Size.X * state.Scale.X;
        cmd.H = Size.Y * state.Scale.Y;
        cmd.Roundness = Roundness;
        var c = IsPressed ? PressedColor : IsHovered && Interactable ? HoverColor : Color;
        cmd.Color = c with { A = c.A * state.Alpha * (Interactable ? 1f : 0.5f) };
        cmd.Source = this;
    }

    /// <summary>Delivers a click as if the player had pressed and released the button.</summary>
    public void Click()
    {
        if (!Interactable || !IsShown) return;
        World.Pointer.RaiseButtonClicked(this);
        OnClick.Invoke(this);
    }

    /// <summary>Everything a click on the button does: its handlers, and those of the click handlers on its object.</summary>
    public void Press()
    {
        if (Interactable && IsShown) PointerTargets.Click(SceneObject);
    }

    private bool IsShown => !IsDestroyed && SceneObject.ActiveInHierarchy;
}
