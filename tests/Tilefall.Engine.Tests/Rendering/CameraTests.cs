/*
 * Checks how a camera maps world points to screen pixels and back, how its vertical view widens on
 * narrow screens, and which camera the world treats as the main one. MakeCamera places a camera
 * object by position and Euler angles in degrees, and the tests compare its results with values
 * worked out by hand. Pixels count from the bottom left, and the third component of a projected
 * point is its depth along the view. The screen size belongs to the world, so tests that need
 * another shape set it there.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// The expected pixel values in tests that set no size of their own depend on this 1280×720
    /// screen.
    /// </summary>
    private readonly World world = new() { ScreenWidth = 1280, ScreenHeight = 720 };

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The field of view is left at its default, which the hand-computed values take to be 60°
    /// vertical.
    /// </summary>
    private Camera MakeCamera(Vector3 position, Vector3 euler, string name = "camera")
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Angles.FromEuler(euler);
        return o.Add<Camera>();
    }

    // Hand-computed for a 60° vertical field of view at 1280×720: focal = 1/tan(30°) = 1.7320508, aspect = 16/9,
    // x = (1 + px·focal/aspect/pz)·640, y = (1 + py·focal/pz)·360.
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(1f, 0f, 10f, 702.354f, 360f)]
    [InlineData(0f, 1f, 10f, 640f, 422.354f)]
    [InlineData(-2f, -1f, 5f, 390.585f, 235.292f)]
    [InlineData(0f, 5.773503f, 10f, 640f, 720f)]
    [InlineData(10.264004f, 0f, 10f, 1280f, 360f)]
    public void A_camera_at_the_origin_looking_along_z_projects_to_bottom_left_pixels(float px, float py, float pz, float x, float y)
    {
        // The last two rows lie on the edges of the view: 10·tan(30°) = 5.773503 up reaches the
        // top at 720, and 16/9 of that, 10.264004 across, reaches the right side at 1280.
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        var screen = camera.WorldToScreen(new Vector3(px, py, pz));
        Assert.Equal(x, screen.X, 0.01f);
        Assert.Equal(y, screen.Y, 0.01f);
        Assert.Equal(pz, screen.Z, 0.0001f);
    }

    // A horizontal minimum of 90° keeps x = ±z across: at 16:9 the 60° vertical view shows more than that and stays;
    // square and upright screens widen the vertical view until it does.
    [Theory]
    [InlineData(1280, 720, 0f, 60f)]
    [InlineData(720, 1280, 0f, 60f)]
    [InlineData(1280, 720, 90f, 60f)]
    [InlineData(720, 720, 90f, 90f)]
    [InlineData(720, 1280, 90f, 121.3f)]
    [InlineData(100, 1280, 175f, 170f)]
    public void A_horizontal_minimum_widens_the_vertical_view_only_on_a_screen_too_narrow_for_it(int width, int height, float across, float vertical)
    {
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Zero sets no minimum. For 90° on 720×1280 the vertical view is
        // 2·atan(tan(45°)·1280/720), about 121.3°. On 100×1280 a minimum of 175° would need more
        // than 179°, and the result stops at 170°.
        camera.minHorizontalFieldOfView = across;

        Assert.Equal(vertical, camera.VerticalFieldOfView, 0.1f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(400, 1280)]
    public void What_the_horizontal_minimum_takes_in_stays_on_the_screen_whatever_its_shape(int width, int height)
    {
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // At 40° vertical even the 1280×720 screen shows only about 66° across, so the 90° minimum
        // decides the view in all three cases.
        camera.fieldOfView = 40f;
        camera.minHorizontalFieldOfView = 90f;

        // 45° to either side: on the screen's edges or inside them, never beyond.
        var left = camera.WorldToScreen(new Vector3(-10f, 0f, 10f));
        var right = camera.WorldToScreen(new Vector3(10f, 0f, 10f));
        Assert.InRange(left.X, -0.01f, 0.5f * width);
        Assert.InRange(right.X, 0.5f * width, width + 0.01f);
        // The way back must agree with the widened view too: the pixel of the right-hand point has
        // to give a unit direction 45° to the right.
        var back = camera.ScreenToDirection(new Vector2(right.X, right.Y));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(10f, 0f, 10f)), back) < 1e-4f, $"{back}");
    }

    [Fact]
    public void A_camera_turned_toward_x_sees_minus_z_on_its_right()
    {
        // A positive turn about y takes +z toward +x, so the camera's right is world −z.
        var camera = MakeCamera(Vector3.Zero, new Vector3(0f, 90f, 0f));
        var ahead = camera.WorldToScreen(new Vector3(10f, 0f, 0f));
        // One unit to the side at depth 10 is the second row of the hand-computed table seen from
        // a turned camera, hence 702.354 again.
        var right = camera.WorldToScreen(new Vector3(10f, 0f, -1f));
        Assert.Equal(640f, ahead.X, 0.01f);
        Assert.Equal(360f, ahead.Y, 0.01f);
        Assert.Equal(702.354f, right.X, 0.01f);
        Assert.Equal(10f, right.Z, 0.001f);
    }

    [Fact]
    public void A_camera_above_and_behind_looking_down_puts_its_target_in_the_centre_and_far_things_higher()
    {
        // A positive turn about x tips the view down. From 10 up and 10 back, 45° aims straight at
        // the origin, so the target's depth equals its full distance, √200.
        var camera = MakeCamera(new Vector3(0f, 10f, -10f), new Vector3(45f, 0f, 0f));
        var target = camera.WorldToScreen(Vector3.Zero);
        var beyond = camera.WorldToScreen(new Vector3(0f, 0f, 5f));
        Assert.Equal(640f, target.X, 0.01f);
        Assert.Equal(360f, target.Y, 0.01f);
        Assert.Equal(MathF.Sqrt(200f), target.Z, 0.001f);
        // Screen y grows upward, so a point farther along the ground has the larger value.
        Assert.True(beyond.Y > target.Y);
    }

    [Fact]
    public void The_projection_follows_the_screen_size()
    {
        // The aspect is still 16:9, so the offset from the centre is just halved: 62.354 becomes
        // 31.177, giving 320 + 31.177 and 180 + 31.177.
        world.ScreenWidth = 640;
        world.ScreenHeight = 360;
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        var screen = camera.WorldToScreen(new Vector3(1f, 1f, 10f));
        Assert.Equal(351.177f, screen.X, 0.01f);
        Assert.Equal(211.177f, screen.Y, 0.01f);
    }

    [Fact]
    public void A_screen_pixel_turns_back_into_the_direction_that_projects_onto_it()
    {
        var camera = MakeCamera(new Vector3(3f, 4f, 5f), new Vector3(20f, -30f, 0f));
        var direction = camera.ScreenToDirection(new Vector2(900f, 200f));
        // ScreenToDirection gives a direction without a position, so the camera's own is added to
        // get a point. Any positive distance would project to the same pixel; 7 is only a sample.
        var screen = camera.WorldToScreen(camera.Transform.Position + (direction * 7f));
        Assert.Equal(900f, screen.X, 0.05f);
        Assert.Equal(200f, screen.Y, 0.05f);
    }

    [Fact]
    public void The_main_camera_is_the_first_active_enabled_one_marked_main()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, "first");
        var side = MakeCamera(Vector3.Zero, Vector3.Zero, "side");
        // With its mark removed, "side" must be passed over in every check below, even where no
        // other camera qualifies and the answer is null.
        side.main = false;
        var second = MakeCamera(Vector3.Zero, Vector3.Zero, "second");
        Assert.Same(first, world.Graphics.MainCamera);
        first.Object.SetActive(false);
        Assert.Same(second, world.Graphics.MainCamera);
        second.Enabled = false;
        Assert.Null(world.Graphics.MainCamera);
        // Reactivating "first" puts it ahead again, so the choice is made afresh from the current
        // state and does not stick to the last camera used.
        first.Object.SetActive(true);
        Assert.Same(first, world.Graphics.MainCamera);
        // Destroying the object has to take its camera out of the running at once, leaving
        // "second" as the only candidate.
        world.DestroyNow(first.Object);
        second.Enabled = true;
        Assert.Same(second, world.Graphics.MainCamera);
    }
}
