using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The screens of the game scene, laid out on the 1080×1920 virtual screen: the in-game screen
/// around the board, and the menu, pause, continue offer and game-over panels over it. The menu
/// is up when the scene loads; the in-game screen is always there; the others start hidden.
/// </summary>
public static class GameScreens
{
    /// <summary>Above the board, below the shared panels.</summary>
    public const int SortOrder = 10;

    /// <summary>Where the controls line stands, under the board.</summary>
    private const float HintY = 1835f;

    /// <summary>In the wide layout: the controls line's middle under the score and best, the in-game buttons' row and their distance from the right column's middle.</summary>
    private const float WideHintY = 860f;
    private const float WideButtonsY = 720f;
    private const float WideButtonGap = 110f;
    private const float WideNumberWidth = 700f;

    /// <summary>
    /// A round button's name under it: the long names' boxes wide enough for them, the short ones'
    /// narrow, so that at a larger text size no name runs into the next one 200 pixels along.
    /// </summary>
    private const float IconCaptionWidth = 240f;
    private const float NarrowCaption = 158f;
    private const float PauseCaption = 410f;
    private static readonly Vec2 PauseButton = new(640f, UiKit.WideButtonSize.Y);
    private static readonly Vec2 GameOverButton = new(600f, UiKit.WideButtonSize.Y);

    /// <summary>
    /// The controls in one line, for a first-time player: on the menu and under the board. These
    /// are the mouse's words with the default keys; the line names the keys as bound, and after a
    /// key or a pad button it names those (see <see cref="ControlsLine"/>).
    /// </summary>
    public const string ControlsHint = "Move: mouse or \u2190 \u2192  Drop: click or Space";

    /// <summary>Builds every screen and the screen manager that holds them.</summary>
    public static UIManager Build(World world)
    {
        var layer = UiKit.Layer(world, "Screens", SortOrder);
        var ui = layer.AddComponent<UIManager>();
        ui._gamePlayPanel = BuildGamePlay(world, layer);
        ui._menuPanel = BuildMenu(world, layer);
        ui._pausePanel = BuildPause(world, layer);
        ui._continuePanel = BuildContinue(world, layer);
        ui._gameOverPanel = BuildGameOver(world, layer);
        ui._settingsPanel = SettingsPanel.Build(world, layer);
        ui._statsPanel = BuildStats(world, layer);
        ui._guidePanel = GuidePanel.Build(world, layer);
        ui._howToPlayPanel = HowToPlayPanel.Build(world, layer);
        return ui;
    }

    // ---------------------------------------------------------------- in-game

    private static GamePlayPanel BuildGamePlay(World world, SceneObject layer)
    {
        // Not an overlay: it sits around the board and takes the pointer only on its buttons.
        var panelObj = world.CreateObject("GamePlayPanel", layer);
        var panel = panelObj.AddComponent<GamePlayPanel>();
        // Everything of the display under one fading group: before a game the board stands alone.
        var root = UiKit.Child(panelObj, "Display", Vec3.Zero);
        panel._hudGroups.Add(root.AddComponent<UiGroup>());

        const float top = 120f;
        // Tall: a strip over the board. Wide: score and best in the left-hand column, the buttons
        // under the next number in the right-hand one, the controls line under them.
        var scoreCaption = UiKit.Label(root, "ScoreCaption", "SCORE", Vec3.Zero, UiKit.CaptionSize, 300f, UiKit.Caption);
        Place(scoreCaption.SceneObject, new Vec3(330f, top - 62f, 0f), -1, 300f);
        panel._scoreTxt = UiKit.Label(root, "Score", "0", Vec3.Zero, 84f, 300f);
        Place(panel._scoreTxt.SceneObject, new Vec3(330f, top + 20f, 0f), -1, 385f);
        var bestCaption = UiKit.Label(root, "BestCaption", "BEST", Vec3.Zero, UiKit.CaptionSize, 300f, UiKit.Caption);
        Place(bestCaption.SceneObject, new Vec3(750f, top - 62f, 0f), -1, 530f);
        panel._bestTxt = UiKit.Label(root, "Best", "0", Vec3.Zero, 84f, 300f);
        Place(panel._bestTxt.SceneObject, new Vec3(750f, top + 20f, 0f), -1, 615f);

        var pause = UiKit.IconButton(root, "PauseButton", Icons.Pause, Vec3.Zero, UiKit.Warm, 140f);
        Place(pause.SceneObject, new Vec3(100f, top, 0f), 1, WideButtonsY, -WideButtonGap);
        pause.OnClick.AddSceneHandler(panel.OnClickPause);
        panel._pauseBtn = pause;
        var restart = UiKit.IconButton(root, "RestartButton", Icons.Restart, Vec3.Zero, UiKit.Secondary, 140f);
        Place(restart.SceneObject, new Vec3(980f, top, 0f), 1, WideButtonsY, WideButtonGap);
        restart.OnClick.AddSceneHandler(panel.OnClickRestart);
        panel._restartBtn = restart;

        var hint = ControlsLine.Build(root, "ControlsHint", Vec3.Zero, UiKit.BodySize, 1040f, UiKit.Caption);
        Place(hint.SceneObject, new Vec3(540f, HintY, 0f), -1, WideHintY);
        // The wide columns give the numbers room to grow with the player's text size.
        ScreenLayout.Of(world).Follow(root, layout =>
        {
            foreach (var label in (ReadOnlySpan<Label>)[scoreCaption, panel._scoreTxt, bestCaption, panel._bestTxt])
                label.Size = label.Size with { X = layout.IsWide ? WideNumberWidth : 300f };
        });

        // Enter has nothing to press here, and the arrows steer the block: no focus moves.
        var keys = Keys(panelObj, enter: [], back: [pause], start: [pause]);
        keys._navigates = false;
        return panel;
    }

