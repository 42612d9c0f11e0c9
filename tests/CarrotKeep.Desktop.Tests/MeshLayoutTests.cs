/*
 * Checks how SharedCorners prepares a mesh for drawing. Build must cut the number of vertices
 * while each triangle keeps its corners, winding, normal and colour, which is compared triangle by
 * triangle against the source mesh. InTiles must then reorder the indices of a large mesh in place
 * into consecutive runs, each inside its own sphere, without changing the set of triangles. The
 * test meshes are built here or taken from the unit primitives, and no window is needed.
 */
using System.Numerics;
using CarrotKeep.Desktop.Rendering;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Tests;

public class MeshLayoutTests
{
    /// <summary>
    /// Two colours in one mesh, so a face that took its colour from the other part would fail the
    /// colour check.
    /// </summary>
    private static MeshData TwoColourTree() => new MeshBuilder()
        .AddPrimitive(ShapeType.Cylinder, new Vector3(0, 1, 0), new Vector3(0.4f, 2, 0.4f), new Color(0.5f, 0.3f, 0.1f))
        .AddPrimitive(ShapeType.Cone, new Vector3(0, 3, 0), new Vector3(2, 2, 2), new Color(0.2f, 0.6f, 0.2f))
        .Build("tree");

    // A facet ground as the game lays it: three corners of its own per facet, each facet its colour.
    private static MeshData Facets()
    {
        var pos = new List<Vector3>();
        var col = new List<Color>();
        for (int z = 0; z < 3; z++)
            for (int x = 0; x < 3; x++)
            {
                // The height depends on the grid point alone, so neighbouring facets meet exactly
                // at shared corners yet tilt differently: P(0,0) lies at 0, P(1,0) at 0.4 and
                // P(0,1) at 0.6.
                Vector3 P(int i, int k) => new(i, ((i * 7 + k * 3) % 5) * 0.2f, k);
                foreach (var tri in new[] { (P(x, z), P(x, z + 1), P(x + 1, z + 1)), (P(x, z), P(x + 1, z + 1), P(x + 1, z)) })
                {
                    pos.AddRange(new[] { tri.Item1, tri.Item2, tri.Item3 });
                    // The count is taken after adding three corners, so it is odd for a cell's
                    // first triangle and even for its second. The first gets 0.05 more blue, and
                    // the two halves of a cell differ in colour.
                    var c = new Color(0.1f * x, 0.5f, 0.1f * z + (pos.Count % 2) * 0.05f);
                    col.AddRange(new[] { c, c, c });
                }
            }
        // Indices simply count up, so the 18 triangles start with 54 vertices and share none.
        return MeshData.FlatShaded(pos.ToArray(), Enumerable.Range(0, pos.Count).ToArray(), col.ToArray(), "facets");
    }

    public static TheoryData<string> Meshes => new() { "box", "sphere", "tree", "facets" };

    /// <summary>
    /// Any name without an arm of its own gives the facets, so a new entry in Meshes needs an arm
    /// here too.
    /// </summary>
    private static MeshData Mesh(string name) => name switch
    {
        "box" => PrimitiveMeshes.Unit(ShapeType.Box),
        "sphere" => PrimitiveMeshes.Unit(ShapeType.Sphere),
        "tree" => TwoColourTree(),
        _ => Facets(),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_face_keeps_its_place_winding_normal_and_colour_on_fewer_vertices(string name)
    {
        var mesh = Mesh(name);

        var (positions, normals, colors, indices) = SharedCorners.Build(mesh);

        Assert.Equal(mesh.Indices.Length, indices.Length);
        Assert.True(positions.Length < mesh.Vertices.Length, $"{positions.Length} vertices, as many as the {mesh.Vertices.Length} it had");
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[t * 3], b = mesh.Indices[t * 3 + 1], c = mesh.Indices[t * 3 + 2];
            // Drawn in Raylib's space: flipped in z, corners reversed, turned so the face's own corner is last.
            var want = new[] { RaylibSpace.Point(mesh.Vertices[a]), RaylibSpace.Point(mesh.Vertices[c]), RaylibSpace.Point(mesh.Vertices[b]) };
            var got = new[] { positions[indices[t * 3]], positions[indices[t * 3 + 1]], positions[indices[t * 3 + 2]] };
            // Build may start a triangle at any of its corners, so the match finds how far it was
            // turned. With turn 1 the rest must follow as want[1], want[2], want[0]; a reversed
            // winding fails.
            int turn = Array.IndexOf(want, got[0]);
            Assert.True(turn >= 0, $"triangle {t} lost a corner");
            for (int k = 0; k < 3; k++) Assert.Equal(want[(turn + k) % 3], got[k]);
            // Normal and colour are checked on the last vertex only. The other two may be shared
            // with faces that have different values, which is how the vertex count falls.
            int own = indices[t * 3 + 2];
            Assert.True(Vector3.Distance(RaylibSpace.Point(mesh.Normals[a]), normals[own]) < 1e-5f, $"triangle {t} faces another way");
            Assert.Equal(mesh.Colors![a], colors[own]);
        }
    }

