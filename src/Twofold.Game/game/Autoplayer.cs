using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A built-in player for soak runs and demos. It plays the whole game only through the input a
/// person uses, clicking the buttons where they are drawn: it answers the consent question,
/// looks at the settings once, pages through How to play once, presses play (and plays the guided
/// first game through, where it comes), steers and drops blocks, pauses now and then and continues (or now and then goes
/// back to the menu), presses restart in play now and then and says "no" to losing the game,
/// takes the continue offer once a game and watches the video (closing ads by tap, keys or pad), skips the next offer or lets its
/// countdown end, answers the rating prompt with "later" and starts again from the game-over screen. It reads
/// the board and the screens to choose, but calls none of the operations that change them.
/// Column rule: land where the block merges, else where it touches an equal block, else on the
/// lowest column; ties go to the column nearest the block.
/// </summary>
public sealed class Autoplayer : IFrameDriver
{
    // Longer than the second the rating prompt waits after a new best, so it gets its answer.
    private const int FramesOnGameOver = 90;
    private const int FramesOnPause = 40;
    private const int FramesAfterClick = 10;
    private const int LandingsBetweenPauses = 40;
    private const int PausesPerTripToTheMenu = 5;
    private const int LandingsBetweenRestartQuestions = 70;

    private Board? _board;
    private LevelManager? _level;
    private LevelManager.State _levelState;
    private bool _levelEnded;
    private int _offersThisGame;
    private Block? _steered;
    private Block? _watched;
    private int _targetColumn;
    private int _phase;
    private int _wait;
    private ShowHidable? _top;
    private int _framesOnTop;
    private bool _offerTaken;
    private bool _settingsSeen;
    private bool _howToPlaySeen;
    private int _nextPauseAt = LandingsBetweenPauses / 2;
    private int _nextRestartQuestionAt = LandingsBetweenRestartQuestions / 2;
    private int _pauses;

    // Its own counts, for its own choices (the run's tally is kept apart, for every player).
    private int _landings;
    private int _games;

    public void BeforeFrame(World world)
    {
        if (WatchAd(world)) return;
        var level = LevelManager.Instance;
        if (level.IsAlive()) Observe(level);
        var top = ShowingScreens.Of(world).Top();
        if (top != _top)
        {
            _top = top;
            _framesOnTop = 0;
            _offerTaken = false;
            if (top is ContinuePanel) _offersThisGame++;
            if (top is PausePanel) _pauses++;
        }
        else _framesOnTop++;

        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (top is not GamePlayPanel && world.Input.IsButtonDown) world.Input.QueuePointerRelease(world.Input.PointerPosition);
        // Screens are clicked once they stand still, as a person waits for a panel to open. (A
        // panel that was up from the scene's start, as the menu is, reads Hide while showing.)
        if (top is null || top.CurrentShowState is ShowState.ShowAnimation or ShowState.HideAnimation) return;

        switch (top)
        {
            case ConsentPanel consent:
                Click(world, consent._yesBtn);
                break;
            case MenuPanel:
                // The settings once a run, looked at and left as they are; then play.
                if (!_settingsSeen && Click(world, ButtonNamed(top.SceneObject, "SettingsButton"))) _settingsSeen = true;
                else if (!_howToPlaySeen && Click(world, ButtonNamed(top.SceneObject, "HowToPlayButton"))) _howToPlaySeen = true;
                else Press(world, top, enter: true);
                break;
            // Every page looked at, one after the other, then closed.
            case HowToPlayPanel howTo:
                if (_framesOnTop < FramesOnPause) break;
                Click(world, howTo.Page < HowToPlayPanel.PageCount - 1 ? howTo._nextBtn : howTo._closeBtn);
                break;
            // The guide is played as it asks: the first block is moved before it drops.
            case GuidePanel guide:
                if (guide.Current == GuidePanel.GuideStep.End)
                {
                    if (_framesOnTop >= FramesOnPause) Click(world, guide._playBtn);
                }
                else if (level.IsAlive() && level.CurrentState == LevelManager.State.Playing && level._board is { } guided && guided.IsAlive())
                {
                    Steer(world, guided, mustMove: guide.Current == GuidePanel.GuideStep.Move);
                }
                break;
            case SettingsPanel settings:
                if (_framesOnTop >= FramesOnPause) Click(world, settings._backBtn);
                break;
            // "No" and "later": an autoplayed run never quits nor opens a store page.
            case PopUpPanel popup:
                Click(world, popup._buttons.Count > 0 ? popup._buttons[0] : null);
                break;
            case RatingPopUp rating:
                Click(world, rating._laterBtn);
                break;
            case PausePanel pause:
                if (_framesOnTop < FramesOnPause) break;
                if (_pauses % PausesPerTripToTheMenu == 0) Click(world, pause._menuBtn);
                else Press(world, top, enter: true);
                break;
            case GameOverPanel:
                // Mostly a restart; every third game goes back through the menu.
                if (_framesOnTop >= FramesOnGameOver) Press(world, top, enter: _games % 3 != 0);
                break;
            case ContinuePanel:
                Offer(world, top);
                break;
            case GamePlayPanel:
                if (level.IsAlive() && level.CurrentState == LevelManager.State.Playing && level._board is { } board && board.IsAlive())
                    Play(world, top, board);
                break;
        }
    }

