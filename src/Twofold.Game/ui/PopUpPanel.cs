using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The general popup: a title, a message and up to as many buttons as it has slots, each of which
/// closes the popup and then runs its own action. Code fills it through a <see cref="ViewModel"/>,
/// or asks a yes/no question or gives a message with the two shortcuts.
/// </summary>
public sealed class PopUpPanel : ShowHidable
{
    public const string TooManyButtons = "Too Many Buttons";
    public const string No = "No";
    public const string Yes = "Yes";
    public const string Ok = "Ok";

    /// <summary>How many button slots the built popup has.</summary>
    public const int SlotCount = 3;

    private const float CardWidth = 960f;
    private const float CardHeight = 600f;
    private const float SlotY = 150f;
    private const float SlotGap = 36f;
    private const float RowWidth = CardWidth - 100f;

    // The card's rows from the top: its margin, the title, the message, its second line, the buttons.
    private const float TopMargin = 95f;
    private const float BottomMargin = 75f;
    private const float AfterTitle = 30f;
    private const float AfterMessage = 10f;
    private const float BeforeButtons = 60f;

    // A button's caption never has less room than this, however long the other captions are.
    private const float LeastButtonWidth = 240f;

    private Image? _card, _shadow;

    internal Label? _titleTxt;
    internal Label? _messageTxt;

    /// <summary>The second line of a message that has one (the text after its line break).</summary>
    internal Label? _detailTxt;
    internal List<Button> _buttons = new();
    private ScreenKeys? _keys;
    private ViewModel _mViewModel = new("", "", []);

    /// <summary>What the popup shows.</summary>
    public readonly record struct ViewModel(string Title, string Message, ViewModel.Button[] Buttons)
    {
        /// <summary>One button: its caption and what it does after closing the popup (may be null).</summary>
        public readonly record struct Button(string Title, Action? Callback);
    }

    /// <summary>
    /// The content last applied. Writing applies a new one: the texts, one slot per button (the
    /// rest switched off), and on each used slot one run-time click handler in place of the last.
    /// More buttons than slots fails with "Too Many Buttons" and changes nothing.
    /// </summary>
    public ViewModel MViewModel
    {
        get => _mViewModel;
        set => Apply(value);
    }

    // The view model's texts are shown as they are given: the callers write them in the player's
    // language (most carry values), and the popup's own answers below are looked up here.

    /// <summary>
    /// Asks a yes/no question: "No" runs callback with false, "Yes" with true; both close the popup
    /// first. The focus starts on "Yes", or on "No" when <paramref name="yesLosesSomething"/>: a
    /// question whose yes throws a game or the records away is never answered by one stray Enter,
    /// and its "Yes" is red, as a step that destroys looks. A question's lines are all in one style.
    /// </summary>
    public void ShowAsConfirmation(string title, string message, Action<bool>? callback, bool yesLosesSomething = false)
    {
        MViewModel = new ViewModel(title, message,
        [
            new ViewModel.Button(Messages.Get("No"), callback is null ? null : () => callback(false)),
            new ViewModel.Button(Messages.Get("Yes"), callback is null ? null : () => callback(true)),
        ]);
        if (yesLosesSomething)
        {
            if (_keys is not null) _keys._enter = [_buttons[0]];
            _buttons[1].Color = UiKit.Danger;
        }
        if (_detailTxt is not null && _messageTxt is not null) _detailTxt.Color = _messageTxt.Color;
        Show(true, null);
    }

    /// <summary>Gives a message with one "Ok" button, which closes the popup and runs onClose.</summary>
    public void ShowAsInfo(string title, string message, Action? onClose)
    {
        MViewModel = new ViewModel(title, message, [new ViewModel.Button(Messages.Get("Ok"), onClose)]);
        Show(true, null);
    }

