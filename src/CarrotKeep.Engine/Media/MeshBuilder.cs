using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Builds a flat-shaded mesh from triangles and from placed primitives, each in its own
/// colour: a tree is a brown cylinder and two green cones in one mesh. Placed parts bring their
/// coarser levels along, so the mesh gets coarser levels of its own; in those each part takes
/// the level its own size on screen calls for, and a part too small to see there is left out
/// (a flower's stem, the berries on a bush).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Levels kept: the mesh as built and up to two coarser.</summary>
    private const int Levels = 3;

    // Triangles added one by one, kept at every level.
    private readonly List<Vector3> _positions = new();
    private readonly List<Color> _colors = new();
    private readonly List<(MeshData Mesh, Matrix4x4 Transform, Color Tint)> _parts = new();

    public int VertexCount
    {
        get
        {
            int n = _positions.Count;
            foreach (var p in _parts) n += p.Mesh.Indices.Length;
            return n;
        }
    }

    /// <summary>A triangle as given: cross(b − a, c − a) is its outward side.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Add(_positions, _colors, a, b, c, color, color, color);
        return this;
    }

    private static void Add(List<Vector3> p, List<Color> k, Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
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
        _parts.Add((mesh, transform, tint));
        return this;
    }

    private static void AddPart(List<Vector3> p, List<Color> k, MeshData source, in Matrix4x4 transform, Color tint)
    {
        bool mirrored = transform.GetDeterminant() < 0;
        var idx = source.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
            if (mirrored) (i1, i2) = (i2, i1);
            Add(p, k, Vector3.Transform(source.Vertices[i0], transform), Vector3.Transform(source.Vertices[i1], transform),
                Vector3.Transform(source.Vertices[i2], transform), Tint(source, i0, tint), Tint(source, i1, tint), Tint(source, i2, tint));
        }
    }

    /// <summary>
    /// The radius a part shows on screen, against the whole mesh's bounding radius: the middle
    /// of its two longest half-extents, so a thin stem counts for its thickness as much as its length.
    /// </summary>
    private static float ApparentRadius(MeshData mesh, in Matrix4x4 transform)
    {
        if (mesh.Vertices.Length == 0) return 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var w = Vector3.Transform(v, transform);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var h = (max - min) * 0.5f;
        float a = MathF.Max(h.X, MathF.Max(h.Y, h.Z)), c = MathF.Min(h.X, MathF.Min(h.Y, h.Z));
        float b = h.X + h.Y + h.Z - a - c;
        return MathF.Sqrt(a * b);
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

    /// <summary>The mesh with <paramref name="coarse"/> as its coarser level, else with its own if its parts have any.</summary>
    public MeshData Build(string name, MeshData? coarse)
    {
        var levels = new (List<Vector3> Positions, List<Color> Colors)[Levels];
        bool coarser = false;
        float whole = WholeRadius();
        for (int level = 0; level < Levels; level++)
        {
            var p = new List<Vector3>(_positions);
            var k = new List<Color>(_colors);
            foreach (var (mesh, transform, tint) in _parts)
            {
                int own = level == 0 ? 0 : PartLevel(level, ApparentRadius(mesh, transform), whole);
                if (own < 0)
                {
                    coarser = true;
                    continue;
                }
                var source = mesh.Level(own);
                coarser |= !ReferenceEquals(source, mesh);
                AddPart(p, k, source, transform, tint);
            }
            levels[level] = (p, k);
        }
        if (coarse is null && coarser)
        {
            var two = Level(levels[2], $"{name}~2", null);
            var one = Level(levels[1], $"{name}~1", two.TriangleCount < levels[1].Positions.Count / 3 ? two : null);
            coarse = one.TriangleCount < levels[0].Positions.Count / 3 ? one : null;
        }
        return Level(levels[0], name, coarse);
    }

    /// <summary>
    /// The level of a part within the mesh's coarser <paramref name="level"/>: that level or the one
    /// the part would be drawn at alone at its largest on screen there; −1 where it would be unseen.
    /// </summary>
    private static int PartLevel(int level, float part, float whole)
    {
        if (whole <= 0f) return level;
        float pixels = (level == 1 ? MeshData.CoarsePixels : MeshData.CoarsestPixels) * part / whole;
        if (pixels < MeshData.UnseenPixels) return -1;
        return Math.Max(level, pixels < MeshData.CoarsestPixels ? 2 : pixels < MeshData.CoarsePixels ? 1 : 0);
    }

    // Half the diagonal of the mesh as built, the radius its size on screen is measured by.
    private float WholeRadius()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _positions)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        foreach (var (mesh, transform, _) in _parts)
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, transform);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        return min.X > max.X ? 0f : (max - min).Length() * 0.5f;
    }

    private static MeshData Level((List<Vector3> Positions, List<Color> Colors) level, string name, MeshData? coarse)
    {
        var positions = level.Positions;
        var pcolors = level.Colors;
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