    private void Observe(LevelManager level)
    {
        if (level != _level)
        {
            _level = level;
            _levelState = level.CurrentState;
            _levelEnded = false;
            _offersThisGame = 0;
        }
        var state = level.CurrentState;
        if (state != _levelState)
        {
            if (state == LevelManager.State.GameOver && !_levelEnded)
            {
                _levelEnded = true;
                _games++;
            }
            _levelState = state;
        }
        if (level._board is { } board && board.IsAlive()) Track(board);
    }

    // The first offer of a game is taken; a later one is skipped, or left to run out every other game.
    private void Offer(World world, ShowHidable offer)
    {
        if (_offerTaken) return;
        if (_offersThisGame == 1)
        {
            if (Press(world, offer, enter: true)) _offerTaken = true;
        }
        else if (_games % 2 == 0)
        {
            Press(world, offer, enter: false);
        }
    }

    private void Play(World world, ShowHidable screen, Board board)
    {
        // Pauses come between blocks: a new block waits, not yet steered.
        bool resting = !world.Input.IsButtonDown && board.CurrentDropBlockState == Board.DropBlockState.Pending
                       && board.DroppingBlock is { } block && block != _steered;
        if (resting && _landings >= _nextPauseAt && Press(world, screen, enter: false))
        {
            _nextPauseAt = _landings + LandingsBetweenPauses;
            return;
        }
        // A game that has scored asks before a restart throws it away; the answer is "no".
        if (resting && _landings >= _nextRestartQuestionAt && LevelManager.Instance is { Score: > 0 }
            && screen is GamePlayPanel play && Click(world, play._restartBtn))
        {
            _nextRestartQuestionAt = _landings + LandingsBetweenRestartQuestions;
            return;
        }
        Steer(world, board);
    }

    /// <summary>Clicks the screen's main (or back) button where it is drawn, if it is there to click.</summary>
    private bool Press(World world, ShowHidable screen, bool enter)
    {
        var keys = screen.GetComponent<ScreenKeys>();
        return Click(world, keys is null ? null : enter ? keys.EnterButton : keys.BackButton);
    }

    /// <summary>Clicks a button where it is drawn, if it is on screen, enabled and not covered.</summary>
    private bool Click(World world, Button? button)
    {
        if (!button.IsAlive() || !button.Interactable || !button.SceneObject.ActiveInHierarchy) return false;
        var p = button.SceneObject.Position;
        var point = new Vec2(p.X, p.Y);
        // Only a button that is really on top at that point: what the player would hit.
        var hit = world.Pointer.TopmostAt(point);
        if (hit is null || !IsWithin(hit.SceneObject, button.SceneObject)) return false;
        world.Input.QueuePointerPress(point);
        world.Input.QueuePointerRelease(point);
        _wait = FramesAfterClick;
        return true;
    }

    private static Button? ButtonNamed(SceneObject root, string name)
    {
        foreach (var child in root.Children)
            if (child.Name == name) return child.GetComponent<Button>();
        return null;
    }