    // ---------------------------------------------------------------- menu

    private static MenuPanel BuildMenu(World world, SceneObject layer)
    {
        // Up at load, as the scene's first screen; a restart goes straight into its game instead.
        bool restart = GameManager.LoadGameDataOf(world).GameType == GameType.Restart;
        // No card: the name, the buttons and the lines under them.
        var panel = UiKit.OverlayPanel<MenuPanel>(world, "MenuPanel", layer, startHidden: restart, extent: new Vec2(UiKit.ScreenWidth, 1340f));
        var root = panel.SceneObject;

        panel._logo = UiKit.Logo(root, new Vec3(0f, -580f, 0f));
        // The three ways to play, side by side; the chosen one stands out and its best shows below.
        panel._modeBtns = new Button[GameModes.All.Length];
        for (int i = 0; i < GameModes.All.Length; i++)
        {
            var mode = GameModes.All[i];
            // Named in the player's language by the menu, which writes it again at a change of language.
            var choice = UiKit.TextButton(root, "Mode" + mode, "", new Vec3((i - 1) * 350f, -420f, 0f),
                                          new Vec2(330f, 100f), MenuPanel.OtherModeColor, null, UiKit.ButtonTextSize);
            WidenCaption(choice, ModeCaptionInset);
            choice.OnClick.AddSceneHandler(() => panel.OnClickMode(mode));
            panel._modeBtns[i] = choice;
        }
        panel._bestCaption = UiKit.Label(root, "BestCaption", "BEST", new Vec3(0f, -310f, 0f), UiKit.CaptionSize, 900f, UiKit.Caption);
        var best = UiKit.Label(root, "Best", "0", new Vec3(0f, -245f, 0f), UiKit.HeadingSize, 600f, UiKit.Gold);
        var bestText = best.SceneObject.AddComponent<BestScoreText>();
        bestText._label = best;
        bestText._menu = panel;
        panel._bestTxt = best;
        // Between the best and Play there is room for a second line where a language needs it.
        panel._modeHint = UiKit.Label(root, "ModeHint", "", new Vec3(0f, MenuPanel.HintY, 0f), UiKit.CaptionSize, 1000f, UiKit.Caption, lines: 2);

        var play = UiKit.TextButton(root, "PlayButton", "Play", new Vec3(0f, MenuPanel.PlayY, 0f), new Vec2(520f, 170f), UiKit.Primary, Icons.Play, 64f);
        play.OnClick.AddSceneHandler(panel.OnClickPlay);
        panel._playBtn = play;
        ScreenLayout.Of(world).Follow(root, _ => panel.ArrangeHint());
        LanguageFollower.Add(root, panel.ArrangeHint);

        // Over a game kept from the last launch: the way back into it, with its score, and a new
        // game (the panel shows the ones that apply once it knows).
        var resume = UiKit.TextButton(root, "ContinueButton", "Continue", new Vec3(0f, MenuPanel.ContinueY, 0f), new Vec2(520f, 180f), UiKit.Primary, Icons.Play, 64f);
        resume.OnClick.AddSceneHandler(panel.OnClickPlay);
        foreach (var part in resume.SceneObject.Children) part.LocalPosition = part.LocalPosition.WithY(-20f);
        panel._savedScoreTxt = UiKit.Label(resume.SceneObject, "SavedScore", "", new Vec3(0f, 46f, 0f), UiKit.BodySize, 440f, UiKit.Text.WithAlpha(0.85f));
        panel._continueBtn = resume;
        var newGame = UiKit.TextButton(root, "NewGameButton", "New game", new Vec3(0f, MenuPanel.NewGameY, 0f), new Vec2(420f, 100f), UiKit.Secondary, Icons.Restart, UiKit.BodySize);
        newGame.OnClick.AddSceneHandler(panel.OnClickNewGame);
        panel._newGameBtn = newGame;

        const float row = 220f;
        float step = MenuPanel.RoundStep;
        SoundButton.Build(root, "SoundButton", new Vec3(-2f * step, row, 0f));
        SettingsButton(root, new Vec3(-step, row, 0f));
        RatingButton.Build(root, "RateButton", new Vec3(0f, row, 0f));
        var stats = UiKit.IconButton(root, "StatsButton", Icons.Chart, new Vec3(step, row, 0f), UiKit.Secondary);
        stats.OnClick.AddSceneHandler(panel.OnClickStats);
        var quit = UiKit.IconButton(root, "QuitButton", Icons.Close, new Vec3(2f * step, row, 0f), UiKit.Neutral);
        quit.OnClick.AddSceneHandler(panel.OnClickQuit);
        // Round buttons say what they do: an icon alone leaves a first-time player guessing. The
        // menu sets the names in one line, or on two where they are too long for one.
        const float labelY = row + UiKit.IconButtonSize * 0.5f + 36f;
        panel._roundCaptionY = labelY;
        panel._roundCaptions =
        [
            UiKit.Label(root, "SoundLabel", "Sound", new Vec3(-2f * step, labelY, 0f), UiKit.CaptionSize, NarrowCaption, UiKit.Caption),
            UiKit.Label(root, "SettingsLabel", "Settings", new Vec3(-step, labelY, 0f), UiKit.CaptionSize, IconCaptionWidth, UiKit.Caption),
            UiKit.Label(root, "RateLabel", "Rate", new Vec3(0f, labelY, 0f), UiKit.CaptionSize, NarrowCaption, UiKit.Caption),
            UiKit.Label(root, "StatsLabel", "Stats", new Vec3(step, labelY, 0f), UiKit.CaptionSize, IconCaptionWidth, UiKit.Caption),
            UiKit.Label(root, "QuitLabel", "Quit", new Vec3(2f * step, labelY, 0f), UiKit.CaptionSize, NarrowCaption, UiKit.Caption),
        ];
        ScreenLayout.Of(world).Follow(root, _ => panel.ArrangeRoundCaptions());
        LanguageFollower.Add(root, panel.ArrangeRoundCaptions);

        // The rules told in pictures, and from there the guided game.
        var howTo = UiKit.TextButton(root, "HowToPlayButton", "How to play", new Vec3(0f, 470f, 0f), new Vec2(560f, 84f), UiKit.Secondary, null, UiKit.BodySize);
        WidenCaption(howTo, 30f);
        howTo.OnClick.AddSceneHandler(() => UIManager.Instance?.OpenHowToPlay(withGuide: true));
        // Each rule may take two lines where a language says it at length; the second follows the first.
        var rule1 = UiKit.Label(root, "HowTo1", "Equal numbers that touch merge.", new Vec3(0f, 556f, 0f), UiKit.BodySize, MenuLineWidth, UiKit.Caption, lines: 2);
        var rule2 = UiKit.Label(root, "HowTo2", "The game ends when a column is full.", new Vec3(0f, 614f, 0f), UiKit.BodySize, MenuLineWidth, UiKit.Caption, lines: 2);
        void StackRules()
        {
            // Down from the first rule's top, each as tall as the lines it takes.
            float line = UiKit.LineHeight(rule1), top = 556f - line * 0.5f;
            int first = Math.Max(1, UiKit.LinesOf(rule1)), second = Math.Max(1, UiKit.LinesOf(rule2));
            rule1.SceneObject.LocalPosition = rule1.SceneObject.LocalPosition with { Y = top + first * line * 0.5f };
            rule2.SceneObject.LocalPosition = rule2.SceneObject.LocalPosition with { Y = top + first * line + 4f + second * line * 0.5f };
        }
        ScreenLayout.Of(world).Follow(root, _ => StackRules());
        LanguageFollower.Add(root, StackRules);

        // Exactly over the in-game screen's own hint line, which the menu's dimmer darkens: one line, lit.
        var hint = ControlsLine.Build(root, "ControlsHint", Vec3.Zero, UiKit.BodySize, 1040f, UiKit.Caption);
        // Over the in-game line wherever it stands, whatever size the menu is drawn at.
        ScreenLayout.Of(world).Follow(hint.SceneObject, layout => hint.SceneObject.LocalPosition = layout.IsWide
            ? new Vec3(layout.SideColumnX(-1) - layout.Centre.X, WideHintY - layout.Centre.Y, 0f) * (1f / (root.GetComponent<UiGroup>()?.TextZoom ?? 1f))
            : new Vec3(0f, HintY - 960f, 0f));
        panel._controlsHint = hint.SceneObject;

        Keys(root, enter: [resume, play], back: [quit]);
        return panel;
    }

