using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;
using Twofold.Hosting;

namespace Twofold.Tests;

/// <summary>
/// The window's loop on a fake window and a fake clock: a still screen stops painting and sleeps,
/// and input, a timer coming due or work posted from another thread wakes it for the next frame.
/// </summary>
public class FrameLoopTests
{
    private const double Frame = 1.0 / 60.0;

    private sealed class FakeClock : IFrameClock
    {
        public double Now { get; set; }
    }

    private sealed class FakeWindow(FakeClock clock) : IGameWindow
    {
        /// <summary>Runs during the next wait, as if it happened while the window slept.</summary>
        public Action<World>? DuringNextWait;

        public Action<Input>? NextInput;
        public int Paints;
        public int Waits;
        public double Slept;
        public bool WokenEarly;
        public World? World;

        public bool CloseRequested => false;

        public bool PaintsEveryFrame => false;

        public bool ReadInput(World world, FrameGuard guard)
        {
            NextInput?.Invoke(world.Input);
            NextInput = null;
            return false;
        }

        public void Paint(DrawList picture)
        {
            Paints++;
            clock.Now += Frame; // painting keeps to the frame rate
        }

        public void AfterFrame() { }

        public void Wait(double seconds, MainThreadQueue posts)
        {
            Waits++;
            var during = DuringNextWait;
            DuringNextWait = null;
            during?.Invoke(World!);
            // Work posted meanwhile ends the sleep at once; otherwise the time passes.
            WokenEarly = posts.Wait(TimeSpan.Zero);
            if (WokenEarly) return;
            clock.Now += seconds;
            Slept += seconds;
        }
    }

    private sealed class Note : Behaviour
    {
        public Label? Text;
    }

    private sealed class Setup
    {
        public Setup(string screen = "menu", bool ripple = false)
        {
            Game = new GameFixture().AtMenu();
            // The title's ripple is the menu's own idle motion: here the screen must be still.
            if (!ripple) Game.Ui.MenuPanel.StopAllRoutines();
            switch (screen)
            {
                case "menu": break;
                case "quit question":
                    Game.Press(Key.Escape);
                    Game.StepUntil(() => SharedUIManager.AnyShowing);
                    break;
                case "pause":
                    Game.Playing();
                    Game.Ui.GamePlayPanel.Pause();
                    break;
                case "game over":
                    Game.Playing();
                    Game.FillBoard();
                    Game.StepUntil(() => Game.Ui.GameOverPanel.Showing);
                    break;
                default: throw new ArgumentException(screen);
            }
            Window = new FakeWindow(Clock) { World = Game.World };
            Loop = new FrameLoop(Game.World, new FrameGuard(Game.World, driver: null), Window, Clock);
            Note = Game.Host.Spawn<Note>("note", setUp: n =>
            {
                n.SceneObject.AddComponent<Canvas>();
                var label = Game.World.CreateObject("text", n.SceneObject).AddComponent<Label>();
                label.Text = "still";
                label.Size = new Vec2(400f, 100f);
                n.Text = label;
            });
        }

        public GameFixture Game { get; }
        public FakeClock Clock { get; } = new();
        public FakeWindow Window { get; }
        public FrameLoop Loop { get; }
        public Note Note { get; }

        /// <summary>Turns the loop until it rests; the turns it took.</summary>
        public int UntilResting()
        {
            for (int i = 1; i <= 2000; i++)
            {
                Loop.RunOnce();
                if (Loop.Resting) return i;
            }
            throw new InvalidOperationException("The loop never came to rest.");
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("quit question")]
    [InlineData("pause")]
    [InlineData("game over")]
    public void A_still_screen_stops_painting_and_sleeps_a_frame_at_a_time(string screen)
    {
        var s = new Setup(screen);
        s.UntilResting();
        int paints = s.Window.Paints, frames = s.Loop.Frames, waits = s.Window.Waits;
        double slept = s.Window.Slept;

        for (int i = 0; i < 600; i++) s.Loop.RunOnce();

        // Ten seconds: nothing painted and nothing stepped.
        Assert.Equal(paints, s.Window.Paints);
        Assert.Equal(frames, s.Loop.Frames);
        Assert.Equal(600, s.Window.Waits - waits);
        Assert.Equal(10.0, s.Window.Slept - slept, 6);
        Assert.Empty(s.Game.Errors);
    }

