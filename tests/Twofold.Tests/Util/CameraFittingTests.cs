/*
 * Checks how a camera is sized to a screen and how two kinds of follower place themselves. Sizes
 * and offsets are in world units, and OrthographicSize is half the visible height, so a wanted
 * height of 10 means a size of 5. CameraFollower copies only the target's height and moves on
 * fixed steps, while Follower takes the target's whole position each frame.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class CameraFittingTests
{
    /// <summary>
    /// The expected size is the larger of half the wanted height, 5, and half the wanted width
    /// times height/width. For 1536 × 2048 the width needs only 3 × 1.333 = 4, so 5 wins; for 600 ×
    /// 1000 both come to 5.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 6.5f)] // a tall phone: the width fits, 2.1667 × 3
    [InlineData(1536, 2048, 5f)]   // a wide tablet: the height fits
    [InlineData(600, 1000, 5f)]    // the same shape as wanted: the height fits
    public void The_camera_is_sized_once_so_the_whole_rectangle_shows(int width, int height, float expected)
    {
        var host = new HeadlessHost(new WorldOptions { Screen = new ScreenSize(width, height) });
        Camera? camera = null;
        host.World.Build(() =>
        {
            var obj = host.World.CreateObject("camera");
            var sizer = obj.AddComponent<AutoCameraSizer>();
            sizer._minWidth = 6;
            sizer._minHeight = 10;
            camera = obj.AddComponent<Camera>(); // added after the sizer: it is there all the same
        });
        Assert.Equal(expected, camera!.OrthographicSize, 4);
    }

    [Theory]
    [InlineData(CameraFollower.OffSetType.RELATIVE, 2.5f)] // half of the visible half-height of 5
    [InlineData(CameraFollower.OffSetType.WORLD, 0.5f)]
    public void The_camera_follower_tracks_only_the_targets_height_plus_its_offset_on_fixed_steps(CameraFollower.OffSetType type, float above)
    {
        var t = new TestHost();
        SceneObject? target = null;
        CameraFollower? follower = null;
        t.World.Build(() =>
        {
            t.World.CreateObject("main camera").AddComponent<Camera>().OrthographicSize = 5;
            target = t.World.CreateObject("target");
            var obj = t.World.CreateObject("follower");
            obj.Position = new Vec3(3, 0, -10);
            follower = obj.AddComponent<CameraFollower>();
            follower.target = target;
            follower.offset = new CameraFollower.Offset(type, new Vec3(0.5f, 0.5f, 0.5f));
        });
        t.Step(3);
        target!.Position = new Vec3(7, 4, 1);
        t.Step(3);
        // X and Z stay the follower's own 3 and -10, although the target moved to 7 and 1 and the
        // offset has parts on those axes too. Y is 4 + 2.5 for the relative offset and 4 + 0.5 for
        // the world one.
        Assert.Equal(new Vec3(3, 4 + above, -10), follower!.SceneObject.Position);

        t.World.Time.TimeScale = 0; // no fixed steps while the clock is stopped
        target.Position = new Vec3(7, 9, 1);
        t.Step(3);
        Assert.Equal(4 + above, follower.SceneObject.Position.Y);
    }

    [Fact]
    public void A_relative_offset_is_in_visible_half_widths_and_half_heights()
    {
        var t = new TestHost();
        CameraFollower? follower = null;
        t.World.Build(() =>
        {
            t.World.CreateObject("main camera").AddComponent<Camera>().OrthographicSize = 8;
            follower = t.World.CreateObject("follower").AddComponent<CameraFollower>();
            follower.offset = new CameraFollower.Offset(CameraFollower.OffSetType.RELATIVE, new Vec3(0.5f, -0.25f, 2));
        });
        // The half-height is 8 and the half-width 8 × 1080/1920 = 4.5, giving 2.25 and -2. Z has
        // no visible extent to scale by, so its 2 passes through as it is.
        Assert.Equal(new Vec3(8 * 1080f / 1920f * 0.5f, -2, 2), follower!.GetRealOffset());
    }

    [Fact]
    public void The_follower_keeps_to_the_target_plus_its_offset_every_frame()
    {
        var t = new TestHost();
        var target = t.World.CreateObject("target");
        var follower = t.Spawn<Follower>(setUp: f =>
        {
            f.target = target;
            f.offset = new Vec3(1, 2, 3);
        });
        target.Position = new Vec3(5, 5, 0);
        t.Step();
        // All three axes follow here: (5, 5, 0) + (1, 2, 3).
        Assert.Equal(new Vec3(6, 7, 3), follower.SceneObject.Position);

        t.World.DestroyImmediate(target); // a follower whose target is gone stays put
        t.Step();
        Assert.Equal(new Vec3(6, 7, 3), follower.SceneObject.Position);
    }
}
