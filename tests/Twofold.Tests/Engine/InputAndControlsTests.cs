/*
 * Checks the path from queued input to its effects: the input snapshot, the camera's coordinate
 * mapping, pointer hit tests, button clicks and the resulting draw list. Scenes are put together
 * inside World.Build, and queued pointer and key events take effect only when the host steps a
 * frame. Most tests therefore build, step once so the controls are in place, queue input, step
 * again and then look at the result.
 */
using Twofold.Engine;

namespace Twofold.Tests;

public class InputAndControlsTests
{
    [Fact]
    public void The_pointer_snapshot_reports_down_held_and_up_like_a_mouse_button()
    {
        var t = new TestHost();
        var input = t.World.Input;
        var p = new Vec2(10, 20);

        // PointerDown and PointerUp are true only in the frame of the change, while PointerHeld
        // lasts from the press until the release. The second step, with nothing queued, shows Down
        // falling back while Held stays.
        input.QueuePointerPress(p);
        t.Step();
        Assert.True(input.PointerDown && input.PointerHeld && !input.PointerUp);
        t.Step();
        Assert.True(!input.PointerDown && input.PointerHeld && !input.PointerUp);
        input.QueuePointerRelease(new Vec2(30, 40));
        t.Step();
        Assert.True(!input.PointerDown && !input.PointerHeld && input.PointerUp);
        Assert.Equal(new Vec2(30, 40), input.PointerPosition);

        // Neither edge may be lost when both fall in one frame: Down and Up are both reported, and
        // Held is false because the pointer ends the frame released.
        t.Host.Tap(p); // press and release within one frame
        t.Step();
        Assert.True(input.PointerDown && !input.PointerHeld && input.PointerUp);
        t.Host.PressKey(Key.P);
        t.Step();
        Assert.True(input.WasKeyPressed(Key.P));
        t.Step();
        Assert.False(input.WasKeyPressed(Key.P));
    }

