using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The settings, from the menu's gear and the pause screen: the language, sound and its volume, colour-blind
/// safe colours, reduced motion, more time for the continue offer, full screen, pausing when the
/// window is left, recording each run, the four game keys, the ad question asked again and a reset of the records.
/// Every change is stored at once under its own key (see <see cref="PlayerSettings"/>) and holds
/// at once. The screen it came from stays beneath it, and Back (or Esc) goes back there.
/// </summary>
public sealed class SettingsPanel : ShowHidable
{
    /// <summary>The reset question's title, in the player's language.</summary>
    public static string ResetTitle => Messages.Get("Reset records?");

    // Translators: two lines: on one it would be set too small to read on the question's card.
    public static string ResetMessage => Messages.Get("The best score and every\ngame record go.");

    public static string ResetDone => Messages.Get("The records are cleared.");

    /// <summary>The sound row's name, in the player's language.</summary>
    public static string SoundText => Messages.Get("Sound");

    /// <summary>The sound row's name when there is no sound device: the switch and volume still move, but nothing plays.</summary>
    public static string NoDeviceText => Messages.Get("Sound (no device)");

    // Nearly the picture's width: the rows' names run long in some languages.
    private const float CardWidth = 1040f;
    private const float CardHeight = 1890f;
    private const float LabelLeft = -500f;
    private const float ValueWidth = 340f;
    private const float ValueX = -LabelLeft - ValueWidth * 0.5f;
    private const float LabelWidth = ValueX - ValueWidth * 0.5f - 20f - LabelLeft;

    // The language's row: a short word, and a value wider than the other rows' that ends where theirs do.
    private const float LanguageValueWidth = 560f;
    private const float LanguageValueX = ValueX + ValueWidth * 0.5f - LanguageValueWidth * 0.5f;
    private const float LanguageLabelWidth = LanguageValueX - LanguageValueWidth * 0.5f - 20f - LabelLeft;
    // With the rows' step, room for the focus ring between one row's button and the next.
    private const float RowHeight = 82f;

    /// <summary>The keys' reset and the text size: tall enough for captions of two lines.</summary>
    private const float PairRowHeight = 128f;

    /// <summary>Two buttons side by side share the row's width, clear of each other by more than a focus ring.</summary>
    private const float PairGap = 24f;

    /// <summary>How far a paired button's caption keeps from its round ends.</summary>
    private const float PairInset = 16f;

    /// <summary>The least a paired button is given, whatever its partner's caption asks.</summary>
    private const float PairLeast = 300f;

    // A switch's knob, inset in its track, and its word in the room the knob leaves.
    private const string KnobName = "Knob";
    private const float KnobSide = RowHeight - 20f;
    private const float KnobX = ValueWidth * 0.5f - RowHeight * 0.5f;
    private const float SwitchTextX = RowHeight * 0.5f - 10f;

    // How far a focus ring reaches beyond its control (its gap and its thickness), and a little air.
    private const float DrawRingClearance = DrawBuilder.RingGap + DrawBuilder.RingThickness + 4f;

    /// <summary>The size of the screen's texts: its smallest stays readable on a handheld's screen.</summary>
    public const float TextSize = UiKit.SmallestTextSize;

    internal Button? _languageBtn;
    internal Button? _soundBtn;
    internal Label? _soundTxt;
    internal Button? _volumeDownBtn;
    internal Button? _volumeUpBtn;
    internal Label? _volumeTxt;
    internal Button? _paletteBtn;
    internal Button? _motionBtn;
    internal Button? _moreTimeBtn;
    internal Button? _fullscreenBtn;
    internal Button? _awayPauseBtn;
    internal Button? _recordRunsBtn;
    internal readonly Button?[] _keyBtns = new Button?[4];
    internal readonly Label?[] _keyLabels = new Label?[4];
    internal Button? _resetKeysBtn;
    internal Button? _guideBtn;
    internal Button? _textSizeBtn;
    internal Button? _adsBtn;
    internal Button? _resetBtn;
    internal Button? _backBtn;
    internal Label? _messageTxt;

    // The action whose key is being bound, and the first frame that may give the key (the press
    // that started the binding must not be taken as the new key).
    private KeyAction? _binding;
    private long _bindFrom;

