using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The guided first game: a real game by the usual rules, with a short hint at each step that the
/// player ends by doing what it says (move the block, drop it, make a merge, see a chain), and a
/// last word on the full column and on Continue. Only its first numbers are chosen, so that the
/// second drop can merge and the two after it can chain. Esc, the pad's B or Skip leaves it at any
/// step for a real game; finished or skipped, it does not come again on its own. It counts as no
/// game and leaves the best score alone (see <see cref="LevelManager.Guided"/>).
/// </summary>
public sealed class GuidePanel : ShowHidable
{
    public enum GuideStep
    {
        Move = 0,
        Drop = 1,
        Merge = 2,
        Chain = 3,
        End = 4,
    }

    public const int StepCount = 5;

    /// <summary>Landings in the chain step without a chain before the guide goes on without one.</summary>
    public const int LandingsBeforeGivingUpOnChain = 6;

    /// <summary>
    /// Where the hint stands, from the screen's centre: over the empty floor the first block falls
    /// to, then above the blocks that merge there.
    /// </summary>
    internal const float HintFloorY = 470f, HintAboveY = 100f;

    /// <summary>Half the hint card's height, and how faint it goes while the falling block passes behind it.</summary>
    private const float HintHalfHeight = 125f, HintFaded = 0.25f;

    internal SceneObject? _hint;
    internal UiGroup? _hintGroup;
    internal Label? _stepTxt;
    internal Label? _line1;
    internal Label? _line2;
    internal Button? _skipBtn;
    internal SceneObject? _end;
    internal Label? _endLine1;
    internal Label? _endLine2;
    internal Label? _endLine3;
    internal Button? _playBtn;

    private Board? _board;
    private LevelManager? _level;
    private int _spawnColumn = -1;
    private bool _seen;
    private int _chainLandings;
    private InputDevice _shownDevice = (InputDevice)255;

    /// <summary>The step the player is at.</summary>
    public GuideStep Current { get; private set; }

    /// <summary>The guide's first numbers: two 2s to merge into a 4, then two more that stack on it and chain.</summary>
    public static int[] OpeningNumbers() => [2, 2, 2, 2];

    /// <summary>Starts the guided game on the level's board, which waits for play, and shows the first step.</summary>
    public void Begin(LevelManager level)
    {
        ArgumentNullException.ThrowIfNull(level);
        _level = level;
        _board = level._board;
        Current = GuideStep.Move;
        _seen = false;
        _chainLandings = 0;
        Follow(_board!);
        level.StartTheGuide(OpeningNumbers());
        if (!Showing) Show(true, null);
        ShowStep();
    }

    private void Follow(Board board)
    {
        board.Spawned += OnSpawned;
        board.Landed += OnLanded;
        board.MergedNumber += OnMerged;
        board.Filled += OnFilled;
    }

    protected override void OnDestroyed()
    {
        if (_board.IsAlive())
        {
            _board!.Spawned -= OnSpawned;
            _board.Landed -= OnLanded;
            _board.MergedNumber -= OnMerged;
            _board.Filled -= OnFilled;
        }
        base.OnDestroyed();
    }

    // It follows the falling block (has it moved? is it behind the hint?) and the device in the player's hands.
    protected override double NextChangeAt => Showing && Current != GuideStep.End ? NextFrame : OnlyOnInput;

    protected override void OnFrameTick()
    {
        if (!Showing) return;
        if (World.Input.LastDevice != _shownDevice && Current is GuideStep.Move or GuideStep.Drop) ShowStep();
        var block = _board is { } b ? b.DroppingBlock : null;
        FadeOverBlock(block);
        if (Current != GuideStep.Move || block is null) return;
        var p = block.SceneObject.Position;
        int column = _board!.GetNearestXForPosition(new Vec2(p.X, p.Y));
        if (_spawnColumn >= 0 && column != _spawnColumn) Advance(GuideStep.Drop);
    }

    // The hint never hides the block it talks about: while the block falls behind it, it goes faint.
    private void FadeOverBlock(Block? block)
    {
        if (_hintGroup is null || _hint is null) return;
        bool behind = false;
        if (block is not null && World.MainCamera is { } camera && _board is { } board)
        {
            float y = camera.WorldToScreen(block.SceneObject.Position).Y;
            float centre = SceneObject.Position.Y + _hint.LocalPosition.Y;
            float reach = HintHalfHeight + camera.WorldToScreen(Vec3.Zero).Y - camera.WorldToScreen(new Vec3(0f, board.TileSize * 0.5f, 0f)).Y;
            behind = MathF.Abs(y - centre) < reach;
        }
        float alpha = behind ? HintFaded : 1f;
        if (_hintGroup.Alpha != alpha) _hintGroup.Alpha = alpha;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Translations.Of(World).Changed += OnLanguageChanged;
    }

