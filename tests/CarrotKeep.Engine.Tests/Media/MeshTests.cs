/*
 * Checks primitive meshes, meshes composed from them, their coarser levels and the refusal of bad
 * mesh data. A MeshBuilder collects coloured parts and Build turns them into a MeshData. Coarser
 * levels hang off a mesh as a chain through Coarse that ends in null, and Level picks one by
 * number. The tests walk those chains and judge winding, normals, colours and bounds by geometry,
 * using the AssertNear helpers for vectors.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Media;

public class MeshTests
{
    /// <summary>
    /// Expected lowest and highest corners of each unit shape. The capsule is twice as tall as it
    /// is wide, and the plane has no height.
    /// </summary>
    public static TheoryData<ShapeType, Vector3, Vector3> Primitives => new()
    {
        { ShapeType.Box, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { ShapeType.Sphere, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { ShapeType.Cylinder, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { ShapeType.Cone, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { ShapeType.Capsule, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { ShapeType.Plane, new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_fill_their_box_and_every_face_winds_outward(ShapeType kind, Vector3 min, Vector3 max)
    {
        var mesh = PrimitiveMeshes.Unit(kind);

        AssertNear(min, mesh.Bounds.Min);
        // Six faces of four corners each: a corner shared across faces could not carry one flat
        // normal per face.
        if (kind == ShapeType.Box) Assert.Equal(24, mesh.Vertices.Length); // corners shared within a face only
        AssertNear(max, mesh.Bounds.Max);
        // A point behind all the faces. The plane passes through the origin, where the outward
        // test would give exactly zero, so its point lies below.
        var inside = kind == ShapeType.Plane ? new Vector3(0, -1, 0) : Vector3.Zero;
        // The coarser levels too: they stand in for the mesh where it is small on screen.
        for (var level = mesh; level is not null; level = level.Coarse)
            for (int t = 0; t < level.Indices.Length; t += 3)
            {
                var a = level.Vertices[level.Indices[t]];
                var b = level.Vertices[level.Indices[t + 1]];
                var c = level.Vertices[level.Indices[t + 2]];
                // The order of the corners sets the direction of this cross product, so a positive
                // dot with the line from the inside point to the triangle's centre means outward
                // winding.
                var cross = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(cross, (a + b + c) / 3f - inside) > 0, $"{level.Name} triangle {t / 3} faces inward");
                var n = level.Normals[level.Indices[t]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                // Shading is flat: the stored normal must match the one from the winding, not a
                // smooth average.
                Assert.True(Vector3.Dot(n, Vector3.Normalize(cross)) > 0.999f, $"{level.Name} triangle {t / 3} normal is not its face normal");
                Assert.InRange(a.Y, min.Y - 1e-4f, max.Y + 1e-4f);
            }
    }

    /// <summary>
    /// Names, triangle counts, colours and height are compared down the chain. A mesh of boxes has
    /// no sides to save, so its Coarse is null.
    /// </summary>
    [Fact]
    public void A_mesh_of_round_parts_gets_coarser_levels_of_the_same_parts_and_a_mesh_of_boxes_none()
    {
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var flower = new MeshBuilder()
            .AddPrimitive(ShapeType.Box, new Vector3(0, 0.25f, 0), new Vector3(0.05f, 0.5f, 0.05f), green)
            .AddPrimitive(ShapeType.Sphere, new Vector3(0, 0.5f, 0), new Vector3(0.3f, 0.1f, 0.3f), red)
            .Build("flower");
        var levels = new List<MeshData>();
        for (var m = flower; m is not null; m = m.Coarse) levels.Add(m);

        Assert.Equal(new[] { "flower", "flower~1", "flower~2" }, levels.Select(m => m.Name));
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].TriangleCount < levels[i - 1].TriangleCount, $"{levels[i].Name} is not coarser");
            Assert.True(levels[0].Colors!.ToHashSet().SetEquals(levels[i].Colors!), $"{levels[i].Name} lost a part's colour");
            // Just the top height is compared, because a shape with fewer sides may be slightly
            // narrower.
            AssertNear(levels[0].Bounds.Max with { X = 0, Z = 0 }, levels[i].Bounds.Max with { X = 0, Z = 0 });
        }
        // A level number past the end gives the coarsest level.
        Assert.Same(levels[^1], flower.Level(5));
        Assert.Null(new MeshBuilder().AddPrimitive(ShapeType.Box, Vector3.Zero, Vector3.One, red).Build("crate").Coarse);
    }

    /// <summary>
    /// Builds the same patch twice, once with full spheres and once with the coarsest ones, so the
    /// second gives the triangle count that level 1 should have.
    /// </summary>
    [Fact]
    public void A_coarser_level_gives_small_parts_fewer_sides_sooner_and_leaves_out_what_would_be_unseen()
    {
        Color stem = new(0, 0.6f, 0), petals = new(1, 1, 0.9f), heart = new(1, 0.6f, 0);
        // A patch of flowers: heads on thin stems, each with a speck of a heart.
        static MeshBuilder Patch(Color stem, Color petals, Color heart, Func<MeshData, MeshData> round)
        {
            var b = new MeshBuilder();
            for (int i = 0; i < 4; i++)
            {
                var at = new Vector3(i * 0.4f - 0.6f, 0, (i % 2) * 0.5f);
                b.AddPrimitive(ShapeType.Box, at + new Vector3(0, 0.25f, 0), new Vector3(0.03f, 0.5f, 0.03f), stem);
                // The scale stands on the left so that it applies first. Swapped, the offset would
                // shrink as well, and a head at height 0.5 would sink to 0.07.
                b.AddMesh(round(PrimitiveMeshes.Unit(ShapeType.Sphere)), Matrix4x4.CreateScale(0.3f, 0.14f, 0.3f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.5f, 0)), petals);
                b.AddMesh(round(PrimitiveMeshes.Unit(ShapeType.Sphere)), Matrix4x4.CreateScale(0.1f, 0.08f, 0.1f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.56f, 0)), heart);
            }
            return b;
        }
        var patch = Patch(stem, petals, heart, m => m).Build("patch");
        var fewestSides = Patch(stem, petals, heart, m => m.Level(2)).Build("fewest");

        var one = patch.Level(1);
        var two = patch.Level(2);

        // Drawn at most 24 pixels across its radius, a head is a few pixels: as few sides as the coarsest sphere.
        Assert.Equal(fewestSides.TriangleCount, one.TriangleCount);
        Assert.True(new[] { stem, petals, heart }.All(one.Colors!.Contains), "a part that still shows was left out");
        // At 6 pixels the stems and hearts are under half a pixel; the heads remain, as wide as the patch.
        Assert.Equal(new[] { petals }, two.Colors!.Distinct());
        // The heights of the lower corners are set to zero because the stems that reached the
        // ground are gone. The tolerance covers rounder shapes losing width and the missing
        // hearts, whose tops at 0.60 stood 0.03 above the heads.
        AssertNear(patch.Bounds.Min with { Y = 0 }, two.Bounds.Min with { Y = 0 }, 0.05f);
        AssertNear(patch.Bounds.Max, two.Bounds.Max, 0.05f);
    }

    /// <summary>
    /// The width stays 1 and the two round ends need a height of 1 between them, so an aspect of
    /// 0.2 still gives height 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3f, 3f)]
    [InlineData(0.2f, 1f)] // a capsule is never shorter than it is wide
    public void Capsules_are_as_tall_as_their_aspect(float aspect, float height)
    {
        var b = PrimitiveMeshes.Capsule(aspect).Bounds;
        Assert.Equal(height, b.Max.Y - b.Min.Y, 3);
        Assert.Equal(1f, b.Max.X - b.Min.X, 3);
    }

    /// <summary>
    /// Starts from one valid triangle and spoils a single input per case, so the message can be
    /// tied to that fault. It must also name the mesh.
    /// </summary>
    [Theory]
    [InlineData("indices", "not a whole number of triangles")]
    [InlineData("range", "outside the 3 vertices")]
    [InlineData("normals", "2 normals for 3 vertices")]
    [InlineData("colors", "1 colours for 3 vertices")]
    [InlineData("nan", "not a finite number")]
    public void A_bad_mesh_is_refused_with_what_is_wrong(string fault, string message)
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        int[] idx = { 0, 1, 2 };
        Color[]? colors = null;
        switch (fault)
        {
            case "indices": idx = new[] { 0, 1 }; break;
            // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
            case "range": idx = new[] { 0, 1, 3 }; break;
            case "normals": n = n[..2]; break;
            case "colors": colors = new[] { Color.Red }; break;
            case "nan": v[1] = new Vector3(float.NaN, 0, 0); break;
        }

        var e = Assert.Throws<ArgumentException>(() => new MeshData(v, n, idx, colors, "rock"));

        Assert.Contains("\"rock\"", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The trunk stands from 0 to 1 and the cone from 1 to 2.5, which gives the expected bounds.
    /// </summary>
    [Fact]
    public void A_composed_mesh_keeps_part_colours_and_outward_faces_under_a_mirror()
    {
        var tree = new MeshBuilder()
            .AddPrimitive(ShapeType.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.3f, 1f, 0.3f), new Color(0.5f, 0.3f, 0.1f))
            .AddPrimitive(ShapeType.Cone, new Vector3(0, 1.75f, 0), new Vector3(1.2f, 1.5f, 1.2f), new Color(0.1f, 0.6f, 0.2f))
            .Build("tree");
        // A negative scale on one axis reverses the turning direction of triangles, so the builder
        // has to allow for it to keep faces outward. The shift to x = 3 is why the check below
        // measures from there.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0);
        var mirrored = new MeshBuilder().AddMesh(PrimitiveMeshes.Unit(ShapeType.Cone), mirror, Color.White).Build("mirrored");

        Assert.Equal(0f, tree.Bounds.Min.Y, 4);
        Assert.Equal(2.5f, tree.Bounds.Max.Y, 4);
        Assert.Contains(new Color(0.1f, 0.6f, 0.2f), tree.Colors!);
        Assert.Contains(new Color(0.5f, 0.3f, 0.1f), tree.Colors!);
        for (int t = 0; t < mirrored.Indices.Length; t += 3)
        {
            var i = mirrored.Indices;
            var centre = (mirrored.Vertices[i[t]] + mirrored.Vertices[i[t + 1]] + mirrored.Vertices[i[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(mirrored.Normals[i[t]], centre - new Vector3(3, 0, 0)) > 0, $"triangle {t / 3} faces inward after mirroring");
        }
    }

    /// <summary>
    /// Compares by distance, so errors on the three axes add up against one limit. For coarser
    /// shapes, which differ visibly from the full one.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float within)
    {
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Fixed small limit for values that should be equal apart from float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