    // The message shown, as it is written in the player's language: written again at a change of it.
    private Func<string>? _message;

    /// <summary>The action whose new key the screen waits for, or null.</summary>
    public KeyAction? Binding => _binding;

    /// <summary>The last message of the screen (a refused key, a reset done), or "".</summary>
    public string Message => _messageTxt?.Text ?? "";

    private PlayerSettings Settings => PlayerSettings.Of(World);

    private KeyBindings Bindings => KeyBindings.Of(World);

    public override void Show(bool animate, Action? completed)
    {
        StopBinding();
        Say(null);
        base.Show(animate, completed);
        Refresh();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Settings.Changed += OnSettingChanged;
        AudioManager.SoundStateChanged += OnSoundChanged;
        Translations.Of(World).Changed += OnLanguageChanged;
    }

    protected override void OnDisabled()
    {
        Translations.Of(World).Changed -= OnLanguageChanged;
        AudioManager.SoundStateChanged -= OnSoundChanged;
        Settings.Changed -= OnSettingChanged;
        base.OnDisabled();
    }

    // It answers keys and clicks, and follows what they change.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFrameTick()
    {
        if (_binding is not { } action || World.Time.FrameCount < _bindFrom) return;
        var input = World.Input;
        var key = input.FirstKeyPressed();
        if (key == Key.None) return;
        World.Focus.TakeKeys();
        StopBinding();
        // Esc, or a pad's B, leaves the key as it was.
        if (key is Key.PadB || (key == Key.Escape && Bindings.Bound(action) != Key.Escape))
        {
            Say(null);
            Refresh();
            return;
        }
        string? refused = Bindings.TryBind(action, key);
        if (refused is not null) Say(() => refused);
        else Say(() => Messages.Format("{0}: {1}", KeyBindings.ShownTitle(action), KeyBindings.Name(key)));
        Refresh();
    }

    // ---------------------------------------------------------------- handlers

    /// <summary>
    /// The next language of the list, round from the last to the first: every screen shows it at
    /// once, and it is kept for the next launch. Before any choice the game speaks the system's
    /// language (or English), and the row names the language it speaks.
    /// </summary>
    public void OnClickLanguage() => Change(() =>
    {
        // From the one chosen, which may not be the one shown: a language whose texts could not be
        // read shows in English, and the next press goes on past it rather than choosing it again.
        var from = Settings.Language ?? Translations.Of(World).Language;
        var all = GameLanguages.All;
        int at = -1;
        for (int i = 0; i < all.Count; i++)
            if (all[i] == from) at = i;
        Settings.Language = all[(at + 1) % all.Count];
    });

    public void OnClickSound() => Change(() => AudioManager.IsSoundEnable = !AudioManager.IsSoundEnable);

    public void OnClickVolumeDown() => Change(() => Settings.EffectsVolume -= PlayerSettings.VolumeStep);

    public void OnClickVolumeUp() => Change(() => Settings.EffectsVolume += PlayerSettings.VolumeStep);

    public void OnClickPalette() => Change(() => Settings.Palette = Settings.Palette == BlockPalette.Standard ? BlockPalette.ColourSafe : BlockPalette.Standard);

    public void OnClickReducedMotion() => Change(() => Settings.ReducedMotion = !Settings.ReducedMotion);

    /// <summary>The next text size, round from the largest to the game's own: every screen's text follows at once.</summary>
    public void OnClickTextSize() => Change(() => Settings.TextSize = Settings.NextTextSize);

    public void OnClickMoreTime() => Change(() => Settings.MoreTime = !Settings.MoreTime);

    public void OnClickAwayPause() => Change(() => Settings.PauseOnFocusLoss = !Settings.PauseOnFocusLoss);

    /// <summary>Each run recorded for its crash report, or not: off stops this run's recording and removes the recordings kept.</summary>
    public void OnClickRecordRuns() => Change(() => Settings.RecordRuns = !Settings.RecordRuns);

    /// <summary>Full screen on or off: the window follows at once, and the choice is kept.</summary>
    public void OnClickFullscreen() => Change(() =>
    {
        bool on = !World.Application.Fullscreen;
        World.Application.Fullscreen = on;
        Settings.Fullscreen = on;
    });