    protected override void OnDisabled()
    {
        Translations.Of(World).Changed -= OnLanguageChanged;
        base.OnDisabled();
    }

    // The hint is written again in the new language.
    private void OnLanguageChanged()
    {
        if (Showing) ShowStep();
    }

    private void OnSpawned()
    {
        _spawnColumn = _board!.LastDropIndex;
        // A merge or a chain is looked at to its end: the next step comes as the board rests again.
        if (_seen && Current is GuideStep.Merge or GuideStep.Chain) Advance(Current + 1);
    }

    private void OnLanded(Block block)
    {
        if (Current == GuideStep.Drop) Advance(GuideStep.Merge);
        else if (Current == GuideStep.Chain && ++_chainLandings > LandingsBeforeGivingUpOnChain) _seen = true;
    }

    private void OnMerged(Block block)
    {
        if (Current == GuideStep.Merge || (Current == GuideStep.Chain && _board!.ChainStep >= 1)) _seen = true;
    }

    // A full column in the guide ends it as it ends a game: with the last step's word on it.
    private void OnFilled() => Advance(GuideStep.End);

    private void Advance(GuideStep step)
    {
        if (step <= Current) return;
        Current = step;
        _seen = false;
        // The last step stops the game under it: the player reads, then plays for real.
        if (step == GuideStep.End) World.Time.TimeScale = 0f;
        ShowStep();
    }

    /// <summary>Leaves the guide for a real game (Esc, the pad's B, Skip).</summary>
    public void OnClickSkip() => Leave("skipped");

    /// <summary>The last step's Play: the guide is done and a real game starts.</summary>
    public void OnClickPlay() => Leave("finished");

    private void Leave(string how)
    {
        if (CurrentShowState == ShowState.HideAnimation || !Showing) return;
        PlayerSettings.Of(World).EndGuide();
        World.Log.Info($"The guide was {how} at step {(int)Current + 1} of {StepCount}.");
        World.Time.TimeScale = 1f;
        Hide(true, null);
        GameManager.LoadGame(World, new LoadGameData(GameType.Restart, 0), true, 1f);
    }

    /// <summary>The hint of a step in the words of the device used last (two lines, split at the line break).</summary>
    public static string HintText(GuideStep step, InputDevice device, KeyBindings keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        string left = KeyBindings.Name(keys.Bound(KeyAction.MoveLeft)), right = KeyBindings.Name(keys.Bound(KeyAction.MoveRight));
        string drop = KeyBindings.Name(keys.Bound(KeyAction.Drop));
        return step switch
        {
            GuideStep.Move => device switch
            {
                InputDevice.Keyboard => Messages.Format("Press {0} or {1}\nto move the block.", left, right),
                InputDevice.Pad => Messages.Get("Press the D-pad left or right\nto move the block."),
                _ => Messages.Get("Move the mouse over the board:\nthe block follows it."),
            },
            GuideStep.Drop => device switch
            {
                InputDevice.Keyboard => Messages.Format("Press {0}\nto drop the block.", drop),
                InputDevice.Pad => Messages.Get("Press A\nto drop the block."),
                _ => Messages.Get("Click\nto drop the block."),
            },
            GuideStep.Merge => Messages.Get("Drop the next 2 on the 2:\nequal numbers that touch merge."),
            GuideStep.Chain => Messages.Get("Stack the next two 2s on the 4:\nmerges chain, hanging blocks fall."),
            _ => Messages.Get("The game ends when a column is full.\nA short video can buy a Continue:\nit clears the bottom rows."),
        };
    }

    // Texts are written when the step or the device changes, never on a frame in between.
    private void ShowStep()
    {
        _shownDevice = World.Input.LastDevice;
        string text = HintText(Current, _shownDevice, KeyBindings.Of(World));
        int cut = text.IndexOf('\n');
        string first = cut < 0 ? text : text[..cut], second = cut < 0 ? "" : text[(cut + 1)..];
        bool end = Current == GuideStep.End;
        _hint?.SetActive(!end);
        _end?.SetActive(end);
        if (end)
        {
            int cut2 = second.IndexOf('\n');
            SetLine(_endLine1, first);
            SetLine(_endLine2, cut2 < 0 ? second : second[..cut2]);
            SetLine(_endLine3, cut2 < 0 ? "" : second[(cut2 + 1)..]);
            StackEndLines();
            return;
        }
        if (_stepTxt is not null) _stepTxt.Text = Messages.Format("Step {0} of {1}", (int)Current + 1, StepCount);
        SetLine(_line1, first);
        SetLine(_line2, second);
        StackHintLines();
        // Beside what it talks about: on the floor the first block is steered to and dropped on,
        // then just above the blocks merging there.
        if (_hint is not null)
            _hint.LocalPosition = _hint.LocalPosition with { Y = Current is GuideStep.Move or GuideStep.Drop ? HintFloorY : HintAboveY };
    }