    // ---------------------------------------------------------------- pause

    private static PausePanel BuildPause(World world, SceneObject layer)
    {
        var panel = UiKit.OverlayPanel<PausePanel>(world, "PausePanel", layer);
        // Shown at a time scale of 0: its fade must run on real time to finish.
        panel.anim!.UpdateMode = AnimatorUpdateMode.Unscaled;
        var root = panel.SceneObject;

        // Taller than its buttons alone need, for How to play under Menu.
        UiKit.Card(root, Vec3.Zero, new Vec2(900f, 1220f));
        UiKit.Title(root, "Paused", new Vec3(0f, -490f, 0f), 820f);
        // The buttons as wide as the card lets them be, for the longer languages' captions.
        var resume = UiKit.TextButton(root, "ContinueButton", "Continue", new Vec3(0f, -290f, 0f), PauseButton, UiKit.Primary, Icons.Play);
        resume.OnClick.AddSceneHandler(panel.OnClickContinue);
        var restart = UiKit.TextButton(root, "RestartButton", "Restart", new Vec3(0f, -115f, 0f), PauseButton, UiKit.Secondary, Icons.Restart);
        restart.OnClick.AddSceneHandler(panel.OnClickRestart);
        var menu = UiKit.TextButton(root, "MenuButton", "Menu", new Vec3(0f, 60f, 0f), PauseButton, UiKit.Secondary, Icons.Home);
        menu.OnClick.AddSceneHandler(panel.OnClickMenu);
        panel._menuBtn = menu;
        var help = UiKit.TextButton(root, "HowToPlayButton", "How to play", new Vec3(0f, 220f, 0f), PauseButton with { Y = 110f }, UiKit.Neutral, null, UiKit.BodySize);
        help.OnClick.AddSceneHandler(() => UIManager.Instance?.OpenHowToPlay(withGuide: false));
        const float row = 400f;
        // Two round buttons alone in their row: far enough apart for longer names under them.
        SoundButton.Build(root, "SoundButton", new Vec3(-PauseCaption * 0.5f - 5f, row, 0f));
        SettingsButton(root, new Vec3(PauseCaption * 0.5f + 5f, row, 0f));
        // Named as on the menu: an icon alone leaves a player guessing.
        const float labelY = row + UiKit.IconButtonSize * 0.5f + 36f;
        UiKit.Label(root, "SoundLabel", "Sound", new Vec3(-PauseCaption * 0.5f - 5f, labelY, 0f), UiKit.CaptionSize, PauseCaption, UiKit.Caption);
        UiKit.Label(root, "SettingsLabel", "Settings", new Vec3(PauseCaption * 0.5f + 5f, labelY, 0f), UiKit.CaptionSize, PauseCaption, UiKit.Caption);

        Keys(root, enter: [resume], back: [resume], start: [resume]);
        return panel;
    }