    /// <summary>
    /// The popup as the game shows it: a veil, a card with the title and message, and
    /// <see cref="SlotCount"/> button slots in a row. Starts hidden. The veil is the near-opaque one
    /// of the screens that fill the screen: the card is smaller than the screens it is asked over
    /// (the menu's round buttons, the consent question's card, the settings), which would otherwise
    /// show round its edges.
    /// </summary>
    public static PopUpPanel Build(World world, SceneObject? parent)
    {
        var panel = UiKit.OverlayPanel<PopUpPanel>(world, "PopUpPanel", parent, dimColor: UiKit.Veil);
        var root = panel.SceneObject;
        panel._card = UiKit.Card(root, Vec3.Zero, new Vec2(CardWidth, CardHeight));
        panel._shadow = root.Children.FirstOrDefault(c => c.Name == "CardShadow")?.GetComponent<Image>();
        // A long title, message or address takes two lines (the message three) rather than shrink under the smallest size.
        panel._titleTxt = UiKit.Title(root, "", new Vec3(0f, -170f, 0f), RowWidth);
        UiKit.MayTake(panel._titleTxt, 2);
        panel._messageTxt = UiKit.Label(root, "Message", "", new Vec3(0f, -55f, 0f), UiKit.BodySize, RowWidth, UiKit.Caption, lines: 3);
        panel._detailTxt = UiKit.Label(root, "Detail", "", new Vec3(0f, 5f, 0f), UiKit.BodySize, RowWidth, lines: 2);
        for (int i = 0; i < SlotCount; i++)
            panel._buttons.Add(UiKit.TextButton(root, $"Button{i}", "", new Vec3(0f, SlotY, 0f), UiKit.WideButtonSize, UiKit.Neutral));
        // The rows are placed again for the lines the texts take in the new layout's zoom.
        ScreenLayout.Of(world).Follow(root, _ => panel.LayOutRows());
        // Esc (a pad's B) answers with the first button (the "No", or the only one) and the focus
        // starts on the last (the way on), once the popup is fully shown. Without buttons, Esc is
        // the player's Exit.
        var keys = root.AddComponent<ScreenKeys>();
        panel._keys = keys;
        keys._enter = WayOnFirst(panel._buttons);
        keys._back = [panel._buttons[0]];
        keys._backFallback = panel.Exit;
        keys._waitForShown = true;
        return panel;
    }

    private static Button[] WayOnFirst(List<Button> buttons) => [.. Enumerable.Reverse(buttons)];