    [Fact]
    public void A_box_is_drawn_from_about_a_third_of_its_corners()
    {
        var (positions, _, _, _) = SharedCorners.Build(PrimitiveMeshes.Unit(ShapeType.Box));

        // Eight is the least possible, one vertex for each distinct corner of a box. Twelve is one
        // for each triangle, a third of the 36 corners its indices name.
        Assert.InRange(positions.Length, 8, 12);
    }

    [Fact]
    public void A_large_mesh_is_ordered_in_tiles_whose_spheres_hold_their_triangles_and_a_small_one_is_left_as_it_is()
    {
        // A stretch of ground: 10 × 10 facets of 8 units, a little uneven.
        var pos = new List<Vector3>();
        for (int z = 0; z < 10; z++)
            for (int x = 0; x < 10; x++)
            {
                // Corners lie 8 units apart and rise by 0, 0.5 or 1: P(1,2) has 2 % 3 = 2, so
                // height 1. The 100 cells give 200 triangles and 600 indices.
                Vector3 P(int i, int k) => new(i * 8f, (i * k % 3) * 0.5f, k * 8f);
                pos.AddRange(new[] { P(x, z), P(x, z + 1), P(x + 1, z + 1), P(x, z), P(x + 1, z + 1), P(x + 1, z) });
            }
        var ground = MeshData.FlatShaded(pos.ToArray(), Enumerable.Range(0, pos.Count).ToArray(), null, "ground");
        var (positions, _, _, indices) = SharedCorners.Build(ground);
        // Taken before InTiles runs, because that call rearranges this same index array.
        var before = Triangles(positions, indices);

        var tiles = SharedCorners.InTiles(positions, indices, largerThan: 12f);

        Assert.NotNull(tiles);
        // Sixteen square tiles over this ground would be 20 units a side, with a half diagonal of
        // about 14.1, which fits the radius limit of 16 below.
        Assert.True(tiles!.Length >= 16, $"{tiles.Length} tiles over 80 × 80 units");
        Assert.Equal(before, Triangles(positions, indices)); // the same triangles, corners in the same turn
        // Tiles must follow one another from index 0 with no gap or overlap, so each starts where
        // the last ended and the sum comes to the full index count.
        int next = 0;
        foreach (var tile in tiles)
        {
            Assert.Equal(next, tile.FirstIndex);
            next += tile.IndexCount;
            for (int i = tile.FirstIndex; i < tile.FirstIndex + tile.IndexCount; i++)
                Assert.True(Vector3.Distance(positions[indices[i]], tile.Center) <= tile.Radius + 1e-3f, $"a corner outside its tile at {positions[indices[i]]}");
            Assert.True(tile.Radius < 16f, $"a tile of radius {tile.Radius}");
        }
        Assert.Equal(indices.Length, next);

        var (boxPositions, _, _, boxIndices) = SharedCorners.Build(PrimitiveMeshes.Unit(ShapeType.Box));
        // A copy, since comparing the array with itself would hide a reordering. A null result has
        // to leave the indices untouched.
        var order = boxIndices.ToArray();
        Assert.Null(SharedCorners.InTiles(boxPositions, boxIndices, largerThan: 12f));
        Assert.Equal(order, boxIndices);
    }

    // Each triangle as its corners turned to start at the smallest, so a turn of the same triangle compares equal.
    private static HashSet<string> Triangles(Vector3[] positions, int[] indices)
    {
        var set = new HashSet<string>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            var c = new[] { positions[indices[t]], positions[indices[t + 1]], positions[indices[t + 2]] };
            // Finds the corner whose text sorts first and starts there. If that is c[2], the key
            // reads c[2], c[0], c[1], so the winding survives and a flipped triangle gets a
            // different key.
            int k = 0;
            for (int j = 1; j < 3; j++)
                if (string.CompareOrdinal(c[j].ToString(), c[k].ToString()) < 0) k = j;
            set.Add($"{c[k]} {c[(k + 1) % 3]} {c[(k + 2) % 3]}");
        }
        return set;
    }
}