    /// <summary>Waits for the next key, which becomes the action's own (or is refused with a message).</summary>
    public void OnClickKey(KeyAction action)
    {
        _binding = action;
        _bindFrom = World.Time.FrameCount + 1;
        // Translators: {0} is the action ("Drop"), {1} the key that leaves it as it was ("Esc").
        Say(() => Messages.Format("Press a key for {0} ({1} keeps it).", KeyBindings.ShownTitle(action), KeyBindings.Name(Key.Escape)));
        Refresh();
    }

    public void OnClickResetKeys() => Change(() =>
    {
        Bindings.ResetToDefaults();
        Say(() => Messages.Get("The keys are back to their defaults."));
    });

    /// <summary>"Show the guide again": the next Play on the menu starts the guided game.</summary>
    public void OnClickGuideAgain()
    {
        Settings.AskForGuide();
        Say(() => Messages.Get("The guide starts at the next Play."));
    }

    /// <summary>Asks the ad question again; the answer is stored and the ads are prepared again with it.</summary>
    public void OnClickAdPreferences()
    {
        StopBinding();
        var consent = SharedUIManager.ConsentPanel;
        if (!consent.Showing) consent.Show(true, null);
    }

    /// <summary>After a yes to the question, clears the best score and the game records; the settings stay.</summary>
    public void OnClickReset()
    {
        StopBinding();
        var world = World;
        SharedUIManager.PopUpPanel.ShowAsConfirmation(ResetTitle, ResetMessage, yes =>
        {
            if (!yes) return;
            GameManager.ResetRecords(world);
            if (this.IsAlive()) Say(() => ResetDone);
        }, yesLosesSomething: true);
    }

    public void OnClickBack()
    {
        StopBinding();
        if (CurrentShowState != ShowState.HideAnimation) Hide(true, null);
    }

    private void Change(Action change)
    {
        StopBinding();
        change();
        Refresh();
    }

    private void StopBinding() => _binding = null;

    // The message is kept as it is written, so a change of language writes it again.
    private void Say(Func<string>? message)
    {
        _message = message;
        if (_messageTxt is not null) _messageTxt.Text = message?.Invoke() ?? "";
    }

    private void OnSettingChanged(string key) => Refresh();

    private void OnLanguageChanged()
    {
        Say(_message);
        Refresh();
    }

    private void OnSoundChanged(bool enabled) => Refresh();

    /// <summary>Every value as it is stored now.</summary>
    private void Refresh()
    {
        // The language in its own name, the same in every language.
        Caption(_languageBtn, Messages.Same(Translations.Of(World).Language.OwnName));
        if (_soundTxt is not null) _soundTxt.Text = World.Audio.HasDevice ? SoundText : NoDeviceText;
        Switch(_soundBtn, AudioManager.IsSoundEnable);
        if (_volumeTxt is not null) _volumeTxt.Text = Settings.EffectsVolume.ToString(CultureInfo.InvariantCulture) + "%";
        Switch(_paletteBtn, Settings.Palette == BlockPalette.ColourSafe);
        Switch(_motionBtn, Settings.ReducedMotion);
        Switch(_moreTimeBtn, Settings.MoreTime);
        Switch(_fullscreenBtn, World.Application.Fullscreen);
        Switch(_awayPauseBtn, Settings.PauseOnFocusLoss);
        Switch(_recordRunsBtn, Settings.RecordRuns);
        Caption(_textSizeBtn, TextSizeText(Settings.TextSize));
        SharePairs();
        for (int i = 0; i < _keyBtns.Length; i++)
        {
            var action = (KeyAction)i;
            if (_keyLabels[i] is { } row) row.Text = KeyBindings.ShownTitle(action);
            Caption(_keyBtns[i], _binding == action ? "..." : KeyBindings.Name(Bindings.Bound(action)));
        }
    }

    /// <summary>The text size button's words for a size in percent.</summary>
    public static string TextSizeText(int percent) => Messages.Format("Text size {0}%", percent);

    // Translators: the word on a settings switch.
    private static string OnOff(bool on) => on ? Messages.Get("On") : Messages.Get("Off");