    private void Apply(ViewModel v)
    {
        var buttons = v.Buttons ?? [];
        if (buttons.Length > _buttons.Count) throw new ArgumentException(TooManyButtons);
        if (_keys is not null) _keys._enter = WayOnFirst(_buttons);
        World.Focus.Forget(SceneObject);
        // The second line of a message stands out (an address to copy); a question sets it back.
        if (_detailTxt is not null) _detailTxt.Color = UiKit.Text;
        SetFitted(_titleTxt, v.Title, UiKit.HeadingSize);
        // A message of two lines shows as two lines: the second one (an address) under the first.
        string message = v.Message ?? "";
        int lineBreak = message.IndexOf('\n');
        SetFitted(_messageTxt, lineBreak < 0 ? message : message[..lineBreak], UiKit.BodySize);
        SetFitted(_detailTxt, lineBreak < 0 ? "" : message[(lineBreak + 1)..], UiKit.BodySize);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var slot = _buttons[i];
            bool used = i < buttons.Length;
            slot.SceneObject.SetActive(used);
            if (!used) continue;
            var callback = buttons[i].Callback;
            slot.OnClick.RemoveAllListeners();
            slot.OnClick.AddListener(() =>
            {
                // A second press while the popup is already closing would run the answer twice.
                if (CurrentShowState == ShowState.HideAnimation) return;
                Hide(true, null);
                callback?.Invoke();
            });
            if (Caption(slot) is { } caption) caption.Text = buttons[i].Title ?? "";
        }
        _used = Math.Min(buttons.Length, _buttons.Count);
        LayOutSlots(_used);
        LayOutRows();
        _mViewModel = v;
    }

    private int _used;

    // Texts come from the caller: a long one takes more lines (and is drawn smaller only when they
    // are not enough), so that it stays inside the card.
    private static void SetFitted(Label? label, string? text, float fontSize)
    {
        if (label is null) return;
        label.Text = text ?? "";
        label.FontSize = fontSize;
    }

    // The used slots share the row, centred, each as wide as its caption asks (as wide as the
    // others where they all have room), and the last one (the way on) is coloured as such.
    private void LayOutSlots(int used)
    {
        if (used == 0) return;
        float room = RowWidth - (used - 1) * SlotGap;
        float even = MathF.Min(UiKit.WideButtonSize.X, room / used);
        float padding = UiKit.WideButtonSize.Y * 0.3f;
        var widths = new float[used];
        float asked = 0f;
        for (int i = 0; i < used; i++)
        {
            float caption = UiKit.EstimateTextWidth(Caption(_buttons[i])?.Text, UiKit.ButtonTextSize);
            widths[i] = MathF.Max(MathF.Min(even, LeastButtonWidth), caption + 2f * padding);
            asked += widths[i];
        }
        // What the longer captions leave goes to the shorter ones, up to the even width; when they
        // ask for more than the row, each gives in its share.
        if (asked <= room)
        {
            float spare = room - asked;
            for (int i = 0; i < used && spare > 0f; i++)
            {
                float more = MathF.Min(spare, MathF.Max(0f, even - widths[i]));
                widths[i] += more;
                spare -= more;
            }
        }
        else
            for (int i = 0; i < used; i++) widths[i] *= room / asked;
        float total = (used - 1) * SlotGap;
        foreach (float w in widths) total += w;
        float x = -total * 0.5f;
        for (int i = 0; i < used; i++)
        {
            var slot = _buttons[i];
            slot.SceneObject.LocalPosition = slot.SceneObject.LocalPosition with { X = x + widths[i] * 0.5f };
            x += widths[i] + SlotGap;
            slot.Size = slot.Size with { X = widths[i] };
            slot.Color = i == used - 1 ? UiKit.Primary : UiKit.Neutral;
            if (Caption(slot) is { } caption)
            {
                caption.FontSize = UiKit.ButtonTextSize;
                caption.Size = caption.Size with { X = widths[i] - 2f * MathF.Min(padding, widths[i] * 0.08f) };
            }
        }
    }

    // The title, the message, its second line and the buttons stand one under the other, each row
    // as tall as the lines its text takes, and the card holds them all.
    private void LayOutRows()
    {
        if (_titleTxt is null || _messageTxt is null || _detailTxt is null) return;
        static float Tall(Label label, int lines) => UiKit.LineHeight(label) * lines;
        float title = Tall(_titleTxt, Math.Max(1, UiKit.LinesOf(_titleTxt)));
        float message = Tall(_messageTxt, Math.Max(1, UiKit.LinesOf(_messageTxt)));
        int detailLines = UiKit.LinesOf(_detailTxt);
        float detail = detailLines == 0 ? 0f : AfterMessage + Tall(_detailTxt, detailLines);
        float buttons = _used == 0 ? 0f : BeforeButtons + UiKit.WideButtonSize.Y;
        // The rows stand in the middle of the card, which is never shorter than it was built.
        float content = TopMargin + title + AfterTitle + message + detail + buttons + BottomMargin;
        float height = MathF.Max(CardHeight, content);
        float y = -content * 0.5f + TopMargin;
        Place(_titleTxt, y + title * 0.5f);
        y += title + AfterTitle;
        Place(_messageTxt, y + message * 0.5f);
        y += message;
        if (detailLines > 0) Place(_detailTxt, y + detail - Tall(_detailTxt, detailLines) * 0.5f);
        y += detail;
        foreach (var slot in _buttons) slot.SceneObject.LocalPosition = slot.SceneObject.LocalPosition with { Y = y + BeforeButtons + UiKit.WideButtonSize.Y * 0.5f };
        if (_card is not null) _card.Size = _card.Size with { Y = height };
        if (_shadow is not null) _shadow.Size = _shadow.Size with { Y = height };
    }

    private static void Place(Label label, float y) => label.SceneObject.LocalPosition = label.SceneObject.LocalPosition with { Y = y };

    /// <summary>The button's caption: the first label on it or under it.</summary>
    private static Label? Caption(Button button) => button.SceneObject.GetComponentInChildren<Label>();
}