    // ---------------------------------------------------------------- continue offer

    private static ContinuePanel BuildContinue(World world, SceneObject layer)
    {
        var panel = UiKit.OverlayPanel<ContinuePanel>(world, "ContinuePanel", layer);
        var root = panel.SceneObject;

        var card = UiKit.Card(root, Vec3.Zero, new Vec2(960f, 1000f));
        var shadow = root.Children.First(c => c.Name == "CardShadow").GetComponent<Image>()!;
        var title = UiKit.Title(root, "Keep going?", new Vec3(0f, -400f, 0f), 880f);
        // The offer's two lines take two more where their words need them.
        var message1 = UiKit.Label(root, "Message1", "Watch a short video to clear", new Vec3(0f, -290f, 0f), UiKit.BodySize, 900f, UiKit.Caption, lines: 2);
        var message2 = UiKit.Label(root, "Message2", "the bottom rows and play on.", new Vec3(0f, -230f, 0f), UiKit.BodySize, 900f, UiKit.Caption, lines: 2);

        var watch = TimeOutProgressBar.Build(root, "ContinueButton", "Continue", new Vec3(0f, 70f, 0f), new Vec2(680f, 170f), UiKit.Warm, Icons.Video);
        // The seconds left, large, so that the offer's end never comes as a surprise.
        watch._secondsTxt = UiKit.Label(root, "Seconds", "", new Vec3(0f, -105f, 0f), ContinuePanel.SecondsSize, 300f, UiKit.Warm);
        var seconds = watch._secondsTxt;
        var watchButton = watch.GetComponent<Button>()!;
        watchButton.OnClick.AddSceneHandler(panel.OnClickContinue);
        panel._continueBtn = watch;

        var skip = UiKit.TextButton(root, "SkipButton", "No thanks", new Vec3(0f, 300f, 0f), new Vec2(560f, 120f), UiKit.Neutral, null, UiKit.BodySize);
        skip.OnClick.AddSceneHandler(panel.OnClickSkip);
        panel._skipBtn = skip;

        // Where the offer takes four lines at a large text size, it starts under the title and the
        // seconds, the buttons and the card's foot step down below it.
        void Drop()
        {
            float gap = 6f;
            float total = gap;
            foreach (var line in new[] { message1, message2 }) total += UiKit.LineHeight(line) * Math.Max(1, UiKit.LinesOf(line));
            float top = MathF.Max(-260f - total * 0.5f, -400f + UiKit.LineHeight(title) / TextLines.LineAdvance * UiKit.CapHeightPerSize * 0.5f + 11f);
            float y = top;
            foreach (var line in new[] { message1, message2 })
            {
                float tall = UiKit.LineHeight(line) * Math.Max(1, UiKit.LinesOf(line));
                line.SceneObject.LocalPosition = line.SceneObject.LocalPosition with { Y = y + tall * 0.5f };
                y += tall + gap;
            }
            float secondsTop = -105f - UiKit.LineHeight(seconds) / TextLines.LineAdvance * UiKit.CapHeightPerSize * 0.5f;
            float drop = MathF.Max(0f, top + total + 20f - secondsTop);
            seconds.SceneObject.LocalPosition = seconds.SceneObject.LocalPosition with { Y = -105f + drop };
            watch.SceneObject.LocalPosition = watch.SceneObject.LocalPosition with { Y = 70f + drop };
            skip.SceneObject.LocalPosition = skip.SceneObject.LocalPosition with { Y = 300f + drop };
            UiKit.LengthenCard(card, shadow, 1000f, drop);
        }
        ScreenLayout.Of(world).Follow(root, _ => Drop());
        LanguageFollower.Add(root, Drop);

        Keys(root, enter: [watchButton], back: [skip]);
        return panel;
    }