    /// <summary>Where the hint card's lines stand while each takes one line of text; where one takes more, the first starts this close under the step's row.</summary>
    private const float HintLine1Y = 0f, HintLine2Y = 70f, HintLinesTop = -30f, HintLinesGap = 12f;

    /// <summary>
    /// The hint card's lines: where a language says a step at length, its first line takes two and
    /// starts higher, and the second closes up under it.
    /// </summary>
    internal void StackHintLines()
    {
        if (_line1 is null || _line2 is null) return;
        int first = Math.Max(1, UiKit.LinesOf(_line1)), second = Math.Max(1, UiKit.LinesOf(_line2));
        float y1 = HintLine1Y, y2 = HintLine2Y;
        if (first > 1 || second > 1)
        {
            // From the capitals of a label's first line to the baseline of its last.
            float size = UiKit.LineHeight(_line1) / TextLines.LineAdvance;
            float Half(int lines) => size * (UiKit.CapHeightPerSize * 0.5f + (lines - 1) * TextLines.LineAdvance * 0.5f);
            y1 = HintLinesTop + Half(first);
            y2 = y1 + Half(first) + HintLinesGap + Half(second);
        }
        _line1.SceneObject.LocalPosition = _line1.SceneObject.LocalPosition with { Y = y1 };
        _line2.SceneObject.LocalPosition = _line2.SceneObject.LocalPosition with { Y = y2 };
    }

    // A line of one line is set smaller where it would not fit; one that may take two breaks instead.
    private static void SetLine(Label? label, string text)
    {
        if (label is null) return;
        label.Text = text;
        label.FontSize = label.MaxLines > 1 ? UiKit.BodySize : UiKit.FitFontSize(text, UiKit.BodySize, label.Size.X);
    }

    /// <summary>Where the last card's lines stand together, and how far the first stands from the other two.</summary>
    private const float EndLinesMiddle = -45f;
    private static readonly float[] EndLineGaps = [36f, 11f];

    /// <summary>
    /// The last card's lines one under the other round their middle, each as tall as the lines its
    /// text takes in the player's language and text size.
    /// </summary>
    private void StackEndLines()
    {
        if (_endLine1 is null || _endLine2 is null || _endLine3 is null) return;
        ReadOnlySpan<Label> lines = [_endLine1, _endLine2, _endLine3];
        float total = EndLineGaps[0] + EndLineGaps[1];
        foreach (var line in lines) total += UiKit.LineHeight(line) * Math.Max(1, UiKit.LinesOf(line));
        // Never up into the title: where the lines need more room than the card has (a large text
        // size), they start under it, and Play and the card's foot step down below them.
        float y = EndLinesMiddle - total * 0.5f;
        if (_endTitle is not null)
            y = MathF.Max(y, EndTitleY + UiKit.LineHeight(_endTitle) / TextLines.LineAdvance * UiKit.CapHeightPerSize * 0.5f + EndLineGaps[1]);
        for (int i = 0; i < lines.Length; i++)
        {
            float tall = UiKit.LineHeight(lines[i]) * Math.Max(1, UiKit.LinesOf(lines[i]));
            lines[i].SceneObject.LocalPosition = lines[i].SceneObject.LocalPosition with { Y = y + tall * 0.5f };
            y += tall + (i < EndLineGaps.Length ? EndLineGaps[i] : 0f);
        }
        if (_playBtn is null || _endCard is null || _endCardShadow is null) return;
        float drop = MathF.Max(0f, y + EndLineGaps[0] + _playBtn.Size.Y * 0.5f - EndPlayY);
        _playBtn.SceneObject.LocalPosition = _playBtn.SceneObject.LocalPosition with { Y = EndPlayY + drop };
        UiKit.LengthenCard(_endCard, _endCardShadow, EndCardHeight, drop, EndCardY);
    }

