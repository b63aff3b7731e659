using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class InputControllerTests
{
    // The camera shows 192 pixels a unit; 10 pixels a frame at 60 frames a second is 3.125 units a second.
    private static readonly Vec2 Centre = new(540, 960);

    private readonly TestHost _t = new();
    private readonly List<Direction> _swipes = new();

    public InputControllerTests()
    {
        _t.World.Build(() =>
        {
            _t.World.CreateObject("camera").AddComponent<Camera>();
            var controller = _t.World.CreateObject("input").AddComponent<InputController>();
            controller._minAndMaxTimeForDragDetect = new Vec2(0.1f, 0.5f);
            controller._minDelta = 2f;
        });
        InputController.DragDetected += _swipes.Add;
        _t.Step();
    }

    /// <summary>Presses at the centre, moves by a screen step on each following frame, and releases.</summary>
    private void Drag(Vec2 screenStep, int frames, bool release = true)
    {
        var p = Centre;
        _t.Input.QueuePointerPress(p);
        _t.Step();
        for (int i = 0; i < frames; i++)
        {
            p += screenStep;
            _t.Input.QueuePointerMove(p);
            _t.Step();
        }
        if (!release) return;
        _t.Input.QueuePointerRelease(p);
        _t.Step();
    }

    [Theory]
    [InlineData(10f, 0f, Direction.Right)]
    [InlineData(-10f, 0f, Direction.Left)]
    [InlineData(0f, -10f, Direction.Up)]     // screen y runs downward
    [InlineData(0f, 10f, Direction.Down)]
    [InlineData(10f, -10f, Direction.Up)]    // exactly 45 degrees is vertical
    [InlineData(-10f, -10f, Direction.Up)]   // exactly 135 degrees is vertical
    [InlineData(10f, 10f, Direction.Down)]
    [InlineData(10f, -9f, Direction.Right)]  // just under 45 degrees
    public void A_swipe_is_judged_by_the_angle_of_its_average_velocity(float dx, float dy, Direction expected)
    {
        Drag(new Vec2(dx, dy), 12);
        Assert.Equal(new[] { expected }, _swipes);
    }

    [Fact]
    public void A_press_held_past_the_longest_time_is_judged_once_while_still_down()
    {
        Drag(new Vec2(10, 0), 40, release: false); // 0.67 s, past the longest 0.5 s
        Assert.Equal(new[] { Direction.Right }, _swipes);
        _t.Input.QueuePointerRelease(Centre + new Vec2(400, 0));
        _t.Step();
        Assert.Equal(new[] { Direction.Right }, _swipes);
    }

    public static TheoryData<string, Vec2, int> NoSwipe => new()
    {
        { "press and release in one frame", Vec2.Zero, 0 },
        { "a flick shorter than the shortest time", new Vec2(60, 0), 4 },
        { "a slow drag, however long", new Vec2(1, 0), 25 },
    };

    [Theory]
    [MemberData(nameof(NoSwipe))]
    public void Short_or_slow_movements_report_nothing(string what, Vec2 screenStep, int frames)
    {
        if (frames == 0)
        {
            _t.Host.Tap(Centre);
            _t.Step();
        }
        else
        {
            Drag(screenStep, frames);
        }
        Assert.True(_swipes.Count == 0, what);
    }

    [Fact]
    public void A_flick_too_short_to_count_leaves_nothing_behind_for_the_next_press()
    {
        _t.Step(60); // a second into the game: each press is timed from its own start
        Drag(new Vec2(60, 0), 4);
        Drag(new Vec2(-10, 0), 12);
        Assert.Equal(new[] { Direction.Left }, _swipes);
    }

    [Fact]
    public void The_average_is_of_velocities_so_going_right_and_back_left_reports_nothing()
    {
        var p = Centre;
        _t.Input.QueuePointerPress(p);
        _t.Step();
        for (int i = 0; i < 20; i++)
        {
            p += new Vec2(i < 10 ? 30 : -30, 0);
            _t.Input.QueuePointerMove(p);
            _t.Step();
        }
        _t.Input.QueuePointerRelease(p);
        _t.Step();
        Assert.Empty(_swipes);
    }

    [Fact]
    public void A_frame_with_the_clock_stopped_adds_no_sample()
    {
        var p = Centre;
        _t.Input.QueuePointerPress(p);
        _t.Step();
        for (int i = 0; i < 12; i++)
        {
            // One frame in the middle passes with the clock stopped and the pointer still: its
            // 0/0 sample would make the average not a number, and the judgement nonsense.
            _t.World.Time.TimeScale = i == 6 ? 0f : 1f;
            if (i != 6) p += new Vec2(10, 0);
            _t.Input.QueuePointerMove(p);
            _t.Step();
        }
        _t.Input.QueuePointerRelease(p);
        _t.Step();
        Assert.Equal(new[] { Direction.Right }, _swipes);
    }
}
