/*
 * Checks how scene objects combine position, rotation and scale with those of a parent, how a
 * prefab is placed and created under a parent, and how a camera turns screen points into world
 * points. Each test builds its own TestHost and works on that host's world, so no state passes
 * between tests. Expected vectors are worked out by hand and compared through Near.
 */
using Twofold.Engine;

namespace Twofold.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares each axis rounded to four decimals, because quarter turns built from floats leave
    /// tiny errors that exact equality would reject.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void A_turned_parent_turns_its_children_and_turns_add_up_down_the_tree()
    {
        var t = new TestHost();
        var parent = t.World.CreateObject("parent");
        parent.Position = new Vec3(1, 0, 0);
        parent.LocalScale = new Vec3(2, 2, 1);
        parent.LocalRotation = Quat.AngleAxis(90, new Vec3(0, 0, 1));
        var child = t.World.CreateObject("child", parent);
        child.LocalPosition = new Vec3(1, 0, 0);
        child.LocalRotation = Quat.AngleAxis(90, new Vec3(0, 0, 1));

        Near(new Vec3(1, 2, 0), child.Position); // scaled to 2, then turned a quarter to the left
        Near(new Vec3(-1, 0, 0), child.Rotation * new Vec3(1, 0, 0)); // two quarter turns
        Near(new Vec3(0.3f, -4f, 2f), child.WorldToLocal(child.LocalToWorld(new Vec3(0.3f, -4f, 2f))));

        child.Position = new Vec3(1, -1, 0);
        // The setter undoes the parent's steps in reverse: (1, -1) less the parent's (1, 0) is (0,
        // -1), a quarter turn back gives (-1, 0), and dividing by the scale of 2 gives -0.5.
        Near(new Vec3(-0.5f, 0, 0), child.LocalPosition);
        child.Rotation = Quat.Identity;
        Near(new Vec3(1, 0, 0), child.Rotation * new Vec3(1, 0, 0));
        Assert.True(t.World.CreateObject("plain").Rotation.IsIdentity);
    }

    private sealed class Marker : Behaviour
    {
        public int Created;
        protected override void OnCreated() => Created++;
    }

    private sealed class MarkerTemplate : Prefab
    {
        public override string Name => "Marked";

        protected override void Build(SceneObject root)
        {
            root.LocalPosition = new Vec3(0, 1, 0);
            root.AddComponent<Marker>();
        }
    }

    [Fact]
    public void A_template_copied_under_a_parent_keeps_its_own_local_placement_and_waits_uncreated_under_an_inactive_one()
    {
        var t = new TestHost();
        var parent = t.World.CreateObject("parent");
        parent.Position = new Vec3(5, 5, 0);
        var copy = new MarkerTemplate().Instantiate(parent);
        Assert.Same(parent, copy.Parent);
        // The template's local (0, 1, 0) is added to the parent's (5, 5, 0); had the copy kept its
        // world placement, it would sit at (0, 1, 0).
        Near(new Vec3(5, 6, 0), copy.Position);
        Assert.Equal(1, copy.GetComponent<Marker>()!.Created);

        parent.SetActive(false);
        var dormant = new MarkerTemplate().Instantiate(parent).GetComponent<Marker>()!;
        Assert.Equal(0, dormant.Created);
        parent.SetActive(true);
        Assert.Equal(1, dormant.Created);
    }

    [Fact]
    public void The_camera_maps_a_screen_point_at_a_depth_in_front_of_it()
    {
        var t = new TestHost();
        Camera? cam = null;
        t.World.Build(() =>
        {
            var obj = t.World.CreateObject("camera");
            obj.Position = new Vec3(1, 2, -10);
            cam = obj.AddComponent<Camera>();
        });
        Near(new Vec3(1, 2, -5), cam!.ScreenToWorld(new Vec3(540, 960, 5)));
        // Here 96 pixels to the right make 96 / 192 = 0.5 world units, and the shift appears even
        // at depth 0.
        Near(new Vec3(1 + 96f / 192f, 2, -10), cam.ScreenToWorld(new Vec3(540 + 96, 960, 0)));
    }
}
