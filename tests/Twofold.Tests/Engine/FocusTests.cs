using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>The focus that keys and pads move among a screen's buttons, and its ring.</summary>
public class FocusTests
{
    // A screen of eight buttons:     Top
    //                          Left  Mid  Right
    //                                Low (wide, off to the right)
    //                            Near
    //                          One          Two
    private sealed class Screen
    {
        public readonly TestHost T = new();
        public readonly SceneObject Root;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicked = new();

        public Screen()
        {
            SceneObject root = null!;
            T.World.Build(() =>
            {
                root = T.World.CreateObject("Screen");
                Add(root, "Top", 500, 300);
                Add(root, "Left", 200, 600);
                Add(root, "Mid", 500, 600);
                Add(root, "Right", 800, 600);
                Add(root, "Low", 700, 900, width: 500);
                Add(root, "Near", 400, 1060);
                Add(root, "One", 200, 1200);
                Add(root, "Two", 700, 1200);
            });
            Root = root;
            T.Step();
        }

        private void Add(SceneObject root, string name, float x, float y, float width = 200)
        {
            var obj = T.World.CreateObject(name, root);
            obj.Position = new Vec3(x, y, 0f);
            var b = obj.AddComponent<Button>();
            b.Size = new Vec2(width, 120f);
            b.OnClick.AddSceneHandler(() => Clicked.Add(name));
            Buttons[name] = b;
        }

        public Focus Focus => T.World.Focus;

        public string? Current => Focus.Current?.SceneObject.Name;
    }

    [Theory]
    [InlineData("Mid", 0, -1, "Top")]
    [InlineData("Mid", -1, 0, "Left")]
    [InlineData("Mid", 1, 0, "Right")]
    [InlineData("Mid", 0, 1, "Low")]     // below, though off to the side
    [InlineData("Left", 1, 0, "Mid")]    // the nearest that way, not the farther one in line
    [InlineData("Top", 0, 1, "Mid")]     // straight below wins over the closer-sideways ones
    [InlineData("Right", 0, -1, "Top")]
    [InlineData("Low", 0, -1, "Right")]
    [InlineData("Top", 0, -1, "Top")]    // nothing above: the focus stays
    [InlineData("Left", -1, 0, "Left")]
    [InlineData("One", 1, 0, "Two")]     // the row's other control, though one a row up is nearer
    [InlineData("Two", -1, 0, "One")]
    public void A_direction_moves_the_focus_to_the_nearest_control_that_way(string from, int dx, int dy, string expected)
    {
        var s = new Screen();
        s.Focus.SetScope(s.Root, s.Buttons[from]);
        bool moved = s.Focus.Move(dx, dy);
        Assert.Equal(expected, s.Current);
        Assert.Equal(expected != from, moved);
    }

    [Fact]
    public void The_focus_skips_what_cannot_be_pressed_and_starts_again_when_its_control_goes()
    {
        var s = new Screen();
        s.Buttons["Mid"].Interactable = false;
        s.Buttons["Right"].SceneObject.SetActive(false);
        s.Buttons["Top"].Focusable = false;
        s.Focus.SetScope(s.Root, s.Buttons["Left"]);
        s.Focus.Move(1, 0);
        Assert.Equal("Low", s.Current); // past the disabled and the hidden ones

        // A start that cannot be pressed gives the first control that can.
        var t = new Screen();
        t.Buttons["Top"].Focusable = false;
        t.Focus.SetScope(t.Root, t.Buttons["Top"]);
        Assert.Equal("Left", t.Current);
        // Its control hidden, the same scope starts again on the start it is given.
        t.Buttons["Left"].SceneObject.SetActive(false);
        Assert.Null(t.Focus.Current);
        t.Focus.SetScope(t.Root, t.Buttons["Low"]);
        Assert.Equal("Low", t.Current);
        Assert.False(t.Focus.Set(s.Buttons["Mid"])); // not of this scope
    }

    [Fact]
    public void Press_clicks_the_focused_control_as_the_pointer_does_and_the_pointer_brings_the_focus()
    {
        var s = new Screen();
        var handler = s.Buttons["Right"].SceneObject.AddComponent<ClickCounter>();
        s.T.Step();
        s.Focus.SetScope(s.Root, s.Buttons["Mid"]);

        s.T.Input.QueuePointerMove(new Vec2(800f, 610f));
        s.T.Step();
        Assert.Equal("Right", s.Current);
        Assert.True(s.Focus.Press());
        Assert.Equal(["Right"], s.Clicked);
        Assert.Equal(1, handler.Clicks); // the click handlers on its object too

        s.T.Input.QueuePointerMove(new Vec2(50f, 50f)); // over nothing: the focus stays
        s.T.Step();
        Assert.Equal("Right", s.Current);
    }

    [Fact]
    public void The_ring_goes_round_the_focused_control_fades_with_it_and_can_be_hidden()
    {
        var s = new Screen();
        var group = s.Root.AddComponent<UiGroup>();
        group.Alpha = 0.5f;
        s.T.Step();
        s.Focus.SetScope(s.Root, s.Buttons["Low"]);

        var rings = Rings(s.T.World);
        var ring = Assert.Single(rings);
        Assert.Same(s.Buttons["Low"], ring.Source);
        Assert.Equal((700f, 900f), (ring.X, ring.Y));
        Assert.True(ring.W > 500f && ring.H > 120f);
        Assert.Equal(0.5f, ring.Color.A, 3);

        s.Focus.RingShown = false;
        s.T.Step();
        Assert.Empty(Rings(s.T.World));
    }

    private static List<DrawCommand> Rings(World world)
    {
        var list = new List<DrawCommand>();
        foreach (var cmd in world.DrawList.AsSpan())
            if (cmd.Kind == DrawKind.Frame) list.Add(cmd);
        return list;
    }

    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick() => Clicks++;
    }
}