    // ---------------------------------------------------------------- game over

    private static GameOverPanel BuildGameOver(World world, SceneObject layer)
    {
        var panel = UiKit.OverlayPanel<GameOverPanel>(world, "GameOverPanel", layer);
        var root = panel.SceneObject;

        panel._card = UiKit.Card(root, Vec3.Zero, new Vec2(860f, 860f));
        var title = UiKit.Label(root, "Title", "Game Over", new Vec3(0f, -300f, 0f), UiKit.TitleSize, 740f);
        panel._scoreTxt = UiKit.Label(root, "Score", "", new Vec3(0f, -150f, 0f), UiKit.HeadingSize, 740f);
        panel._bestTxt = UiKit.Label(root, "Best", "", new Vec3(0f, -60f, 0f), UiKit.BodySize, 740f, UiKit.Gold);
        // The game's figures take a second line where they need it.
        panel._detailsTxt = UiKit.Label(root, "Details", "", new Vec3(0f, 10f, 0f), UiKit.CaptionSize, 800f, UiKit.Caption, lines: 2);

        var restart = UiKit.TextButton(root, "RestartButton", "Restart", new Vec3(0f, 135f, 0f), GameOverButton, UiKit.Primary, Icons.Restart);
        restart.OnClick.AddSceneHandler(panel.OnClickRestart);
        // Far enough below that the focus ring round Restart stands clear of it.
        var menu = UiKit.TextButton(root, "MenuButton", "Menu", new Vec3(0f, 315f, 0f), GameOverButton, UiKit.Secondary, Icons.Home);
        menu.OnClick.AddSceneHandler(panel.OnClickMenu);

        // A daily game's card: which date, whether it was the day's result, and its result to share.
        panel._dayTxt = UiKit.Label(root, "Day", "", new Vec3(0f, -290f, 0f), UiKit.CaptionSize, 800f, UiKit.Caption);
        panel._dayTxt.SceneObject.SetActive(false);
        var copy = UiKit.TextButton(root, "CopyResultButton", "Copy result", new Vec3(0f, 80f, 0f), GameOverButton with { Y = 110f }, UiKit.Neutral, null, UiKit.BodySize);
        copy.OnClick.AddSceneHandler(panel.OnClickCopy);
        copy.SceneObject.SetActive(false);
        panel._copyBtn = copy;

        // A gold ribbon on the card's top edge for a game that beat the best score.
        var mark = UiKit.Child(root, "NewBest", new Vec3(0f, -430f, 0f));
        var ribbon = mark.AddComponent<Image>();
        ribbon.Size = new Vec2(440f, 104f);
        ribbon.Roundness = 1f;
        ribbon.Color = UiKit.Gold;
        ribbon.BlocksPointer = false;
        UiKit.Label(mark, "Text", "New best!", Vec3.Zero, UiKit.HeadingSize, 400f, BoardDesign.Background);
        mark.SetActive(false);
        panel._newBest = mark;
        panel._parts = [mark, title.SceneObject, panel._scoreTxt.SceneObject, panel._bestTxt.SceneObject, panel._detailsTxt.SceneObject, restart.SceneObject, menu.SceneObject];
        panel._dailyY = [-530f, -400f, -190f, -100f, -30f, 240f, 418f];
        panel._shadow = root.Children.First(c => c.Name == "CardShadow").GetComponent<Image>();
        ScreenLayout.Of(world).Follow(root, _ => panel.Restack());

        Keys(root, enter: [restart], back: [menu]);
        return panel;
    }

