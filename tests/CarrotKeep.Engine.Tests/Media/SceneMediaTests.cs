/*
 * Checks how a scene's shapes, lights and render settings answer to changes made through game
 * objects. Each test builds its own world, changes transforms, activity or settings, and reads the
 * result back through world.Media or the shape itself. Shape placement and light choice are read
 * again after each change, so a value cached from an earlier read would show up as a failure. No
 * image is drawn: the tests compare lists, corners, spheres and numbers.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Media;

public class SceneMediaTests
{
    [Fact]
    public void Only_enabled_shapes_on_active_objects_are_listed_for_drawing()
    {
        using var world = new World();
        Shape Make(string name) => world.Construct(() => new GameObject(world, name).AddComponent<Shape>());
        var rock = Make("rock");
        var tree = Make("tree");
        var bush = Make("bush");

        tree.GameObject.SetActive(false);
        bush.Enabled = false;
        // Rock alone is left: tree's object is inactive, and bush's component is disabled on an
        // object that is still active.
        Assert.Equal(new[] { rock }, world.Media.Shapes);

        tree.GameObject.SetActive(true);
        world.Destroy(rock.GameObject);
        world.StepFrames(1);
        Assert.Equal(new[] { tree }, world.Media.Shapes);

        bush.Enabled = true;
        // Count and membership are checked instead of a sequence, so the place a re-enabled shape
        // takes in the list is left open.
        Assert.Equal(2, world.Media.Shapes.Count);
        Assert.Contains(bush, world.Media.Shapes);
    }

    [Fact]
    public void A_shape_bounding_sphere_follows_its_transform_and_scale()
    {
        using var world = new World();
        using var _ = world.MakeCurrent();
        var parent = new GameObject(world, "parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject(world, "box");
        // Keeping local values leaves the box at local zero, which puts it on the parent at (10,
        // 0, 0) and gives it the parent's scale of 2.
        child.Transform.SetParent(parent.Transform, false);
        var box = child.AddComponent<Shape>().Set(ShapeType.Box, new Vector3(1, 2, 2), Color.Gray);
        box.Center = new Vector3(0, 1, 0);

        // The centre's local offset of 1 is doubled to 2, giving (10, 2, 0); the box's diagonal is
        // the root of 1 + 4 + 4, which is 3.
        var (center, radius) = box.WorldBoundingSphere();

        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), center) < 1e-4f, center.ToString());
        Assert.Equal(3f, radius, 4); // half the diagonal 3, doubled by the parent
    }

    [Fact]
    public void A_kept_placement_follows_every_change_of_the_shape_and_of_its_ancestors()
    {
        using var world = new World();
        using var current = world.MakeCurrent();
        var parent = new GameObject(world, "parent");
        var child = new GameObject(world, "box");
        child.Transform.SetParent(parent.Transform, false);
        var box = child.AddComponent<Shape>().Set(ShapeType.Box, Vector3.One, Color.Gray);
        Vector3 Corner()
        {
            // The mesh's own bounds carried through the placement give the corner as it would be
            // drawn, so a stale placement shows up as a wrong corner.
            var mesh = box.Placement(out var placement, out _, out _)!;
            return Vector3.Transform(mesh.Bounds.Max, placement);
        }
        Assert.Equal(new Vector3(0.5f), Corner());

        // Each change after the placement was last read, as a frame would see it.
        var changes = new (string What, Action Change, Vector3 Corner)[]
        {
            ("the parent moved", () => parent.Transform.Position = new Vector3(10, 0, 0), new Vector3(10.5f, 0.5f, 0.5f)),
            ("the parent moved twice", () => { parent.Transform.Position = new Vector3(20, 0, 0); parent.Transform.Position = new Vector3(30, 0, 0); }, new Vector3(30.5f, 0.5f, 0.5f)),
            ("the box grew", () => box.Size = new Vector3(2, 2, 2), new Vector3(31, 1, 1)),
            ("it was lifted", () => box.Center = new Vector3(0, 1, 0), new Vector3(31, 2, 1)),
            ("it left its parent", () => child.Transform.SetParent(null, true), new Vector3(31, 2, 1)),
            ("the old parent moved", () => parent.Transform.Position = Vector3.Zero, new Vector3(31, 2, 1)),
            ("it became a mesh", () => box.Set(new MeshBuilder().AddPrimitive(ShapeType.Box, Vector3.Zero, new Vector3(4, 4, 4), Color.Red).Build("crate"), Color.Red), new Vector3(32, 2, 2)),
        };
        // The changes build on each other, so their order matters. The last corner is (30, 0, 0)
        // plus half of 4 on each axis, (32, 2, 2): setting a mesh has dropped the earlier lift of
        // 1.
        foreach (var (what, change, corner) in changes)
        {
            change();
            Assert.True(Vector3.Distance(corner, Corner()) < 1e-4f, $"{what}: the corner is drawn at {Corner()}, not {corner}");
            var (center, radius) = box.WorldBoundingSphere();
            Assert.True(Vector3.Distance(corner, center) <= radius + 1e-4f, $"{what}: the sphere misses the corner");
        }
    }

    [Fact]
    public void The_sun_is_the_named_light_while_enabled_else_the_first_directional_one()
    {
        using var world = new World();
        Light Make(string name, LightType type) => world.Construct(() =>
        {
            var l = new GameObject(world, name).AddComponent<Light>();
            l.Type = type;
            return l;
        });
        // The lamp is made first so that the fallback has to skip a light that is not directional.
        var lamp = Make("lamp", LightType.Point);
        var first = Make("sun", LightType.Directional);
        var named = Make("moon", LightType.Directional);

        Assert.Same(first, world.Media.Sun);
        world.Media.Render.Sun = named;
        Assert.Same(named, world.Media.Sun);
        named.Enabled = false;
        Assert.Same(first, world.Media.Sun);
        Assert.Equal(new[] { lamp, first }, world.Media.Lights);
    }

    [Fact]
    public void Dusk_steps_may_take_light_below_zero_and_the_sky_value_reads_as_daylight()
    {
        using var world = new World();
        var sun = world.Construct(() => new GameObject(world, "sun").AddComponent<Light>());
        var render = world.Media.Render;
        sun.Intensity = 0.0005f;

        sun.Intensity -= 0.001f;
        render.AmbientIntensity -= 1.5f;

        Assert.Equal(-0.0005f, sun.Intensity, 6);
        Assert.Equal(-0.5f, render.AmbientIntensity, 6);
        Assert.Equal(1f, render.Daylight); // a world starts at full day
        // The defined value 2.4 stands for full day, so Daylight is the current value over 2.4,
        // held at 0 from below: 1.2 reads as 0.5, -0.003 as 0, and writing 0.25 stores 0.6.
        render.DefineSky("_Glow", 2.4f);
        Assert.Equal(2.4f, render.Skybox.GetFloat("_Glow"));
        render.Skybox.SetFloat("_Glow", 1.2f);
        Assert.Equal(0.5f, render.Daylight, 4);
        render.Skybox.SetFloat("_Glow", -0.003f);
        Assert.Equal(0f, render.Daylight);
        render.Daylight = 0.25f;
        Assert.Equal(0.6f, render.Skybox.GetFloat("_Glow"), 4);
    }
}
