using System.Globalization;

namespace Twofold.Engine;

/// <summary>A text label on the screen.</summary>
public sealed class Label : UiElement
{
    private string _text = "";
    private long _number;
    private bool _numberUnwritten;

    public Label() => BlocksPointer = false;

    public string Text
    {
        get
        {
            if (_numberUnwritten)
            {
                _text = _number.ToString(CultureInfo.InvariantCulture);
                _numberUnwritten = false;
            }
            return _text;
        }
        set
        {
            _text = value;
            _numberUnwritten = false;
        }
    }

    /// <summary>
    /// Shows a whole number. Its text is written out only when it is read (by the draw list, when
    /// the window draws), so a number that changes every frame costs nothing until it is shown.
    /// </summary>
    public void SetNumber(long value)
    {
        _number = value;
        _numberUnwritten = true;
    }

    /// <summary>Text height in pixels, before the object's scale.</summary>
    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public override void Emit(DrawBuilder builder, in DrawState state)
    {
        if (Text.Length == 0) return;
        ref var cmd = ref builder.AddScreen();
        cmd.Kind = DrawKind.Text;
        cmd.X = state.Position.X;
        cmd.Y = state.Position.Y;
        cmd.W = Size.X * state.Scale.X;
        cmd.H = Size.Y * state.Scale.Y;
        cmd.Text = Text;
        cmd.FontSize = FontSize * state.Scale.Y * state.TextScale;
        cmd.Align = Align;
        cmd.Color = Color with { A = Color.A * state.Alpha };
        cmd.Source = this;
    }
}