    /// <summary>
    /// A switch shows its state by more than its word: on, it is green with its knob at the right;
    /// off, it is the quiet grey with its knob at the left.
    /// </summary>
    private static void Switch(Button? button, bool on)
    {
        if (button is null) return;
        button.Color = on ? UiKit.Primary : UiKit.Neutral;
        float side = on ? 1f : -1f;
        foreach (var part in button.SceneObject.Children)
        {
            if (part.Name == KnobName)
            {
                part.LocalPosition = part.LocalPosition with { X = side * KnobX };
                if (part.GetComponent<Image>() is { } knob) knob.Color = on ? UiKit.Text : UiKit.Caption;
            }
            else if (part.GetComponent<Label>() is { } label)
            {
                label.Text = OnOff(on);
                part.LocalPosition = part.LocalPosition with { X = -side * SwitchTextX };
            }
        }
    }

    private static void Caption(Button? button, string text)
    {
        if (button?.SceneObject.GetComponentInChildren<Label>() is { } label) label.Text = text;
    }

    // ---------------------------------------------------------------- building

    /// <summary>The settings screen as the game shows it, hidden, over the other screens of the layer.</summary>
    public static SettingsPanel Build(World world, SceneObject layer)
    {
        var panel = UiKit.OverlayPanel<SettingsPanel>(world, "SettingsPanel", layer, dimColor: UiKit.Veil);
        // Opened from the pause screen at a time scale of 0: its fade runs on real time.
        panel.anim!.UpdateMode = AnimatorUpdateMode.Unscaled;
        var root = panel.SceneObject;
        UiKit.Card(root, Vec3.Zero, new Vec2(CardWidth, CardHeight));
        UiKit.Title(root, "Settings", new Vec3(0f, -875f, 0f), CardWidth - 100f);

        float y = -765f;
        const float step = 100f;
        // The volume's row, the message and the wide buttons keep their own, wider spacing.
        const float wideStep = 108f;
        // First, where a player who cannot read the language shown looks first. Its word is short
        // in every language, and its value wide enough for the longest name ("Português (Brasil)"),
        // yet over the sound switch, so that Down goes on to it.
        // A little higher than a step above the sound's row, whose name may take two lines under its wide value.
        const float languageRise = 12f;
        Row(UiKit.Label(root, "LabelLanguage", "Language", Vec3.Zero, TextSize, LanguageLabelWidth), y - languageRise, LanguageLabelWidth);
        panel._languageBtn = UiKit.TextButton(root, "LanguageButton", "", new Vec3(LanguageValueX, y - languageRise, 0f), new Vec2(LanguageValueWidth, RowHeight), UiKit.Neutral, null, TextSize);
        panel._languageBtn.OnClick.AddSceneHandler(panel.OnClickLanguage);
        y += step;
        // The sound row's name says whether there is a device: Refresh writes it.
        panel._soundTxt = UiKit.Label(root, "LabelSound", "", Vec3.Zero, TextSize, LabelWidth);
        panel._soundBtn = Toggle(root, "SoundButton", panel._soundTxt, y, panel.OnClickSound);
        y += wideStep; // as far below the switch as ever, so that Down from it takes the volume's minus
        Row(UiKit.Label(root, "LabelVolume", "Volume", Vec3.Zero, TextSize, LabelWidth), y);
        // The minus lies under the sound switch, near enough in line that Down from the switch
        // takes it, so the arrows go down the rows through it; the two stand far enough apart
        // that their focus rings keep clear of the number between them.
        const float volumeReach = 130f;
        panel._volumeDownBtn = Small(root, "VolumeDown", "\u2212", ValueX - volumeReach, y, panel.OnClickVolumeDown);
        panel._volumeTxt = UiKit.Label(root, "Volume", "", new Vec3(ValueX, y, 0f), TextSize, 2f * (volumeReach - RowHeight * 0.5f - DrawRingClearance));
        panel._volumeUpBtn = Small(root, "VolumeUp", "+", ValueX + volumeReach, y, panel.OnClickVolumeUp);
        y += step;
        panel._paletteBtn = Toggle(root, "PaletteButton", UiKit.Label(root, "LabelPalette", "Colour-blind safe", Vec3.Zero, TextSize, LabelWidth), y, panel.OnClickPalette);
        y += step;
        panel._motionBtn = Toggle(root, "MotionButton", UiKit.Label(root, "LabelMotion", "Reduced motion", Vec3.Zero, TextSize, LabelWidth), y, panel.OnClickReducedMotion);
        y += step;
        panel._moreTimeBtn = Toggle(root, "MoreTimeButton", UiKit.Label(root, "LabelMoreTime", "More time", Vec3.Zero, TextSize, LabelWidth), y, panel.OnClickMoreTime);
        y += step;
        panel._fullscreenBtn = Toggle(root, "FullscreenButton", UiKit.Label(root, "LabelFullscreen", "Full screen", Vec3.Zero, TextSize, LabelWidth), y, panel.OnClickFullscreen);
        y += step;
        panel._awayPauseBtn = Toggle(root, "AwayPauseButton", UiKit.Label(root, "LabelAwayPause", "Pause when away", Vec3.Zero, TextSize, LabelWidth), y, panel.OnClickAwayPause);
        y += step;
        panel._recordRunsBtn = Toggle(root, "RecordRunsButton", UiKit.Label(root, "LabelRecordRuns", "Record runs", Vec3.Zero, TextSize, LabelWidth), y, panel.OnClickRecordRuns);
        y += step;
        for (int i = 0; i < panel._keyBtns.Length; i++)
        {
            var action = (KeyAction)i;
            // The action's name is written by Refresh, in the player's language.
            panel._keyLabels[i] = Row(UiKit.Label(root, "Label" + action, "", Vec3.Zero, TextSize, LabelWidth), y);
            panel._keyBtns[i] = Value(root, action + "Key", y, () => panel.OnClickKey(action));
            y += step;
        }
        // The keys' reset under the keys; beside it, the size of every text. Each pair of buttons
        // shares its row by the length of their captions (see SharePairs).
        // The two are a little taller than a row, from its top, so that their captions may take two
        // lines where a language's words run long; the message stands between them and the next pair.
        var half = new Vec2((CardWidth - 40f - PairGap) * 0.5f, RowHeight);
        var pair = half with { Y = PairRowHeight };
        y += (PairRowHeight - RowHeight) * 0.5f;
        panel._resetKeysBtn = UiKit.TextButton(root, "ResetKeysButton", "Reset keys", new Vec3(-LabelLeft - half.X * 0.5f, y, 0f), pair, UiKit.Neutral, null, TextSize);
        panel._resetKeysBtn.OnClick.AddSceneHandler(panel.OnClickResetKeys);
        panel._textSizeBtn = UiKit.TextButton(root, "TextSizeButton", "", new Vec3(LabelLeft + half.X * 0.5f, y, 0f), pair, UiKit.Neutral, null, TextSize);
        panel._textSizeBtn.OnClick.AddSceneHandler(panel.OnClickTextSize);
        foreach (var button in (ReadOnlySpan<Button>)[panel._resetKeysBtn, panel._textSizeBtn])
            if (button.SceneObject.GetComponentInChildren<Label>() is { } caption) UiKit.MayTake(caption, 2);
        y += PairRowHeight * 0.5f + 16f;
        panel._messageTxt = UiKit.Label(root, "Message", "", new Vec3(0f, y, 0f), TextSize, CardWidth - 100f, UiKit.Gold);
        y += 81f;
        // Tall enough for captions of two lines, where a language's words run long.
        var wide = half with { Y = 132f };
        float pairX = -LabelLeft - half.X * 0.5f;
        panel._adsBtn = UiKit.TextButton(root, "AdsButton", "Ad preferences", new Vec3(-pairX, y, 0f), wide, UiKit.Secondary, null, TextSize);
        panel._adsBtn.OnClick.AddSceneHandler(panel.OnClickAdPreferences);
        panel._resetBtn = UiKit.TextButton(root, "ResetButton", "Reset records", new Vec3(pairX, y, 0f), wide, UiKit.Danger, null, TextSize);
        panel._resetBtn.OnClick.AddSceneHandler(panel.OnClickReset);
        y += 146f;
        // The guided game again, beside the way back (the rows above have no room left).
        panel._guideBtn = UiKit.TextButton(root, "GuideButton", "Show the guide", new Vec3(-pairX, y, 0f), new Vec2(half.X, 120f), UiKit.Neutral, null, TextSize);
        panel._guideBtn.OnClick.AddSceneHandler(panel.OnClickGuideAgain);
        panel._backBtn = UiKit.TextButton(root, "BackButton", "Back", new Vec3(pairX, y, 0f), new Vec2(half.X, 120f), UiKit.Primary, null, TextSize);
        panel._backBtn.OnClick.AddSceneHandler(panel.OnClickBack);

        var keys = root.AddComponent<ScreenKeys>();
        keys._back = [panel._backBtn];
        keys._focusStart = [panel._languageBtn];
        keys._capturing = () => panel._binding is not null;
        panel._pairs = [(panel._textSizeBtn, panel._resetKeysBtn), (panel._adsBtn, panel._resetBtn), (panel._guideBtn, panel._backBtn)];
        FollowLayout(panel, root, firstRowY: panel._languageBtn.SceneObject.LocalPosition.Y, levelWithKeysY: panel._soundBtn.SceneObject.LocalPosition.Y, firstKeyRowY: panel._keyBtns[0]!.SceneObject.LocalPosition.Y,
                     lastKeyRowY: panel._resetKeysBtn.SceneObject.LocalPosition.Y, firstButtonsY: panel._messageTxt.SceneObject.LocalPosition.Y);
        return panel;
    }

