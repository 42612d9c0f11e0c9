using System.Numerics;
using CarrotKeep.Desktop.Rendering;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Tests;

public class MeshLayoutTests
{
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
                Vector3 P(int i, int k) => new(i, ((i * 7 + k * 3) % 5) * 0.2f, k);
                foreach (var tri in new[] { (P(x, z), P(x, z + 1), P(x + 1, z + 1)), (P(x, z), P(x + 1, z + 1), P(x + 1, z)) })
                {
                    pos.AddRange(new[] { tri.Item1, tri.Item2, tri.Item3 });
                    var c = new Color(0.1f * x, 0.5f, 0.1f * z + (pos.Count % 2) * 0.05f);
                    col.AddRange(new[] { c, c, c });
                }
            }
        return MeshData.FlatShaded(pos.ToArray(), Enumerable.Range(0, pos.Count).ToArray(), col.ToArray(), "facets");
    }

    public static TheoryData<string> Meshes => new() { "box", "sphere", "tree", "facets" };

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
            int turn = Array.IndexOf(want, got[0]);
            Assert.True(turn >= 0, $"triangle {t} lost a corner");
            for (int k = 0; k < 3; k++) Assert.Equal(want[(turn + k) % 3], got[k]);
            int own = indices[t * 3 + 2];
            Assert.True(Vector3.Distance(RaylibSpace.Point(mesh.Normals[a]), normals[own]) < 1e-5f, $"triangle {t} faces another way");
            Assert.Equal(mesh.Colors![a], colors[own]);
        }
    }

    [Fact]
    public void A_box_is_drawn_from_about_a_third_of_its_corners()
    {
        var (positions, _, _, _) = SharedCorners.Build(PrimitiveMeshes.Unit(ShapeType.Box));

        Assert.InRange(positions.Length, 8, 12);
    }
}
