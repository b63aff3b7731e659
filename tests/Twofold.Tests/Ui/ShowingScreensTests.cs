/*
 * Checks the per-world record of showing panels, from which ShowingScreens tells the top one and
 * the count. Make builds three hidden panels on two layers, and the tests show and hide them
 * without animation and ask for the top by name. A higher layer wins first; within a layer, the
 * panel shown last does.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The panels showing, as the player sees them stacked: a panel joins by being shown.</summary>
public class ShowingScreensTests
{
    // Panels a1 and a2 on a layer painted low, b1 on one painted above it.
    private static (World World, Dictionary<string, ShowHidable> Panels) Make(bool a2StartsShowing = false)
    {
        var world = new TestHost().World;
        var panels = new Dictionary<string, ShowHidable>();
        world.Build(() =>
        {
            var low = UiKit.Layer(world, "Low", 0);
            var high = UiKit.Layer(world, "High", 100);
            panels["a1"] = UiKit.OverlayPanel<ShowHidable>(world, "a1", low);
            // Started visible, a2 has to be counted although nobody calls Show on it.
            panels["a2"] = UiKit.OverlayPanel<ShowHidable>(world, "a2", low, startHidden: !a2StartsShowing);
            panels["b1"] = UiKit.OverlayPanel<ShowHidable>(world, "b1", high);
        });
        return (world, panels);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("a1", "a1")]
    [InlineData("a1 a2", "a2")]
    [InlineData("a2 a1", "a1")]
    [InlineData("b1 a1", "b1")]
    [InlineData("a1 b1 -b1", "a1")]
    [InlineData("a1 a2 -a2", "a1")]
    [InlineData("a1 a2 -a1 a1", "a1")]
    public void The_top_is_the_panel_shown_last_on_the_highest_layer(string steps, string? top)
    {
        var (world, panels) = Make();
        // Each word is a step: a name shows that panel, a leading "-" hides it. In "a1 a2 -a1 a1"
        // the second showing puts a1 back on top of a2, while in "b1 a1" the later a1 stays
        // beneath b1's layer. An empty string takes no step and leaves no top.
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] == '-') panels[step[1..]].Hide(false, null);
            else panels[step].Show(false, null);
        }
        Assert.Equal(top, ShowingScreens.Of(world).Top()?.Name);
        Assert.Equal(panels.Values.Count(p => p.Showing), ShowingScreens.Of(world).Count);
    }

    [Fact]
    public void A_panel_made_showing_is_in_the_stack_and_a_replaced_scene_takes_its_panels_along()
    {
        var (world, panels) = Make(a2StartsShowing: true);
        Assert.Equal("a2", ShowingScreens.Of(world).Top()?.Name);
        panels["a1"].Show(false, null);
        Assert.Equal("a1", ShowingScreens.Of(world).Top()?.Name);

        world.Scenes.Register("Empty", _ => { });
        // The panels go with their scene without being hidden first, so the record has to drop
        // them itself.
        world.Scenes.LoadNow("Empty");
        Assert.Null(ShowingScreens.Of(world).Top());
        Assert.Equal(0, ShowingScreens.Of(world).Count);
    }

    [Fact]
    public void Each_world_has_its_own_stack()
    {
        var (first, panels) = Make();
        // This world has an a1 too, so only separate records keep its top null.
        var (second, _) = Make();
        panels["a1"].Show(false, null);
        Assert.Equal("a1", ShowingScreens.Of(first).Top()?.Name);
        Assert.Null(ShowingScreens.Of(second).Top());
    }
}