    // The last card, its title and Play as they stand while the lines fit between them.
    private const float EndTitleY = -300f, EndPlayY = 260f, EndCardY = -20f, EndCardHeight = 840f;
    private Label? _endTitle;
    private Image? _endCard, _endCardShadow;

    // ---------------------------------------------------------------- building

    /// <summary>The guide's screen, hidden: a hint card over the board, and the last step's card.</summary>
    public static GuidePanel Build(World world, SceneObject layer)
    {
        // No dimmer: the board under it is played. Only the last step's card covers it.
        // Its extent is the board's height and the last card's width: the wide picture draws it larger
        // for a larger text size, as it draws the board larger.
        var panel = UiKit.OverlayPanel<GuidePanel>(world, "GuidePanel", layer, dim: false, extent: new Vec2(1040f, 1250f));
        panel.anim!.UpdateMode = AnimatorUpdateMode.Unscaled;
        var root = panel.SceneObject;
        const float width = 960f;

        var hint = UiKit.Child(root, "Hint", new Vec3(0f, HintFloorY, 0f));
        panel._hintGroup = hint.AddComponent<UiGroup>();
        var card = UiKit.Card(hint, Vec3.Zero, new Vec2(width, HintHalfHeight * 2f));
        card.Color = UiKit.CardColor.WithAlpha(0.94f);
        card.BlocksPointer = false;
        // The step's count and Skip share the card's top row, each with room for its longer words ("Überspringen").
        const float stepWidth = 460f, skipWidth = 380f;
        panel._stepTxt = UiKit.Label(hint, "Step", "", new Vec3(-width * 0.5f + 30f + stepWidth * 0.5f, -80f, 0f), UiKit.CaptionSize, stepWidth, UiKit.Gold);
        panel._line1 = UiKit.Label(hint, "Line1", "", new Vec3(0f, HintLine1Y, 0f), UiKit.BodySize, width - 60f, lines: 2);
        panel._line2 = UiKit.Label(hint, "Line2", "", new Vec3(0f, HintLine2Y, 0f), UiKit.BodySize, width - 60f, lines: 2);
        ScreenLayout.Of(world).Follow(hint, _ => panel.StackHintLines());
        var skip = UiKit.TextButton(hint, "SkipButton", "Skip", new Vec3(width * 0.5f - 20f - skipWidth * 0.5f, -80f, 0f), new Vec2(skipWidth, 84f), UiKit.Neutral, null, UiKit.CaptionSize);
        skip.OnClick.AddSceneHandler(panel.OnClickSkip);
        panel._skipBtn = skip;
        panel._hint = hint;

        var end = UiKit.Child(root, "End", Vec3.Zero);
        UiKit.Dimmer(end);
        // Nearly the picture's width, for the languages that say the rules at length.
        const float endWidth = 1040f, endLine = endWidth - 30f;
        panel._endCard = UiKit.Card(end, new Vec3(0f, EndCardY, 0f), new Vec2(endWidth, EndCardHeight));
        panel._endCardShadow = end.Children.First(c => c.Name == "CardShadow").GetComponent<Image>();
        panel._endTitle = UiKit.Title(end, "Ready?", new Vec3(0f, EndTitleY, 0f), 900f);
        // Each line may take two where a language says it at length; the three stand together.
        panel._endLine1 = UiKit.Label(end, "Line1", "", new Vec3(0f, -120f, 0f), UiKit.BodySize, endLine, lines: 2);
        panel._endLine2 = UiKit.Label(end, "Line2", "", new Vec3(0f, -30f, 0f), UiKit.BodySize, endLine, UiKit.Caption, lines: 2);
        panel._endLine3 = UiKit.Label(end, "Line3", "", new Vec3(0f, 35f, 0f), UiKit.BodySize, endLine, UiKit.Caption, lines: 2);
        var play = UiKit.TextButton(end, "PlayButton", "Play", new Vec3(0f, EndPlayY, 0f), new Vec2(520f, 170f), UiKit.Primary, Icons.Play, 64f);
        play.OnClick.AddSceneHandler(panel.OnClickPlay);
        panel._playBtn = play;
        ScreenLayout.Of(world).Follow(end, _ => panel.StackEndLines());
        end.SetActive(false);
        panel._end = end;

        var keys = root.AddComponent<ScreenKeys>();
        keys._enter = [play];
        // The last step's card has no Skip: Esc there plays, as its only button does.
        keys._back = [skip, play];
        // The arrows, Space and the pad's A belong to the board until the last step.
        keys._navigates = false;
        return panel;
    }
}
