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

    /// <summary>
    /// How many lines the text may take. A text too wide for its box is drawn smaller on one line,
    /// down to <see cref="ShrinkLimit"/>; one that would be smaller still is broken at its spaces
    /// onto up to this many lines (see <see cref="TextLines"/>). The room under the first line is
    /// the owner's to leave.
    /// </summary>
    public int MaxLines { get; set; } = 1;

    /// <summary>
    /// The smallest size, in the picture's pixels at the player's text size, a label of more lines
    /// draws its text at on one line before it breaks it; unless set, it breaks a text as soon as
    /// the text does not fit.
    /// </summary>
    public float ShrinkLimit { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// The least share of its size the text is drawn at on one line (<see cref="ShrinkLimit"/> over
    /// its size at rest): the same while its panel scales in, so its lines do not change meanwhile.
    /// </summary>
    public float MinFit => float.IsPositiveInfinity(ShrinkLimit) ? 1f : MathF.Min(1f, ShrinkLimit / (FontSize * World.TextScale));

    // The text as last broken, kept while the text and its box's shape stay (a panel scaling in keeps them).
    private string? _brokenFrom;
    private float _brokenShape, _brokenMinFit;
    private int _brokenLines;
    private string _broken = "";

    public override void Emit(DrawBuilder builder, in DrawState state)
    {
        string text = Text;
        if (text.Length == 0) return;
        float fontSize = FontSize * state.Scale.Y * state.TextScale;
        float width = Size.X * state.Scale.X;
        if (MaxLines > 1) text = Broken(text, fontSize, width);
        ref var cmd = ref builder.AddScreen();
        cmd.Kind = DrawKind.Text;
        cmd.X = state.Position.X;
        cmd.Y = state.Position.Y;
        cmd.W = width;
        cmd.H = Size.Y * state.Scale.Y;
        cmd.Text = text;
        cmd.FontSize = fontSize;
        cmd.Align = Align;
        cmd.Color = Color with { A = Color.A * state.Alpha };
        cmd.Source = this;
    }

    private string Broken(string text, float fontSize, float width)
    {
        if (!(fontSize > 0f)) return text;
        float shape = width / fontSize;
        float minFit = MinFit;
        if (ReferenceEquals(text, _brokenFrom) && MathF.Abs(shape - _brokenShape) <= shape * 1e-4f && _brokenLines == MaxLines && _brokenMinFit == minFit)
            return _broken;
        _brokenFrom = text;
        _brokenShape = shape;
        _brokenLines = MaxLines;
        _brokenMinFit = minFit;
        _broken = TextLines.Break(text, fontSize, width, MaxLines, minFit, World.MeasureText);
        return _broken;
    }
}
