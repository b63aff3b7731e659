using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The game scene: camera, board with its preview and column highlight, the game state and the screens.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(World world)
    {
        // The long-lived managers; the first scene to hold them keeps them, later copies remove themselves.
        var managers = world.CreateObject("Managers");
        managers.AddComponent<GameManager>();
        managers.AddComponent<AudioManager>();
        managers.AddComponent<ResourceManager>()._colors = PlayerSettings.Of(world).BlockColors;
        // On an object of its own: where another scene holds the ads already, only this copy goes.
        world.CreateObject("AdsManager").AddComponent<AdsManager>();

        var parts = BuildBoard(world);
        var board = parts.Board;

        var backdrop = world.CreateObject("BoardBackdrop").AddComponent<BoardBackdrop>();
        backdrop._board = board;
        backdrop._highlight = parts.Highlight;

        world.CreateObject("MergePoints").AddComponent<MergePoints>()._board = board;

        var levelObj = world.CreateObject("LevelManager");
        var level = levelObj.AddComponent<LevelManager>();
        level._board = board;
        var keeper = levelObj.AddComponent<SavedGameKeeper>();
        keeper._board = board;
        keeper._level = level;
        level._keeper = keeper;

        var ui = GameScreens.Build(world);
        ui.MenuPanel.Follow(keeper);
        // Behind the menu the board stands alone: the next number is part of the game's display.
        ui.GamePlayPanel._hudGroups.Add(parts.Preview.SceneObject.AddComponent<UiGroup>());
        ui.GamePlayPanel._hudGroups.Add(parts.PreviewCaption.AddComponent<UiGroup>());
        // Panels are drawn larger by the size of their cards, which come after them.
        ScreenLayout.Of(world).ApplyAll();
    }

    /// <summary>The parts of the scene that the board needs, built as the game builds them.</summary>
    internal readonly record struct BoardParts(Camera Camera, Board Board, SpriteRenderer Highlight, Block Preview, SceneObject PreviewCaption);

    /// <summary>The camera, the board with its spawn marker, column highlight and preview, from the designer's values.</summary>
    internal static BoardParts BuildBoard(World world)
    {
        var cameraObj = world.CreateObject("Main Camera");
        cameraObj.Position = BoardDesign.CameraPosition;
        var camera = cameraObj.AddComponent<Camera>();
        camera.OrthographicSize = BoardDesign.CameraSize;
        camera.Background = BoardDesign.Background;

        var boardObj = world.CreateObject("Board");
        var top = world.CreateObject("BoardTop", boardObj);
        top.LocalPosition = new Vec3(0f, BoardDesign.BoardTopY, 0f);

        // Sized to the grid by the backdrop once the board has laid out its cells.
        var highlightObj = world.CreateObject("ColumnHighlight", boardObj);
        var highlight = highlightObj.AddComponent<SpriteRenderer>();
        highlight.Roundness = 0.25f;
        highlight.SortingOrder = 2;
        highlightObj.SetActive(false);

        var previewObj = world.CreateObject("NextBlock");
        previewObj.Position = BoardDesign.PreviewPosition;
        previewObj.LocalScale = new Vec3(BoardDesign.PreviewScale, BoardDesign.PreviewScale, 1f);
        var preview = BlockTemplate.Compose(previewObj, null);
        var captionObj = world.CreateObject("NextCaption");
        captionObj.Position = BoardDesign.PreviewPosition with { Y = BoardDesign.PreviewPosition.Y + BoardDesign.PreviewCaptionLift };
        var caption = captionObj.AddComponent<TextRenderer>();
        // Translators: over the next block to fall, beside the board.
        LanguageFollower.Add(captionObj, () => caption.Text = Messages.Get("NEXT"));
        caption.FontSize = PreviewCaptionSize;
        caption.Color = BoardDesign.CaptionText;

        FollowLayout(world, camera, previewObj, captionObj);

        var board = boardObj.AddComponent<Board>();
        board._gridSize = BoardDesign.GridSize;
        board._boardWidth = BoardDesign.BoardWidth;
        board._spacing = BoardDesign.Spacing;
        board._padding = BoardDesign.Padding;
        board._bottomOffset = BoardDesign.BottomOffset;
        board._blockTemplate = new BlockTemplate(new LandingBurstTemplate());
        board._boardTop = top;
        board._pendingBlockDropSpeed = BoardDesign.PendingBlockDropSpeed;
        board._confirmBlockDropSpeed = BoardDesign.ConfirmBlockDropSpeed;
        board._nextBlock = preview;
        board._mergeClip = GameSounds.Merge;
        board._mergeChainClips = GameSounds.MergeChain;
        board._dropClip = GameSounds.Drop;
        board._highlightEffect = highlight;
        // The settings file may try out another value than the board's own.
        board._continueDestroyRowCount = GameSettings.Load(world.Assets).BoardSettings.ContinueDestroyRowCount;
        board.CheckDesignerValues(); // a bad value stops the scene here, not in the middle of a game

        return new BoardParts(camera, board, highlight, preview, captionObj);
    }

    /// <summary>
    /// The camera's sight and the preview's place for the layout: the tall one as the designer set
    /// them; the wide one fits the board with its falling block's row and puts the next number in
    /// the right-hand column.
    /// </summary>
    private static void FollowLayout(World world, Camera camera, SceneObject preview, SceneObject caption)
    {
        var cameraObj = camera.SceneObject;
        ScreenLayout.Of(world).Follow(cameraObj, layout =>
        {
            if (layout.IsWide)
            {
                cameraObj.Position = BoardDesign.CameraPosition with { Y = ScreenLayout.WideCameraY };
                camera.OrthographicSize = AutoCameraSizer.SizeFor(BoardDesign.BoardWidth, ScreenLayout.WideFitHeight, world.Screen);
            }
            else
            {
                cameraObj.Position = BoardDesign.CameraPosition;
                camera.OrthographicSize = BoardDesign.CameraSize;
            }
            var at = layout.IsWide ? WidePreviewPosition : BoardDesign.PreviewPosition;
            preview.Position = at;
            caption.Position = at with { Y = at.Y + BoardDesign.PreviewCaptionLift };
            // As tall as the captions beside it, whatever the camera's scale.
            if (caption.GetComponent<TextRenderer>() is { } text)
                text.FontSize = (layout.IsWide ? UiKit.CaptionSize / ScreenLayout.WidePixelsPerUnit : PreviewCaptionSize) * world.TextScale;
        });
    }

    /// <summary>The preview's caption in the tall layout: as tall as the screens' smallest text.</summary>
    private const float PreviewCaptionSize = 0.4f;

    /// <summary>The next number in the wide layout: the middle of the right-hand column, level with the board's top rows.</summary>
    private static readonly Vec3 WidePreviewPosition = new(ScreenLayout.SideColumnOffset / ScreenLayout.WidePixelsPerUnit, 5.0f, 0f);
}