    /// <summary>The wide card: both columns of rows side by side, the buttons under the keys.</summary>
    private static readonly Vec2 WideCard = new(2 * CardWidth + 40f, 1180f);

    /// <summary>How far the wide card's columns stand from its middle, and how far everything moves down to stand in its middle.</summary>
    private const float WideColumnOffset = CardWidth * 0.5f;
    private const float WideDown = 360f;

    /// <summary>
    /// In a wide window the rows stand in two columns, the language, sound and play switches on the
    /// left and the keys on the right with the buttons under them: half as tall, so a
    /// larger text size can draw the whole card larger. The arrows go left and right between the
    /// columns as they stand.
    /// </summary>
    private static void FollowLayout(SettingsPanel panel, SceneObject root, float firstRowY, float levelWithKeysY, float firstKeyRowY, float lastKeyRowY, float firstButtonsY)
    {
        // The keys' column starts level with the sound's switch, the language's row above it: the two columns end level.
        float rise = firstKeyRowY - levelWithKeysY;
        float buttonsRise = firstButtonsY - (lastKeyRowY - rise + 100f); // the buttons come up under the keys
        var parts = new List<(SceneObject Part, Vec3 Tall)>();
        foreach (var part in root.Children)
            if (part.Name is not ("Dimmer" or "Card" or "CardShadow")) parts.Add((part, part.LocalPosition));
        var card = root.Children.First(c => c.Name == "Card").GetComponent<Image>()!;
        var shadow = root.Children.First(c => c.Name == "CardShadow").GetComponent<Image>()!;
        ScreenLayout.Of(root.World).Follow(root, layout =>
        {
            bool wide = layout.IsWide && layout.Width - 100f >= WideCard.X;
            foreach (var (part, tall) in parts)
            {
                var at = tall;
                if (wide && tall.Y >= firstRowY - 1f)
                {
                    if (tall.Y < firstKeyRowY - 1f) at = tall with { X = tall.X - WideColumnOffset };
                    else if (tall.Y <= lastKeyRowY + 1f) at = new Vec3(tall.X + WideColumnOffset, tall.Y - rise, 0f);
                    else at = new Vec3(tall.X + WideColumnOffset, tall.Y - buttonsRise, 0f);
                }
                if (wide) at = at with { Y = at.Y + WideDown };
                part.LocalPosition = at;
            }
            card.Size = wide ? WideCard : new Vec2(CardWidth, CardHeight);
            shadow.Size = card.Size;
            UiKit.Centre(root, layout);
            panel._pairsMiddle = wide ? WideColumnOffset : 0f;
            panel.SharePairs();
        });
    }