    [Fact]
    public void The_camera_maps_screen_points_to_world_points_and_back()
    {
        var t = new TestHost();
        Camera? cam = null;
        t.World.Build(() =>
        {
            var obj = t.World.CreateObject("camera");
            obj.Position = new Vec3(1, 2, -10);
            cam = obj.AddComponent<Camera>();
            cam.OrthographicSize = 8;
        });
        Assert.Same(cam, t.World.MainCamera);
        // An orthographic size of 8 is half the visible height, so 16 units fill a 1920-pixel
        // screen: 1920 / 16 = 120.
        Assert.Equal(120f, cam!.PixelsPerUnit);
        var centre = cam.ScreenToWorld(new Vec2(540, 960));
        Assert.Equal((1f, 2f), (centre.X, centre.Y));
        var topLeft = cam.ScreenToWorld(new Vec2(0, 0));
        // The corner is 540 / 120 = 4.5 units left of the centre and 960 / 120 = 8 above it,
        // giving (-3.5, 10). Screen y grows downwards and world y upwards, so the sign flips.
        Assert.Equal((1f - 4.5f, 2f + 8f), (topLeft.X, topLeft.Y));
        Assert.Equal(new Vec2(0, 0), cam.WorldToScreen(topLeft));
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button_and_reaches_scene_and_runtime_handlers()
    {
        var t = new TestHost();
        var calls = new List<string>();
        Button? a = null, b = null;
        t.World.Build(() =>
        {
            a = MakeButton(t.World, "a", new Vec3(200, 200, 0));
            b = MakeButton(t.World, "b", new Vec3(600, 200, 0));
            a.OnClick.AddSceneHandler(() => calls.Add("scene"));
        });
        // Added outside Build and by another method than the scene handler, because the two kinds
        // are kept apart: RemoveAllListeners further down drops this one only.
        a!.OnClick.AddListener(() => calls.Add("runtime"));
        t.Step();

        t.Host.Click(a);
        Assert.Equal(new[] { "scene", "runtime" }, calls);

        calls.Clear();
        // Press and release are in separate frames, so the pressed button has to be remembered
        // between them and compared with the one under the release.
        t.Input.QueuePointerPress(new Vec2(200, 200));
        t.Step();
        t.Input.QueuePointerRelease(new Vec2(600, 200)); // released over another button
        t.Step();
        Assert.Empty(calls);

        a.OnClick.RemoveAllListeners();
        t.Host.Click(a);
        Assert.Equal(new[] { "scene" }, calls);
        // 20 pixels off the button's position is still within its 200 by 100 size.
        Assert.True(t.World.Pointer.IsPointerOverControl(new Vec2(600, 220)));
        Assert.False(t.World.Pointer.IsPointerOverControl(new Vec2(400, 600)));
        Assert.Same(b, t.World.Pointer.TopmostAt(new Vec2(600, 200)));
    }

    [Fact]
    public void The_button_under_the_resting_mouse_is_lit_until_the_mouse_leaves_or_the_button_goes()
    {
        var t = new TestHost();
        Button? a = null;
        t.World.Build(() => a = MakeButton(t.World, "a", new Vec3(200, 200, 0)));
        t.Step();

        t.Input.QueuePointerMove(new Vec2(210, 205));
        t.Step();
        Assert.True(a!.IsHovered);
        Assert.True(t.World.Pointer.IsOverClickable);
        // The hover colour is checked in what is drawn, not just on the button; Single also fails
        // if the button is drawn twice or not at all.
        Assert.Equal(a.HoverColor, t.World.DrawList.AsSpan().ToArray().Single(c => c.Source == a).Color);

        t.Input.QueuePointerMove(new Vec2(700, 900));
        t.Step();
        Assert.False(a.IsHovered);
        Assert.False(t.World.Pointer.IsOverClickable);

        t.Input.QueuePointerMove(new Vec2(200, 200));
        t.Step();
        // No pointer event is queued after this, so the hover has to be worked out again each
        // frame and not only when the mouse moves.
        a.SceneObject.SetActive(false); // its panel closes under the still mouse
        t.Step();
        Assert.False(t.World.Pointer.IsOverClickable);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_other_handlers_still_run()
    {
        var t = new TestHost();
        Button? button = null;
        bool second = false;
        t.World.Build(() => button = MakeButton(t.World, "Play", new Vec3(300, 300, 0)));
        // This handler runs before the runtime listener, so the listener is reached only if the
        // exception is caught for each handler separately.
        button!.OnClick.AddSceneHandler(() => throw new InvalidOperationException("handler broke"));
        button.OnClick.AddListener(() => second = true);
        t.Step();
        t.Host.Click(button);
        Assert.True(second);
        Assert.Contains(t.Errors, e => e.Contains("Button on 'Play'") && e.Contains("handler broke"));
    }

    [Fact]
    public void Hidden_controls_neither_catch_the_pointer_nor_take_clicks()
    {
        var t = new TestHost();
        int clicks = 0;
        Button? button = null;
        t.World.Build(() => button = MakeButton(t.World, "b", new Vec3(300, 300, 0)));
        button!.OnClick.AddSceneHandler(() => clicks++);
        t.Step();
        // The step after this lets the world take in the change before the hit test and the tap
        // are tried.
        button.SceneObject.SetActive(false);
        t.Step();
        Assert.False(t.World.Pointer.IsPointerOverControl(new Vec2(300, 300)));
        t.Host.Tap(new Vec2(300, 300));
        t.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_control_moved_into_another_branch_or_given_to_an_object_already_there_catches_the_pointer()
    {
        // The boxes skip branches with no controls in them: a branch that gains one must be walked.
        var t = new TestHost();
        // The row starts with no control below it, and the button starts outside the panel.
        SceneObject? panel = null, row = null;
        Button? moved = null;
        t.World.Build(() =>
        {
            panel = t.World.CreateObject("panel");
            row = t.World.CreateObject("row");
            row.SetParent(panel);
            moved = MakeButton(t.World, "moved", new Vec3(300, 300, 0));
        });
        // This frame settles the boxes while the row's branch is still empty; without it the later
        // move would not test whether they are brought up to date.
        t.Step();
        moved!.SceneObject.SetParent(row);
        t.Step();
        Assert.Same(moved, t.World.Pointer.TopmostAt(new Vec2(300, 300)));

        var late = t.World.CreateObject("late");
        late.SetParent(row);
        late.Position = new Vec3(700, 300, 0);
        // The object is already in the tree when it gains its button, so here adding a component,
        // not changing a parent, has to make the branch count as holding controls.
        var button = late.AddComponent<Button>();
        button.Size = new Vec2(100, 100);
        t.Step();
        Assert.Same(button, t.World.Pointer.TopmostAt(new Vec2(700, 300)));

        // Removing one of the row's two controls must not make the whole branch be skipped: the
        // other is still found.
        t.World.Destroy(moved.SceneObject);
        t.Step();
        Assert.Null(t.World.Pointer.TopmostAt(new Vec2(300, 300)));
        Assert.Same(button, t.World.Pointer.TopmostAt(new Vec2(700, 300)));
    }

    [Fact]
    public void The_touch_test_looks_up_the_finger_by_its_id()
    {
        var t = new TestHost();
        t.World.Build(() => MakeButton(t.World, "b", new Vec3(300, 300, 0)));
        t.Step();
        // The ids differ from the array positions. Id 1 is asked for below because it is a valid
        // index but no finger's id, so it must give false.
        t.Input.SetTouches(new[] { new Touch(7, new Vec2(300, 300)), new Touch(3, new Vec2(900, 900)) });
        Assert.True(t.World.Pointer.IsTouchOverControl(7));
        Assert.False(t.World.Pointer.IsTouchOverControl(3));
        Assert.False(t.World.Pointer.IsTouchOverControl(1));
    }

    [Fact]
    public void The_draw_list_paints_world_items_by_order_then_controls_in_tree_order_with_group_alpha()
    {
        var t = new TestHost();
        t.World.Build(() =>
        {
            t.World.CreateObject("camera").AddComponent<Camera>().OrthographicSize = 8;
            // Created before the low sprite but with a higher sorting order, so creation order
            // alone would paint them the wrong way round.
            var high = t.World.CreateObject("high").AddComponent<SpriteRenderer>();
            high.SortingOrder = 5;
            var low = t.World.CreateObject("low").AddComponent<SpriteRenderer>();
            low.SortingOrder = 1;
            var panel = t.World.CreateObject("panel");
            panel.AddComponent<UiGroup>().Alpha = 0.5f;
            var label = t.World.CreateObject("label", panel).AddComponent<Label>();
            label.Text = "Score";
        });
        t.Step();
        var items = t.World.DrawList.AsSpan().ToArray();
        Assert.Equal(new[] { "low", "high", "label" }, items.Select(i => i.Source!.Name));
        // The label's own colour is left alone, so the 0.5 comes from the group on its parent.
        Assert.Equal(0.5f, items[2].Color.A);
        Assert.Equal(new[] { "Score" }, t.World.DrawList.Texts());
        Assert.Equal(120f, items[0].W); // one world unit at 120 pixels per unit
        Assert.All(items, i => Assert.Equal(1f, i.Fill)); // only an image can show less than all of itself
    }

    [Fact]
    public void Image_fill_amount_is_kept_within_zero_and_one()
    {
        var image = new Image { FillAmount = 1.7f };
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -0.2f;
        Assert.Equal(0f, image.FillAmount);
        // NaN compares false with both bounds, so an ordinary clamp would let it through; it has
        // to be turned into 0 explicitly.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
    }

    /// <summary>
    /// Positions are in screen pixels, as the tests aim the pointer at the same numbers. The 200 by
    /// 100 size leaves clear space between buttons placed 400 pixels apart.
    /// </summary>
    private static Button MakeButton(World world, string name, Vec3 position)
    {
        var obj = world.CreateObject(name);
        obj.Position = position;
        var button = obj.AddComponent<Button>();
        button.Size = new Vec2(200, 100);
        return button;
    }
}
