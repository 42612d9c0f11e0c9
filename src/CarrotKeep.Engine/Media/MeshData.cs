using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// A triangle mesh in local space: positions, normals, triangle indices and optional vertex
/// colours. Triangles wind clockwise seen from outside (the engine's axes are left-handed), so
/// cross(b − a, c − a) points out of the surface. Checked when made: a bad mesh is refused with
/// a message that says what is wrong.
/// </summary>
public sealed class MeshData
{
    /// <summary>Vertices one mesh may hold (16-bit indices on the graphics side).</summary>
    public const int MaxVertices = 65535;

    public MeshData(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null, string name = "mesh")
    {
        Name = name;
        string? fault = Check(vertices, normals, indices, colors);
        if (fault is not null) throw new ArgumentException($"mesh \"{name}\": {fault}");
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    public Color[]? Colors { get; }
    public (Vector3 Min, Vector3 Max) Bounds { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// The same thing with fewer sides to its round parts, drawn where it is small on screen;
    /// it may have a coarser one again. Null where nothing is round.
    /// </summary>
    public MeshData? Coarse { get; init; }

    /// <summary>
    /// On-screen radii in pixels below which a mesh is drawn one or two levels coarser, and below
    /// which it is not drawn at all; a composed mesh leaves out of a level what would be unseen there.
    /// </summary>
    public const float CoarsePixels = 24f, CoarsestPixels = 6f, UnseenPixels = 0.5f;

    /// <summary>This mesh <paramref name="steps"/> levels coarser, or the coarsest there is.</summary>
    public MeshData Level(int steps)
    {
        var m = this;
        for (int i = 0; i < steps && m.Coarse is not null; i++) m = m.Coarse;
        return m;
    }

    /// <summary>
    /// A flat-shaded mesh from shared corner positions: every triangle gets its own three
    /// vertices and its face normal, the low-poly look. Colours, if given, are per corner.
    /// </summary>
    public static MeshData FlatShaded(Vector3[] positions, int[] indices, Color[]? colors = null, string name = "mesh")
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh \"{name}\": {indices.Length} indices is not a whole number of triangles");
        if (colors is not null && colors.Length != positions.Length)
            throw new ArgumentException($"mesh \"{name}\": {colors.Length} colours for {positions.Length} positions");
        var v = new Vector3[indices.Length];
        var n = new Vector3[indices.Length];
        var c = colors is null ? null : new Color[indices.Length];
        var idx = new int[indices.Length];
        for (int t = 0; t < indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int i = indices[t + k];
                if ((uint)i >= (uint)positions.Length)
                    throw new ArgumentException($"mesh \"{name}\": index {i} at {t + k} is outside the {positions.Length} positions");
                v[t + k] = positions[i];
                if (c is not null) c[t + k] = colors![i];
                idx[t + k] = t + k;
            }
            var normal = Vec3.NormalizedOrZero(Vector3.Cross(v[t + 1] - v[t], v[t + 2] - v[t]));
            n[t] = n[t + 1] = n[t + 2] = normal;
        }
        return new MeshData(v, n, idx, c, name);
    }

    private static string? Check(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors)
    {
        if (vertices is null || normals is null || indices is null) return "vertices, normals and indices are required";
        if (vertices.Length > MaxVertices) return $"{vertices.Length} vertices, at most {MaxVertices} are drawn";
        if (normals.Length != vertices.Length) return $"{normals.Length} normals for {vertices.Length} vertices";
        if (colors is not null && colors.Length != vertices.Length) return $"{colors.Length} colours for {vertices.Length} vertices";
        if (indices.Length % 3 != 0) return $"{indices.Length} indices is not a whole number of triangles";
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                return $"index {indices[i]} at {i} is outside the {vertices.Length} vertices";
        foreach (var p in vertices)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return "a vertex is not a finite number";
        return null;
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0];
        var max = vertices[0];
        foreach (var p in vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