    // The button pairs, left and right, and the middle of the column they stand in.
    private (Button Left, Button Right)[] _pairs = [];
    private float _pairsMiddle;

    /// <summary>
    /// Each pair of buttons shares its row by what their captions ask, at the text size drawn, so
    /// that a long caption beside a short one still stands whole; when the two ask more than the
    /// row has, each gets its share of it by its length.
    /// </summary>
    private void SharePairs()
    {
        float row = CardWidth - 40f - PairGap;
        float scale = World.TextScale / (SceneObject.GetComponent<UiGroup>()?.TextZoom ?? 1f);
        foreach (var (left, right) in _pairs)
        {
            float a = Asks(left, scale), b = Asks(right, scale);
            // Captions that may take two lines ask for their longer line where one line each is too long.
            if (a + b > row) (a, b) = (Asks(left, scale, broken: true), Asks(right, scale, broken: true));
            float leftWidth = a + b <= row
                ? Math.Clamp(row * 0.5f, a, row - b)
                : row * a / (a + b);
            leftWidth = Math.Clamp(leftWidth, PairLeast, row - PairLeast);
            Place(left, leftWidth, _pairsMiddle + LabelLeft + leftWidth * 0.5f);
            Place(right, row - leftWidth, _pairsMiddle - LabelLeft - (row - leftWidth) * 0.5f);
        }
    }

