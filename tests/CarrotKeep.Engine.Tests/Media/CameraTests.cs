/*
 * Checks the camera's mapping between world and screen, the choice of the main camera and the
 * culling test. WorldWithCamera builds a world holding one posed camera, and the test that
 * receives it disposes the world. Expected values come from plain geometry, with screen y growing
 * downward and depth measured along the view. Camera.Main depends on the current world, so its
 * test makes one current first.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Media;

public class CameraTests
{
    /// <summary>
    /// The world is current only during this call; a test that reads Camera.Main must make it
    /// current again.
    /// </summary>
    private static (World, Camera) WorldWithCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var world = new World();
        using var _ = world.MakeCurrent();
        var go = new GameObject(world, "cam") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return (world, go.AddComponent<Camera>());
    }

    /// <summary>
    /// The points are given in camera space, so z is the expected depth and the signs of x and y
    /// tell the half of the screen. The camera is moved and turned so that a mapping which ignores
    /// its pose fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]    // straight ahead: the centre of the screen
    [InlineData(3f, 0f, 10f)]    // right of the view: right half
    [InlineData(0f, 3f, 10f)]    // above: upper half (y grows downward)
    [InlineData(-4f, -2f, 25f)]
    public void A_world_point_and_the_ray_through_its_pixel_agree(float x, float y, float z)
    {
        const float cx = 640f, cy = 360f;
        var (world, cam) = WorldWithCamera(new Vector3(1, 2, 3), new Vector3(15, 40, 0));
        var point = cam.Transform.TransformPoint(new Vector3(x, y, z));

        var screen = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.Equal(z, screen.Z, 3);
        // Rounded first, so that a tiny float error at the centre counts as zero and not as a
        // side.
        Assert.Equal(MathF.Sign(x), MathF.Sign(MathF.Round(screen.X - cx, 2)));
        Assert.Equal(MathF.Sign(-y), MathF.Sign(MathF.Round(screen.Y - cy, 2)));
        // The point on the ray nearest to the world point, which relies on Direction having unit
        // length.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(point, closest) < 1e-3f, $"the ray misses {point} by {Vector3.Distance(point, closest)}");
        world.Dispose();
    }

    /// <summary>
    /// A 90 degree view opens 45 degrees each way, so a point 10 ahead and 10 up lies on the top
    /// edge, y = 0. The square screen makes width and height agree.
    /// </summary>
    [Fact]
    public void The_screen_edge_is_the_field_of_view_and_turning_the_camera_turns_the_view()
    {
        var (world, cam) = WorldWithCamera(Vector3.Zero, new Vector3(0, 90, 0)); // looking along +X
        cam.FieldOfView = 90f;
        world.Screen.Width = 800;
        world.Screen.Height = 800;

        var top = cam.WorldToScreenPoint(new Vector3(10, 10, 0));
        var ahead = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        var behind = cam.WorldToScreenPoint(new Vector3(-10, 0, 0));

        Assert.Equal(0f, top.Y, 2);
        Assert.Equal(400f, ahead.X, 2);
        Assert.True(behind.Z < 0);
        world.Dispose();
    }

    /// <summary>
    /// The second world has a tagged camera all along, which must not be picked while the first
    /// world is current. Main has to follow each change: tagged camera added, switched off, then no
    /// enabled camera left, which gives null.
    /// </summary>
    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_else_the_first_enabled_one_per_world()
    {
        var (world, other) = WorldWithCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var (second, _) = WorldWithCamera(Vector3.Zero, Vector3.Zero);
        using (world.MakeCurrent())
        {
            Assert.Same(other, Camera.Main);
            var main = new GameObject(world, "main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Assert.Same(main, Camera.Main);
            main.GameObject.SetActive(false);
            Assert.Same(other, Camera.Main);
            other.Enabled = false;
            Assert.Null(Camera.Main);
        }
        using (second.MakeCurrent()) Assert.NotNull(Camera.Main);
        world.Dispose();
        second.Dispose();
    }

    /// <summary>
    /// A sphere counts as visible once part of it is inside. At depth 50 the right edge lies near x
    /// = 51.3, so a centre at 53 is about 1.2 from the edge plane: radius 5 reaches in, radius 1
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]      // ahead
    [InlineData(0f, 0f, -5f, 1f, false)]     // behind
    [InlineData(0f, 0f, -1f, 1.5f, true)]    // behind but reaching past the near plane
    [InlineData(0f, 0f, 130f, 1f, false)]    // past the view distance
    [InlineData(0f, 0f, 120.5f, 1f, true)]   // straddling the view distance
    [InlineData(60f, 0f, 50f, 1f, false)]    // far to the right
    [InlineData(0f, -40f, 50f, 1f, false)]   // far below
    [InlineData(53f, 0f, 50f, 5f, true)]     // centre just outside the edge, big enough to show
    [InlineData(53f, 0f, 50f, 1f, false)]
    public void Culling_keeps_what_may_be_seen(float x, float y, float z, float radius, bool visible)
    {
        var (world, cam) = WorldWithCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 60f;

        var frustum = cam.GetFrustum(viewDistance: 120f);

        Assert.Equal(visible, frustum.Intersects(new Vector3(x, y, z), radius));
        world.Dispose();
    }
}
