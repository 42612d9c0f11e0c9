using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Builds a flat-shaded mesh from triangles and from placed primitives, each in its own
/// colour: a tree is a brown cylinder and two green cones in one mesh. Placed round parts
/// bring their coarser levels along, so the mesh gets coarser levels of its own.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Levels kept: the mesh as built and up to two coarser.</summary>
    private const int Levels = 3;

    private readonly List<Vector3>[] _positions = { new(), new(), new() };
    private readonly List<Color>[] _colors = { new(), new(), new() };
    private bool _coarser;

    public int VertexCount => _positions[0].Count;

    /// <summary>A triangle as given: cross(b − a, c − a) is its outward side.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        for (int level = 0; level < Levels; level++) Add(level, a, b, c, color, color, color);
        return this;
    }

    private void Add(int level, Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        var p = _positions[level];
        var k = _colors[level];
        p.Add(a);
        p.Add(b);
        p.Add(c);
        k.Add(ca);
        k.Add(cb);
        k.Add(cc);
    }

    /// <summary>A triangle turned so that its outward side faces away from <paramref name="inside"/>.</summary>
    public MeshBuilder AddConvexTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return this; // degenerate, e.g. at a pole
        return Vector3.Dot(n, (a + b + c) / 3f - inside) >= 0 ? AddTriangle(a, b, c, color) : AddTriangle(a, c, b, color);
    }

    /// <summary>Four corners in order around the quad, as two triangles facing away from <paramref name="inside"/>.</summary>
    public MeshBuilder AddConvexQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        AddConvexTriangle(a, b, c, inside, color);
        AddConvexTriangle(a, c, d, inside, color);
        return this;
    }

    /// <summary>A primitive filling the box <paramref name="size"/> at <paramref name="center"/>, optionally turned.</summary>
    public MeshBuilder AddPrimitive(ShapeType kind, Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        MeshData unit;
        Vector3 scale = size;
        if (kind == ShapeType.Capsule)
        {
            float d = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
            float aspect = d > 1e-6f ? MathF.Abs(size.Y) / d : 1f;
            unit = PrimitiveMeshes.Capsule(aspect);
            scale = new Vector3(size.X, size.Y / MathF.Max(1f, PrimitiveMeshes.CapsuleAspectKey(aspect) / 20f), size.Z);
        }
        else unit = PrimitiveMeshes.Unit(kind);
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center);
        return AddMesh(unit, m, color);
    }

    /// <summary>Another mesh placed by a local matrix, its vertex colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder AddMesh(MeshData mesh, Matrix4x4 transform, Color tint)
    {
        bool mirrored = transform.GetDeterminant() < 0;
        for (int level = 0; level < Levels; level++)
        {
            var source = mesh.Level(level);
            _coarser |= !ReferenceEquals(source, mesh);
            var idx = source.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
                if (mirrored) (i1, i2) = (i2, i1);
                Add(level, Vector3.Transform(source.Vertices[i0], transform), Vector3.Transform(source.Vertices[i1], transform),
                    Vector3.Transform(source.Vertices[i2], transform), Tint(source, i0, tint), Tint(source, i1, tint), Tint(source, i2, tint));
            }
        }
        return this;
    }

    private static Color Tint(MeshData mesh, int i, Color tint)
    {
        if (mesh.Colors is null) return tint;
        var c = mesh.Colors[i];
        return new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
    }

    /// <summary>
    /// The mesh, flat-shaded: each triangle keeps its face normal, and corners equal in place,
    /// normal and colour are shared, so a box has 24 vertices rather than 36.
    /// </summary>
    public MeshData Build(string name = "mesh") => Build(name, null);

    /// <summary>The mesh with <paramref name="coarse"/> as its coarser level, else with its own if round parts went into it.</summary>
    public MeshData Build(string name, MeshData? coarse)
    {
        if (coarse is null && _coarser)
        {
            var two = Level(2, $"{name}~2", null);
            var one = Level(1, $"{name}~1", two.TriangleCount < RawTriangles(1) ? two : null);
            coarse = one.TriangleCount < RawTriangles(0) ? one : null;
        }
        return Level(0, name, coarse);
    }

    private int RawTriangles(int level) => _positions[level].Count / 3;

    private MeshData Level(int level, string name, MeshData? coarse)
    {
        var positions = _positions[level];
        var pcolors = _colors[level];
        var shared = new Dictionary<(Vector3, Vector3, Color), int>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var idx = new List<int>(positions.Count);
        for (int t = 0; t < positions.Count; t += 3)
        {
            var normal = Vec3.NormalizedOrZero(Vector3.Cross(positions[t + 1] - positions[t], positions[t + 2] - positions[t]));
            if (normal == Vector3.Zero) continue;
            for (int k = 0; k < 3; k++)
            {
                var key = (positions[t + k], normal, pcolors[t + k]);
                if (!shared.TryGetValue(key, out int i))
                {
                    i = vertices.Count;
                    shared.Add(key, i);
                    vertices.Add(key.Item1);
                    normals.Add(normal);
                    colors.Add(key.Item3);
                }
                idx.Add(i);
            }
        }
        return new MeshData(vertices.ToArray(), normals.ToArray(), idx.ToArray(), colors.ToArray(), name) { Coarse = coarse };
    }
}
