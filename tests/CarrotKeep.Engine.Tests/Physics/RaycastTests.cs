/*
 * Checks what a ray reports: which collider it meets first, at what distance and with which
 * normal, and how a screen point becomes a ray. Each scene test builds its colliders in a fresh
 * PhysicsScene, casts through its Physics and compares the hit with figures worked out from the
 * geometry. The theory tables hold those figures, so a change to a shape's size or place in a test
 * body needs a matching change in its row.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// "all" and "default" are matched exactly; other text is split at commas into layer names.
    /// Nothing is trimmed, so a space after a comma would become part of the name. Call it after
    /// Layers.Define, because the names are looked up at once.
    /// </summary>
    private static int Mask(string layers) =>
        layers switch { "all" => Layers.AllMask, "default" => PhysicsWorld.DefaultRaycastLayers, _ => Layers.GetMask(layers.Split(',')) };

    [Theory]
    [InlineData("all", float.PositiveInfinity, "hidden")]
    [InlineData("default", float.PositiveInfinity, "player")]
    [InlineData("Floor", float.PositiveInfinity, "ground")]
    [InlineData("Actors,Floor", float.PositiveInfinity, "player")]
    [InlineData("Floor", 5f, null)]
    [InlineData("Water", float.PositiveInfinity, null)]
    public void A_ray_hits_the_nearest_collider_whose_layer_is_in_the_mask(string layers, float maxDistance, string? expected)
    {
        using var s = new PhysicsScene();
        Layers.Define("Actors");
        Layers.Define("Floor");
        void Put(string name, float z, string layer) =>
            s.Box(name, new Vector3(0, 0, z), Vector3.One, log: false).GameObject.Layer = Layers.NameToLayer(layer);
        // The unit boxes have their near faces at z = 1, 2.5 and 5.5, in line with the ray. A box
        // that the mask leaves out must therefore let the ray through to the next one, and a limit
        // of 5 ends just short of the ground.
        Put("hidden", 1.5f, "Ignore Raycast");
        Put("player", 3f, "Actors");
        Put("ground", 6f, "Floor");

        bool hit = s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, maxDistance, Mask(layers));

        Assert.Equal(expected is not null, hit);
        // After a miss there is no hit to examine.
        if (expected is null) return;
        Assert.Equal(expected, h.GameObject.Name);
        // Half a unit in front of each centre, for example 3 - 0.5 = 2.5 for the player.
        float face = expected switch { "hidden" => 1f, "player" => 2.5f, _ => 5.5f };
        Assert.Equal(face, h.Distance, 4);
        Assert.Equal(new Vector3(0, 0, face), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Fact]
    public void Trigger_areas_are_hit_unless_the_cast_leaves_them_out()
    {
        using var s = new PhysicsScene();
        // The trigger stands in front of the wall, so it is the first hit unless triggers are left
        // out.
        s.Box("area", new Vector3(0, 0, 2), Vector3.One, trigger: true, log: false);
        s.Box("wall", new Vector3(0, 0, 5), Vector3.One, log: false);

        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("area", h.GameObject.Name);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, hitTriggers: false));
        Assert.Equal("wall", h.GameObject.Name);
        Assert.False(s.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _)); // starting inside hits nothing
    }

    /// <summary>
    /// Distances are 10 minus the height of the surface under the ray. The turned box has its top
    /// edge at √2 over x = 0 and falls away at 45 degrees, so at x = -0.1 the surface is at √2 -
    /// 0.1. The capsule's end is a half-sphere of radius 0.5 centred on x = 1.5: at x = 1.9 the ray
    /// is 0.4 off centre, and √(0.25 - 0.16) = 0.3 gives 9.7.
    /// </summary>
    public static TheoryData<string, float, float, Vector3> Shapes => new()
    {
        // shape, x of a ray straight down from y = 10, expected distance, expected normal
        { "box under a scaled parent", 0.9f, 8f, Vector3.UnitY },
        { "box turned 45 degrees", -0.1f, 10.1f - MathF.Sqrt(2f), Vector3.Normalize(new Vector3(-1, 1, 0)) },
        { "scaled sphere", 0f, 8.5f, Vector3.UnitY },
        { "capsule lying along x, body", 1.5f, 9.5f, Vector3.UnitY },
        { "capsule lying along x, end", 1.9f, 9.7f, Vector3.Normalize(new Vector3(0.4f, 0.3f, 0)) },
        { "mesh fitted to its vertices", 0.5f, 7f, Vector3.UnitY },
        { "mesh fitted to a flat square", 0.5f, 10f, Vector3.UnitY },
        { "box moved since the last step", 20f, 9.5f, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Colliders_follow_their_object_s_world_transform(string shape, float x, float distance, Vector3 normal)
    {
        using var s = new PhysicsScene();
        var go = new GameObject(shape);
        switch (shape)
        {
            case "box under a scaled parent":
                // The parent's scale makes the box reach x = 1 and y = 2. The ray at x = 0.9 would
                // miss an unscaled unit box, which ends at 0.5.
                var parent = new GameObject("parent");
                parent.Transform.LocalScale = new Vector3(2, 4, 2);
                go.Transform.SetParent(parent.Transform, worldPositionStays: false);
                go.AddComponent<BoxCollider>(); // unit box: 2 wide, 4 high
                break;
            case "box turned 45 degrees":
                go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                go.Transform.Rotation = Quat.Euler(0, 0, 45);
                break;
            case "scaled sphere":
                go.AddComponent<SphereCollider>().Radius = 0.5f;
                // The scale is set after the radius and must still count: 0.5 × 3 = 1.5, hence 10
                // - 1.5 = 8.5.
                go.Transform.LocalScale = new Vector3(3, 3, 3);
                break;
            case "capsule lying along x, body":
            case "capsule lying along x, end":
                var cap = go.AddComponent<CapsuleCollider>();
                // Direction 0 lays the capsule along x. A height of 4 includes both round ends, so
                // it reaches from x = -2 to 2.
                cap.Direction = 0;
                cap.Height = 4;
                break;
            case "mesh fitted to its vertices":
                // The fitted shape spans the corners (-1, -1, -1) and (1, 3, 1), so its top is at
                // y = 3 and the distance is 7. The third point lies within that span and does not
                // widen it.
                go.AddComponent<MeshCollider>().FitTo(new[] { new Vector3(-1, -1, -1), new Vector3(1, 3, 1), new Vector3(0, 0, 0) });
                break;
            case "mesh fitted to a flat square":
                // Both points have y = 0, so the vertices give no thickness, yet a ray from above
                // must still hit at y = 0.
                go.AddComponent<MeshCollider>().FitTo(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, 1) });
                break;
            // Takes the last row, and would also take a misspelt shape name. The step runs with
            // the box at the origin; it is then moved without another step, so the ray at x = 20
            // hits only if the cast uses the new position.
            default:
                go.AddComponent<BoxCollider>();
                s.Steps(1);
                go.Transform.Position = new Vector3(20, 0, 0);
                break;
        }

        Assert.True(s.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var h));
        Assert.Equal(distance, h.Distance, 3);
        Assert.True(Vector3.Distance(normal, h.Normal) < 1e-3f, $"normal {h.Normal}");
        Assert.Same(go, h.GameObject);
    }

    [Fact]
    public void Long_rays_cross_the_grid_to_far_colliders_and_stop_at_the_nearest()
    {
        using var s = new PhysicsScene();
        // Both boxes lie on the ray: (4, 0, 3) has length 5, which puts their centres 500 and 1000
        // away.
        s.Box("far", new Vector3(400, 0, 300), new Vector3(2, 2, 2), log: false);
        s.Box("farther", new Vector3(800, 0, 600), new Vector3(2, 2, 2), log: false);
        s.Ground(2000f); // one large collider, outside the cells

        // Left unnormalised on purpose of the check: distances must come out in world units, not
        // in multiples of this vector.
        var dir = new Vector3(4, 0, 3);
        Assert.True(s.Physics.Raycast(new Vector3(0, 0.5f, 0), dir, out var h));
        Assert.Equal("far", h.GameObject.Name);
        // The ray enters through the face at x = 399 and gains 0.8 in x per unit, so it has gone
        // 399 / 0.8 = 498.75.
        Assert.Equal(500f - 1.25f, h.Distance, 1);
        // Straight down at a spot with neither small box beneath it, leaving only the slab to hit.
        Assert.True(s.Physics.Raycast(new Vector3(700, 50, 500), -Vector3.UnitY, out h));
        Assert.Equal("ground", h.GameObject.Name);
        Assert.Equal(50f, h.Distance, 3);
    }

    /// <summary>
    /// The 60 degrees are the vertical field of view: at depth 1 the view reaches tan 30° ≈ 0.577
    /// up and, times 16/9, about 1.026 sideways. Point (0, 0) maps to up and left, so screen y
    /// grows downwards.
    /// </summary>
    public static TheoryData<Vector3, Vector2, Vector3> ScreenPoints => new()
    {
        // camera Euler angles, screen point on 1280 × 720, expected direction (fov 60)
        { Vector3.Zero, new Vector2(640, 360), Vector3.UnitZ },
        { Vector3.Zero, new Vector2(0, 0), Vector3.Normalize(new Vector3(-MathF.Tan(MathF.PI / 6) * 16 / 9, MathF.Tan(MathF.PI / 6), 1)) },
        { Vector3.Zero, new Vector2(1280, 360), Vector3.Normalize(new Vector3(MathF.Tan(MathF.PI / 6) * 16 / 9, 0, 1)) },
        { new Vector3(0, 90, 0), new Vector2(640, 360), Vector3.UnitX },
        { new Vector3(90, 0, 0), new Vector2(640, 360), -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void A_screen_point_gives_the_ray_from_the_camera_through_it(Vector3 euler, Vector2 point, Vector3 direction)
    {
        var camPos = new Vector3(1, 2, 3);
        var ray = PhysicsWorld.ScreenPointToRay(camPos, Quat.Euler(euler), 60f, new Vector2(1280, 720), point);
        Assert.Equal(camPos, ray.Origin);
        Assert.True(Vector3.Distance(direction, ray.Direction) < 1e-4f, $"direction {ray.Direction}");
    }

    [Fact]
    public void A_click_on_the_screen_finds_the_ground_under_it()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // From (0, 10, -10) this direction leads to the world origin, and (640, 360) is the
        // screen's centre, so the hit must be at the origin.
        var camRot = Quat.LookRotation(new Vector3(0, -10, 10));
        var ray = PhysicsWorld.ScreenPointToRay(new Vector3(0, 10, -10), camRot, 60f, new Vector2(1280, 720), new Vector2(640, 360));
        Assert.True(s.Physics.Raycast(ray, out var h, 1000f, Layers.AllMask));
        Assert.True(h.Point.Length() < 1e-3f, $"hit {h.Point}");
    }
}