    /// <summary>
    /// How far a mode's name keeps from its pill's ends: the round ends leave a line of capitals
    /// room almost to their tips, and the modes' names run long in some languages.
    /// </summary>
    private const float ModeCaptionInset = 15f;

    /// <summary>A text button's caption given the button's whole width but an inset at each end.</summary>
    private static void WidenCaption(Button button, float inset)
    {
        if (button.SceneObject.GetComponentInChildren<Label>() is { } caption)
            caption.Size = caption.Size with { X = button.Size.X - 2f * inset };
    }

    /// <summary>The menu's lines of rules: the whole picture's width but a narrow margin, for the languages that say them at length.</summary>
    private const float MenuLineWidth = UiKit.ScreenWidth - 16f;

    /// <summary>The gear that opens the settings over the screen it is on.</summary>
    private static Button SettingsButton(SceneObject root, Vec3 at)
    {
        var gear = UiKit.IconButton(root, "SettingsButton", Icons.Gear, at, UiKit.Secondary);
        gear.OnClick.AddSceneHandler(() => UIManager.Instance?.OpenSettings());
        return gear;
    }

    // ---------------------------------------------------------------- statistics

    private static StatsPanel BuildStats(World world, SceneObject layer)
    {
        var panel = UiKit.OverlayPanel<StatsPanel>(world, "StatsPanel", layer, dimColor: UiKit.Veil);
        var root = panel.SceneObject;
        const float chart = 900f;

        var card = UiKit.Card(root, Vec3.Zero, StatsCard);
        var title = UiKit.Title(root, "Statistics", new Vec3(0f, -858f, 0f), 900f);
        // One mode's games at a time, the menu's first.
        panel._modeBtns = new Button[GameModes.All.Length];
        for (int i = 0; i < GameModes.All.Length; i++)
        {
            var mode = GameModes.All[i];
            var choice = UiKit.TextButton(root, "Mode" + mode, "", new Vec3((i - 1) * 336f, -785f, 0f),
                                          new Vec2(316f, 68f), MenuPanel.OtherModeColor, null, UiKit.BodySize);
            WidenCaption(choice, 5f);
            choice.OnClick.AddSceneHandler(() => panel.OnClickMode(mode));
            panel._modeBtns[i] = choice;
        }

        var empty = UiKit.Child(root, "NoGames", Vec3.Zero);
        UiKit.Label(empty, "Title", "No games yet", new Vec3(0f, -120f, 0f), UiKit.HeadingSize, 900f);
        UiKit.Label(empty, "Message", "Finish a game and it shows up here.", new Vec3(0f, -30f, 0f), UiKit.BodySize, StatsLineWidth, UiKit.Caption, lines: 2);
        panel._empty = empty;

        // A little lower than the card's centre: the mode buttons stand over the figures.
        var content = UiKit.Child(root, "Figures", new Vec3(0f, 20f, 0f));
        panel._content = content;
        // Three columns of figures; the captions are as short as their columns need, and each
        // column's texts keep a gap to the next, so a caption grown with the text size shrinks to
        // its own column instead of running into its neighbour's.
        const float column = 335f, columnWidth = 335f;
        // Each of the four parts in a group of its own, so that the wide card sets them two by two.
        var figures = UiKit.Child(content, "FiguresPart", Vec3.Zero);
        var reached = UiKit.Child(content, "ReachedPart", Vec3.Zero);
        var scores = UiKit.Child(content, "ScoresPart", Vec3.Zero);
        var blocks = UiKit.Child(content, "BlocksPart", Vec3.Zero);
        panel._gamesTxt = UiKit.Stat(figures, "Games", "GAMES", new Vec3(-column, -660f, 0f), columnWidth, StatsPanel.FigureSize);
        panel._bestTxt = UiKit.Stat(figures, "Best", "BEST", new Vec3(0f, -660f, 0f), columnWidth, StatsPanel.FigureSize);
        panel._bestTxt.Color = UiKit.Gold;
        // The average's caption names how many games it takes: the panel writes it.
        panel._averageTxt = UiKit.Stat(figures, "Average", "", new Vec3(column, -660f, 0f), columnWidth, StatsPanel.FigureSize);
        panel._averageCaption = panel._averageTxt.SceneObject.Parent!.Children[0].GetComponent<Label>();
        panel._highestTxt = UiKit.Stat(figures, "Highest", "HIGHEST", new Vec3(-column, -515f, 0f), columnWidth, StatsPanel.FigureSize);
        panel._timeTxt = UiKit.Stat(figures, "Time", "PLAY TIME", new Vec3(0f, -515f, 0f), columnWidth, StatsPanel.FigureSize);
        panel._lastTxt = UiKit.Stat(figures, "Last", "LAST GAME", new Vec3(column, -515f, 0f), columnWidth, StatsPanel.FigureSize);
        // A caption too long for its column takes a second line over its number.
        panel._figureCaptions = [.. new[] { panel._gamesTxt, panel._bestTxt, panel._averageTxt, panel._highestTxt, panel._timeTxt, panel._lastTxt }
            .Select(n => n.SceneObject.Parent!.Children[0].GetComponent<Label>()!)];
        foreach (var caption in panel._figureCaptions) UiKit.MayTake(caption, 2);
        ScreenLayout.Of(world).Follow(figures, _ => panel.ArrangeCaptions());

        // Games that reached each block from 256 up, on tiles in the blocks' colours: up to ten
        // tiles in two rows, each wide enough for its block's short number at the smallest text size.
        panel._reachedCaption = UiKit.Label(reached, "ReachedCaption", "", new Vec3(0f, -440f, 0f), UiKit.CaptionSize, StatsLineWidth, UiKit.Caption);
        const int tiles = StatsPanel.ReachedPerRow * 2;
        // Wide enough for a block's number marked longer in some languages; the counts under them keep their own width.
        const float tile = 196f, tileHeight = 96f, tileStep = 204f, countWidth = 180f;
        panel._reachedTiles = new Image[tiles];
        panel._reachedNumbers = new Label[tiles];
        panel._reachedCounts = new Label[tiles];
        panel._reachedStep = tileStep;
        panel._reachedRowY = [-365f, -200f];
        for (int i = 0; i < tiles; i++)
        {
            var image = UiKit.Child(reached, $"Reached{i}", new Vec3(0f, panel._reachedRowY[0], 0f)).AddComponent<Image>();
            image.Size = new Vec2(tile, tileHeight);
            image.Roundness = BoardDesign.BlockRoundness;
            image.BlocksPointer = false;
            panel._reachedTiles[i] = image;
            panel._reachedNumbers[i] = UiKit.Label(image.SceneObject, "Number", "", Vec3.Zero, UiKit.CaptionSize, tile);
            panel._reachedCounts[i] = UiKit.Label(image.SceneObject, "Games", "", new Vec3(0f, tileHeight * 0.5f + 30f, 0f), UiKit.CaptionSize, countWidth);
        }

        // The scores of the last games, oldest on the left, and a line at the best.
        panel._scoresCaption = UiKit.Label(scores, "ScoresCaption", "", new Vec3(0f, StatsPanel.ScoresCaptionY, 0f), UiKit.CaptionSize, StatsLineWidth, UiKit.Caption, lines: 2);
        panel._scoreBottom = 300f;
        panel._scoreHeight = 260f;
        Axis(scores, "ScoresAxis", panel._scoreBottom, chart);
        int bars = GameRecordSummary.RecentCount;
        float step = chart / bars;
        panel._scoreBars = new Image[bars];
        panel._scoreChartWidth = chart;
        for (int i = 0; i < bars; i++)
        {
            var bar = UiKit.Child(scores, $"ScoreBar{i}", new Vec3(-chart / 2f + step * (i + 0.5f), panel._scoreBottom, 0f)).AddComponent<Image>();
            bar.Size = new Vec2(step * 0.72f, 0f);
            bar.Roundness = 0.3f;
            bar.BlocksPointer = false;
            panel._scoreBars[i] = bar;
        }
        var line = UiKit.Child(scores, "BestLine", new Vec3(0f, panel._scoreBottom - panel._scoreHeight, 0f)).AddComponent<Image>();
        line.Size = new Vec2(chart, 4f);
        line.Color = UiKit.Gold.WithAlpha(0.8f);
        line.BlocksPointer = false;
        panel._bestLine = line;
        panel._bestLineTxt = UiKit.Label(scores, "BestLineText", "", new Vec3(0f, panel._scoreBottom - panel._scoreHeight, 0f), UiKit.CaptionSize, chart, UiKit.Gold);
        panel._bestLineTxt.Align = TextAlign.Right;

        // How many games ended on each highest block: every game in a bar.
        UiKit.Label(blocks, "BlocksCaption", "HIGHEST BLOCK OF A GAME", new Vec3(0f, 345f, 0f), UiKit.CaptionSize, StatsLineWidth, UiKit.Caption);
        panel._blockBottom = 650f;
        panel._blockHeight = 220f;
        panel._blockChartWidth = chart;
        panel._blockAxis = Axis(blocks, "BlocksAxis", panel._blockBottom, chart);
        // Six bars leave a short number ("128K") room at the smallest text size; with more blocks
        // than that, the first bar gathers the lowest ones.
        const int blockBars = 6;
        panel._blockBars = new Image[blockBars];
        panel._blockNumbers = new Label[blockBars];
        panel._blockCounts = new Label[blockBars];
        for (int i = 0; i < blockBars; i++)
        {
            var bar = UiKit.Child(blocks, $"BlockBar{i}", new Vec3(0f, panel._blockBottom, 0f)).AddComponent<Image>();
            bar.Roundness = 0.2f;
            bar.BlocksPointer = false;
            panel._blockBars[i] = bar;
            panel._blockNumbers[i] = UiKit.Label(blocks, $"BlockNumber{i}", "", Vec3.Zero, UiKit.CaptionSize, chart / blockBars, UiKit.Caption);
            panel._blockCounts[i] = UiKit.Label(blocks, $"BlockGames{i}", "", Vec3.Zero, UiKit.CaptionSize, chart / blockBars);
        }

        var back = UiKit.TextButton(root, "BackButton", "Back", new Vec3(0f, 822f, 0f), UiKit.WideButtonSize, UiKit.Secondary, Icons.Back);
        back.OnClick.AddSceneHandler(panel.OnClickBack);

        Keys(root, enter: [back], back: [back]);
        FollowStatsLayout(root, card, [title.SceneObject, .. panel._modeBtns.Select(m => m.SceneObject), back.SceneObject], content, [figures, reached, scores, blocks]);
        return panel;
    }