    // How wide a button's caption asks it to be: on one line, or broken at its best space onto two where it may be.
    private static float Asks(Button button, float scale, bool broken = false)
    {
        if (button.SceneObject.GetComponentInChildren<Label>() is not { } caption) return PairLeast;
        string text = caption.Text;
        float size = caption.FontSize * scale;
        float wide = UiKit.EstimateTextWidth(text, size);
        if (broken && caption.MaxLines > 1)
            for (int at = text.IndexOf(' '); at > 0; at = text.IndexOf(' ', at + 1))
                wide = MathF.Min(wide, MathF.Max(UiKit.EstimateTextWidth(text[..at], size), UiKit.EstimateTextWidth(text[(at + 1)..], size)));
        return wide + 2f * PairInset + 2f;
    }

    private static void Place(Button button, float width, float x)
    {
        button.Size = button.Size with { X = width };
        button.SceneObject.LocalPosition = button.SceneObject.LocalPosition with { X = x };
        if (button.SceneObject.GetComponentInChildren<Label>() is { } caption) caption.Size = caption.Size with { X = width - 2f * PairInset };
    }

    /// <summary>A row's name, made by the caller (so that its English stands where the catalogue's tools find it), set at the row's left.</summary>
    private static Label Row(Label label, float y, float width = LabelWidth)
    {
        label.SceneObject.LocalPosition = new Vec3(LabelLeft + width * 0.5f, y, 0f);
        label.Align = TextAlign.Left;
        // A name too long for its row's left takes a second line, which the row's height holds.
        UiKit.MayTake(label, 2);
        return label;
    }

    /// <summary>A row whose value is a switch: a knob that slides to its end, beside its word.</summary>
    private static Button Toggle(SceneObject root, string name, Label rowLabel, float y, Action onClick)
    {
        Row(rowLabel, y);
        var button = Value(root, name, y, onClick);
        if (button.SceneObject.GetComponentInChildren<Label>() is { } caption)
            caption.Size = caption.Size with { X = ValueWidth - RowHeight - 40f };
        var knob = UiKit.Child(button.SceneObject, KnobName, new Vec3(-KnobX, 0f, 0f)).AddComponent<Image>();
        knob.Size = new Vec2(KnobSide, KnobSide);
        knob.Roundness = 1f;
        knob.Color = UiKit.Text;
        knob.BlocksPointer = false;
        return button;
    }

    private static Button Value(SceneObject root, string name, float y, Action onClick)
    {
        var button = UiKit.TextButton(root, name, "", new Vec3(ValueX, y, 0f), new Vec2(ValueWidth, RowHeight), UiKit.Neutral, null, TextSize);
        button.OnClick.AddSceneHandler(onClick);
        return button;
    }

    private static Button Small(SceneObject root, string name, string text, float x, float y, Action onClick)
    {
        var button = UiKit.TextButton(root, name, text, new Vec3(x, y, 0f), new Vec2(RowHeight, RowHeight), UiKit.Neutral, null, TextSize);
        button.Roundness = 1f;
        button.OnClick.AddSceneHandler(onClick);
        return button;
    }
}
