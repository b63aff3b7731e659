/*
 * Checks the holder of the panels that scenes share: loading, rating, popup and consent.
 * SharedUIManager gives them through static properties, which answer for the current world, and
 * the holder outlives scene loads while a second one gives way to it. The tests also cover what
 * the player meets: the panels paint over the scene, take its pointer, run their animations at the
 * set speed and keep their texts inside their boxes. Most begin with SharedPanelsFixture, which
 * supplies a world with the holder in place.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class SharedUIManagerTests
{
    [Fact]
    public void Without_shared_panels_the_loading_and_rating_panels_are_absent_and_the_others_fail()
    {
        // A bare host has a world but no holder. Two properties then give null, which callers must
        // expect, two throw, and AnyShowing answers false instead of failing.
        _ = new TestHost();
        Assert.Null(SharedUIManager.LoadingPanel);
        Assert.Null(SharedUIManager.RatingPopUp);
        Assert.Throws<InvalidOperationException>(() => SharedUIManager.PopUpPanel);
        Assert.Throws<InvalidOperationException>(() => SharedUIManager.ConsentPanel);
        Assert.False(SharedUIManager.AnyShowing);
    }

    [Fact]
    public void The_holder_gives_its_four_panels_all_hidden_at_start()
    {
        var f = new SharedPanelsFixture();
        ShowHidable[] panels = [f.Loading, f.Rating, f.PopUp, SharedUIManager.ConsentPanel];
        Assert.All(panels, p => Assert.Equal((ShowState.Hide, false), (p.CurrentShowState, p.Showing)));
        // Guards against two properties handing out the same panel, which the check above would
        // not notice.
        Assert.Equal(4, panels.Distinct().Count());
        Assert.Same(f.Holder, SharedUIManager.Instance);
    }

    [Fact]
    public void The_panels_survive_a_scene_load_and_a_second_holder_removes_itself()
    {
        var f = new SharedPanelsFixture();
        var world = f.World;
        // The next scene builds a holder of its own, as a scene that can also be started alone
        // would, so the load produces a duplicate.
        world.Scenes.Register("Next", w => SharedUIManager.Build(w));
        var loading = f.Loading;
        // Load and hide are both asked for in the show's callback. The panel therefore has to
        // survive the change of scene with its hide still running.
        loading.Show(true, () =>
        {
            world.Scenes.Load("Next");
            loading.Hide(true, null);
        });

        f.Host.Host.StepUntil(() => world.Scenes.ActiveScene == "Next", 100);
        f.Step();

        Assert.Equal("Next", world.Scenes.ActiveScene);
        Assert.Same(f.Holder, SharedUIManager.Instance);
        Assert.Same(loading, SharedUIManager.LoadingPanel);
        Assert.Equal(ShowState.HideAnimation, loading.CurrentShowState); // its hide plays over the new scene
        // The duplicate has to be gone as a whole object, not merely passed over by Instance.
        Assert.Single(world.RootObjects, r => r.Name == "SharedUI");
        f.Settle(loading);
        Assert.False(loading.Showing);
    }

    [Fact]
    public void The_shared_panels_paint_above_a_scene_built_after_them_and_take_its_pointer()
    {
        var f = new SharedPanelsFixture();
        Button? sceneButton = null;
        // Built after the shared panels and on layer 0, so order of creation alone would put this
        // button on top.
        f.World.Build(() =>
        {
            var screen = UiKit.Layer(f.World, "Screens", 0);
            sceneButton = UiKit.IconButton(screen, "Pause", Icons.Pause, UiKit.ScreenCentre, UiKit.Warm);
        });
        int clicks = 0;
        sceneButton!.OnClick.AddSceneHandler(() => clicks++);
        f.PopUp.ShowAsInfo("On top", "", null);
        f.Settle(f.PopUp);

        var centre = new Vec2(UiKit.ScreenCentre.X, UiKit.ScreenCentre.Y);
        Assert.NotSame(sceneButton, f.World.Pointer.TopmostAt(centre));
        // The click is aimed at the button's place at the screen centre, where the popup lies over
        // it, so the button's count has to stay at 0.
        f.Click(sceneButton);
        Assert.Equal(0, clicks);

        var list = f.World.DrawList.AsSpan().ToArray();
        int pause = Array.FindIndex(list, c => c.Source == sceneButton);
        // The parent is compared as well as the name, so that a "Card" in another panel is not
        // taken for the popup's.
        int card = Array.FindIndex(list, c => c.Source?.SceneObject.Name == "Card" && c.Source.SceneObject.Parent == f.PopUp.SceneObject);
        // What comes later in the list is painted later. The lower bound of 0 also fails the test
        // if the button was not drawn, since FindIndex then gives -1.
        Assert.InRange(pause, 0, card - 1);
    }

    public static TheoryData<string> Overlays => new() { "popup", "rating", "loading", "consent" };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Every_shared_panel_catches_the_pointer_over_the_whole_screen_from_its_first_frame(string which)
    {
        var f = new SharedPanelsFixture();
        ShowHidable panel = which switch
        {
            "popup" => f.PopUp,
            "rating" => f.Rating,
            "loading" => f.Loading,
            _ => SharedUIManager.ConsentPanel,
        };
        panel.Show(true, null);
        // Shown late in the frame (as a routine or a delayed call does), so this frame's draw has the first values.
        f.Step();

        Assert.True(SharedUIManager.AnyShowing);
        // The four corners one pixel inside a 1080 by 1920 screen, the centre, and a point low
        // down, so a cover only as large as the card would fail.
        foreach (var (x, y) in new[] { (1f, 1f), (1079f, 1f), (1f, 1919f), (1079f, 1919f), (540f, 960f), (540f, 1800f) })
            Assert.True(f.World.Pointer.IsPointerOverControl(new Vec2(x, y)), $"({x}, {y}) is not covered");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_loading_speed_sets_how_fast_its_animation_plays(float speed)
    {
        var f = new SharedPanelsFixture(frameTime: 0.01f);
        f.Loading.Speed = speed;
        Assert.Equal(speed, f.Loading.anim!.Speed);

        f.Loading.Show(true, null);
        // Settle returns the frames it took. At speed 1 the range is 24 to 26; at speed 2 it is
        // 11.5 to 13.5, so 12 or 13 frames pass.
        int frames = f.Settle(f.Loading);

        // 0.25 s to 99 % at normal speed: 25 frames of 0.01 s, half as many at twice the speed.
        Assert.InRange(frames, 25 / speed - 1, 25 / speed + 1);
    }

    [Fact]
    public void A_quick_load_passes_as_a_fade_through_the_background_and_only_a_long_one_shows_the_name()
    {
        var f = new SharedPanelsFixture(frameTime: 0.01f);
        var content = f.Loading._content!;
        // Taken before the show, in unscaled time, as the delay is measured from the start of the
        // showing and not from the end of its fade.
        double shown = f.World.Time.UnscaledTime;
        f.Loading.Show(true, null);
        f.Settle(f.Loading);

        Assert.False(content.ActiveSelf); // shown and hidden again within this, a load shows no logo to flash
        f.Host.Host.StepUntil(() => content.ActiveSelf);
        // The 0.02 allows two frames of 0.01 s, as the content can only appear on a frame.
        Assert.InRange(f.World.Time.UnscaledTime - shown, LoadingPanel.ContentDelaySeconds, LoadingPanel.ContentDelaySeconds + 0.02);

        // Hidden while the content is visible and shown again with no frame between, so the reset
        // has to happen in these calls and not in a later update.
        f.Loading.Hide(false, null);
        f.Loading.Show(true, null);
        Assert.False(content.ActiveSelf); // every showing starts bare
    }

    [Theory]
    [InlineData("confirmation")]
    [InlineData("info")]
    [InlineData("three")]
    [InlineData("rating")]
    [InlineData("loading")]
    [InlineData("consent")]
    public void Every_text_of_a_shown_panel_fits_its_box(string which)
    {
        var f = new SharedPanelsFixture();
        // The popup serves three of the cases; the others replace this variable in their branch,
        // so that the right panel is settled below.
        ShowHidable panel = f.PopUp;
        switch (which)
        {
            case "confirmation": f.PopUp.ShowAsConfirmation("Quit Twofold?", "Your best score is kept.", null); break;
            case "info": f.PopUp.ShowAsInfo("New best score", "You reached 131072 points!", null); break;
            case "three":
                // Fills all three slots, which neither ready-made form does, to test the captions
                // at their most crowded.
                f.PopUp.MViewModel = new PopUpPanel.ViewModel("Game over", "What next?", [new("Menu", null), new("Restart", null), new("Continue", null)]);
                f.PopUp.Show(true, null);
                break;
            case "rating": (panel = f.Rating).Show(true, null); break;
            case "consent": (panel = SharedUIManager.ConsentPanel).Show(true, null); break;
            default: (panel = f.Loading).Show(true, null); break;
        }
        f.Settle(panel);
        f.Step();
        // The loading panel starts bare, so without this wait its text would not be drawn yet and
        // could not be measured.
        if (which == "loading") f.Host.Host.StepUntil(() => f.Loading._content!.ActiveSelf); // a load that takes a while

        // With nothing drawn, the search for misfits would find none and pass without having
        // checked anything.
        Assert.NotEmpty(f.World.DrawList.Texts());
        Assert.Empty(TextFit.Misfits(f.World.DrawList));
    }
}