    // The title's tiles as they stand, to see whether the ripple moved them.
    private static string TitleTiles(MenuPanel menu) =>
        string.Join(" ", menu._logo!.Children.Select(t => t.LocalPosition.Y.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    [InlineData("settings")]
    [InlineData("statistics")]
    [InlineData("quit question")]
    public void A_screen_over_the_menu_holds_the_titles_ripple_until_it_closes(string over)
    {
        var s = new Setup(ripple: true);
        var menu = s.Game.Ui.MenuPanel;
        string rest = TitleTiles(menu);
        // Into a ripple, so one that is running must stop too.
        s.Game.StepUntil(() => TitleTiles(menu) != rest, 600);
        ShowHidable top;
        switch (over)
        {
            case "settings": s.Game.Ui.OpenSettings(); top = s.Game.Ui.SettingsPanel; break;
            case "statistics": menu.OnClickStats(); top = s.Game.Ui.StatsPanel; break;
            default: menu.OnClickQuit(); top = SharedUIManager.PopUpPanel; break;
        }
        s.UntilResting();
        int paints = s.Window.Paints, frames = s.Loop.Frames;
        string still = TitleTiles(menu);

        for (int i = 0; i < 1200; i++) s.Loop.RunOnce();

        // Twenty seconds, some six ripples' worth: nothing painted, a frame now and then at most.
        Assert.Equal(paints, s.Window.Paints);
        Assert.InRange(s.Loop.Frames - frames, 0, 8);
        Assert.Equal(rest, still);
        Assert.Equal(still, TitleTiles(menu));

        top.Hide(false, null);
        bool rippled = false;
        for (int i = 0; i < 600 && !rippled; i++)
        {
            s.Loop.RunOnce();
            rippled = TitleTiles(menu) != still;
        }
        Assert.True(rippled, "the ripple came back once the menu was on top again");
        Assert.Empty(s.Game.Errors);
    }

    [Fact]
    public void Input_on_a_still_screen_is_answered_in_the_next_frame()
    {
        var s = new Setup();
        s.UntilResting();
        int paints = s.Window.Paints;
        // Pressing play on the menu starts a game: the menu goes and the first block falls.
        s.Window.NextInput = input => input.QueueKeyPress(Key.Enter);

        Assert.True(s.Loop.RunOnce());

        Assert.Equal(paints + 1, s.Window.Paints);
        Assert.Equal(LevelManager.State.Playing, s.Game.Level.CurrentState);
        s.Loop.RunOnce();
        Assert.False(s.Loop.Resting); // the block falls: every frame moves
        Assert.Equal(paints + 2, s.Window.Paints);
    }

    [Fact]
    public void A_timer_coming_due_wakes_a_still_screen_on_time()
    {
        var s = new Setup();
        s.Note.Invoke("Later", () => s.Note.Text!.Text = "later", 2f);
        s.UntilResting();
        double start = s.Clock.Now;
        int paints = s.Window.Paints;

        int turns = 0;
        while (!s.Loop.RunOnce()) turns++;

        Assert.Equal("later", s.Note.Text!.Text);
        Assert.Equal(paints + 1, s.Window.Paints);
        // It slept in frame-long looks at the window and woke no later than the frame the call came due in.
        Assert.InRange(turns, 2f * 60 - 10, 2f * 60 + 1);
        Assert.InRange(s.Clock.Now - start, 2.0 - 10 * Frame, 2.0 + 2 * Frame);
    }

    [Fact]
    public void Work_posted_from_another_thread_wakes_a_still_screen_at_once()
    {
        var s = new Setup();
        s.UntilResting();
        int paints = s.Window.Paints;
        int loopThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        s.Window.DuringNextWait = world =>
        {
            var notifier = new Thread(() => world.MainThread.Post(() =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                s.Note.Text!.Text = "notified";
            }));
            notifier.Start();
            notifier.Join();
        };

        Assert.True(s.Loop.RunOnce());

        Assert.True(s.Window.WokenEarly);
        Assert.Equal(loopThread, ranOn);
        Assert.Equal("notified", s.Note.Text!.Text);
        Assert.Equal(paints + 1, s.Window.Paints);
    }
}