    /// <summary>
    /// The statistics card in the tall picture: everything in one column, nearly the picture's
    /// width, so the figures' captions have a third of it each.
    /// </summary>
    private static readonly Vec2 StatsCard = new(1040f, 1820f);

    /// <summary>A line across the statistics card (a chart's caption, the message with no games).</summary>
    private const float StatsLineWidth = 1000f;

    /// <summary>
    /// The wide card: the figures beside the tiles of blocks reached, and the two charts side by
    /// side under them. Half as tall, so that a larger text size draws the whole card larger.
    /// </summary>
    private static readonly Vec2 WideStatsCard = new(2090f, 1220f);

    // Where the wide card's title, mode buttons and Back stand, and how far its parts move from
    // where the tall card has them, each to its corner (the figures, the tiles, the scores, the blocks).
    private const float WideStatsColumn = 520f;
    private static readonly float[] WideStatsTopY = [-540f, -460f, -460f, -460f, 500f];
    private static readonly Vec2[] WideStatsShift =
    [
        new(-WideStatsColumn, 348f), new(WideStatsColumn, 65f), new(-WideStatsColumn, 30f), new(WideStatsColumn, -320f),
    ];

    /// <summary>Sets the statistics' parts for the layout: two by two where the wide card fits, else one under the other.</summary>
    private static void FollowStatsLayout(SceneObject root, Image card, SceneObject[] frame, SceneObject content, SceneObject[] parts)
    {
        var shadow = root.Children.First(c => c.Name == "CardShadow").GetComponent<Image>()!;
        var tallFrame = frame.Select(f => f.LocalPosition).ToArray();
        var tallContent = content.LocalPosition;
        ScreenLayout.Of(root.World).Follow(root, layout =>
        {
            bool wide = layout.IsWide && layout.Width - 100f >= WideStatsCard.X;
            for (int i = 0; i < frame.Length; i++)
                frame[i].LocalPosition = wide ? tallFrame[i] with { Y = WideStatsTopY[i] } : tallFrame[i];
            content.LocalPosition = wide ? Vec3.Zero : tallContent;
            for (int i = 0; i < parts.Length; i++)
                parts[i].LocalPosition = wide ? new Vec3(WideStatsShift[i].X, WideStatsShift[i].Y, 0f) : Vec3.Zero;
            card.Size = wide ? WideStatsCard : StatsCard;
            shadow.Size = card.Size;
            UiKit.Centre(root, layout);
        });
    }

    private static SceneObject Axis(SceneObject parent, string name, float y, float width)
    {
        var axis = UiKit.Child(parent, name, new Vec3(0f, y + 3f, 0f)).AddComponent<Image>();
        axis.Size = new Vec2(width + 20f, 3f);
        axis.Color = UiKit.Inset;
        axis.BlocksPointer = false;
        return axis.SceneObject;
    }

    /// <summary>
    /// Puts an object where each layout wants it: at <paramref name="tall"/> in the tall one, and in
    /// the wide one in a side column (-1 left, 1 right) at a height, <paramref name="dx"/> from its middle.
    /// </summary>
    private static void Place(SceneObject obj, Vec3 tall, int side, float wideY, float dx = 0f) =>
        ScreenLayout.Of(obj.World).Follow(obj, layout =>
            obj.Position = layout.IsWide ? new Vec3(layout.SideColumnX(side) + dx, wideY, 0f) : tall);

    private static ScreenKeys Keys(SceneObject panel, Button[] enter, Button[] back, Button[]? start = null)
    {
        var keys = panel.AddComponent<ScreenKeys>();
        keys._enter = enter;
        keys._back = back;
        keys._start = start ?? [];
        return keys;
    }
}