    private static bool IsWithin(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    private void Track(Board board)
    {
        if (board != _board)
        {
            _board = board;
            _watched = null;
            _steered = null;
        }
        var dropping = board.DroppingBlock;
        if (_watched is not null && dropping != _watched && board.Processing) _landings++;
        _watched = dropping;
    }

    private void Steer(World world, Board board, bool mustMove = false)
    {
        var block = board.DroppingBlock;
        var camera = world.MainCamera;
        if (block is null || camera is null || board.CurrentDropBlockState != Board.DropBlockState.Pending)
        {
            if (world.Input.IsButtonDown) world.Input.QueuePointerRelease(world.Input.PointerPosition);
            return;
        }
        if (block != _steered)
        {
            _steered = block;
            _targetColumn = ChooseColumn(board, block);
            if (mustMove && _targetColumn == ColumnOf(board, block)) _targetColumn = Neighbour(board, _targetColumn);
            _phase = 0;
        }

        var columnCentre = board[_targetColumn, 0].WorldPosition;
        var screen = camera.WorldToScreen(new Vec3(columnCentre.X, board[0, board.GridSize.Y / 2].WorldPosition.Y, 0f));
        switch (_phase)
        {
            case 0:
                world.Input.QueuePointerPress(screen);
                _phase = 1;
                break;
            case 1:
                world.Input.QueuePointerRelease(screen);
                _phase = 2;
                break;
            default:
                // Still pending after the release: the column was closed. Drop where the block is.
                _targetColumn = ColumnOf(board, block);
                _phase = 0;
                break;
        }
    }

    // The board's own column rules answer where the block stands and which columns are open:
    // asking them changes nothing on the board.
    private static int ColumnOf(Board board, Block block)
    {
        var p = block.SceneObject.Position;
        return Math.Clamp(board.GetNearestXForPosition(new Vec2(p.X, p.Y)), 0, board.GridSize.X - 1);
    }

    // An open column beside the given one, or the column itself when neither side is open.
    private static int Neighbour(Board board, int column)
    {
        if (column > 0 && board.CanMoveDroppingBlockToIndex(column - 1)) return column - 1;
        if (column < board.GridSize.X - 1 && board.CanMoveDroppingBlockToIndex(column + 1)) return column + 1;
        return column;
    }

    private static int ChooseColumn(Board board, Block block)
    {
        int columns = board.GridSize.X, rows = board.GridSize.Y;
        int here = ColumnOf(board, block);
        int bestColumn = here;
        float bestScore = float.NegativeInfinity;
        for (int x = 0; x < columns; x++)
        {
            int height = 0;
            while (height < rows && board[x, height].IsOccupied) height++;
            if (height == rows) continue;
            if (!board.CanMoveDroppingBlockToIndex(x)) continue;
            float score = -height * 0.5f;
            if (height > 0 && board[x, height - 1].Block!.Number == block.Number) score += 6f;
            if (x > 0 && board[x - 1, height].IsOccupied && board[x - 1, height].Block!.Number == block.Number) score += 3f;
            if (x < columns - 1 && board[x + 1, height].IsOccupied && board[x + 1, height].Block!.Number == block.Number) score += 3f;
            if (height >= rows - 2) score -= 8f;
            score -= MathF.Abs(x - here) * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                bestColumn = x;
            }
        }
        return bestColumn;
    }

    // ---- Ads: while one is on screen it is the player's only business ----

    /// <summary>Ads put in front of the player and dismissed through their buttons.</summary>
    public int AdsWatched { get; private set; }

    // A tap that found no button (the ad moved on) is tried again after a short while.
    private const int FramesBeforeTappingAgain = 30;

    private TestAdOverlay? _tappedAd;
    private long _tappedAt;

    /// <summary>
    /// True while an ad holds the game. A video is watched to its end and then closed; an
    /// interstitial is closed as soon as its close button appears. The close button is tapped
    /// through the pointer, like a player's finger, or pressed from the keyboard or a pad.
    /// </summary>
    private bool WatchAd(World world)
    {
        if (!world.Hold.IsHeld) return false;
        var overlay = world.Hold.Top?.GetComponent<TestAdOverlay>();
        if (overlay is null) return true;
        if (overlay == _tappedAd && world.Time.FrameCount - _tappedAt < FramesBeforeTappingAgain) return true;
        if (world.Input.IsButtonDown)
        {
            world.Input.QueuePointerRelease(world.Input.PointerPosition);
            return true;
        }
        bool done = overlay.Kind == TestAdKind.Interstitial || overlay.PlayedToEnd;
        if (!done || !overlay.CanClose) return true;
        // Every third game closes its ads from the keyboard and every third with a pad, so that
        // the way without a mouse is played too: Enter or Esc, A or B.
        bool interstitial = overlay.Kind == TestAdKind.Interstitial;
        switch (_games % 3)
        {
            case 1:
                world.Input.QueueKeyPress(interstitial ? Key.Enter : Key.Escape);
                break;
            case 2:
                world.Input.QueueKeyPress(interstitial ? Key.PadB : Key.PadA);
                break;
            default:
                var p = overlay.CloseButton!.SceneObject.Position;
                world.Input.QueuePointerPress(new Vec2(p.X, p.Y));
                world.Input.QueuePointerRelease(new Vec2(p.X, p.Y));
                break;
        }
        if (overlay != _tappedAd) AdsWatched++;
        _tappedAd = overlay;
        _tappedAt = world.Time.FrameCount;
        return true;
    }

    /// <summary>Blocks lying on the board and the largest number among them.</summary>
    public static (int Blocks, int MaxBlock) Count(Board? board)
    {
        int blocks = 0, max = 0;
        if (board is null) return (0, 0);
        foreach (var h in board.Grids)
        {
            if (!h.IsOccupied) continue;
            blocks++;
            max = Math.Max(max, h.Block!.Number);
        }
        return (blocks, max);
    }
}
