using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// A flat-shaded mesh laid out for drawing with the lighting shader's flat colour: a triangle
/// takes its normal and colour from its last corner alone (GL's provoking vertex), so faces
/// meeting at a corner can share one vertex there as long as each face has a corner of its
/// own to carry its look. Software GL lights every vertex on the drawing thread, so a box
/// costs about 9 vertices instead of 24 and a round shape about a quarter of what it did.
/// </summary>
internal static class SharedCorners
{
    /// <summary>
    /// The mesh in Raylib's space: positions and normals with z negated, each triangle's corners
    /// reversed so it still faces out, and its look (the average of its corners' normals and
    /// colours, which for a flat-shaded face are one) on its last corner.
    /// </summary>
    public static (Vector3[] Positions, Vector3[] Normals, Color[] Colors, int[] Indices) Build(MeshData data)
    {
        var src = data.Vertices;
        var idx = data.Indices;
        int triangles = idx.Length / 3;
        var faces = new (Vector3 Normal, Color Color)[triangles];
        // How many triangles of each look touch each place: a face's own corner is best taken
        // where several of its triangles meet (the diagonal of a quad), so they share it.
        var uses = new Dictionary<(Vector3, Vector3, Color), int>();
        for (int t = 0; t < triangles; t++)
        {
            int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
            var n = Vec3.NormalizedOrZero(data.Normals[a] + data.Normals[b] + data.Normals[c]);
            var k = data.Colors is null ? Color.White : Average(data.Colors[a], data.Colors[b], data.Colors[c]);
            faces[t] = (n, k);
            for (int j = 0; j < 3; j++)
            {
                var key = (src[idx[t * 3 + j]], n, k);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var owned = new List<bool>();
        var next = new List<int>(); // the next vertex at the same place, or -1
        var first = new Dictionary<Vector3, int>();
        var output = new int[idx.Length];

        int Add(Vector3 p, Vector3 n, Color c, bool own)
        {
            int v = positions.Count;
            positions.Add(p);
            normals.Add(n);
            colors.Add(c);
            owned.Add(own);
            next.Add(-1);
            if (first.TryGetValue(p, out int head))
            {
                while (next[head] >= 0) head = next[head];
                next[head] = v;
            }
            else first.Add(p, v);
            return v;
        }

        Span<int> corner = stackalloc int[3];
        for (int t = 0; t < triangles; t++)
        {
            // Raylib's order: the mirror of the flip is undone by reversing the corners.
            corner[0] = idx[t * 3];
            corner[1] = idx[t * 3 + 2];
            corner[2] = idx[t * 3 + 1];
            var (n, k) = faces[t];
            int lead = -1, leadVertex = -1;
            // A vertex of this look already at one of the corners.
            for (int j = 0; j < 3 && lead < 0; j++)
                for (int v = first.GetValueOrDefault(src[corner[j]], -1); v >= 0; v = next[v])
                    if (owned[v] && normals[v] == n && colors[v] == k) { lead = j; leadVertex = v; break; }
            // Else a free vertex at the corner most triangles of this look share.
            if (lead < 0)
            {
                int best = -1;
                for (int j = 0; j < 3; j++)
                {
                    int free = -1;
                    for (int v = first.GetValueOrDefault(src[corner[j]], -1); v >= 0; v = next[v])
                        if (!owned[v]) { free = v; break; }
                    int score = uses[(src[corner[j]], n, k)] * 2 + (free >= 0 ? 1 : 0);
                    if (score > best) { best = score; lead = j; leadVertex = free; }
                }
                if (leadVertex >= 0)
                {
                    owned[leadVertex] = true;
                    normals[leadVertex] = n;
                    colors[leadVertex] = k;
                }
                else leadVertex = Add(src[corner[lead]], n, k, own: true);
            }
            // The lead corner goes last; turning the triangle keeps its winding.
            for (int j = 0; j < 3; j++)
            {
                int c = corner[(lead + 1 + j) % 3];
                int v = j == 2 ? leadVertex : first.GetValueOrDefault(src[c], -1);
                if (v < 0) v = Add(src[c], n, k, own: false);
                output[t * 3 + j] = v;
            }
        }

        var p = positions.ToArray();
        var q = normals.ToArray();
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = RaylibSpace.Point(p[i]);
            q[i] = RaylibSpace.Point(q[i]);
        }
        return (p, q, colors.ToArray(), output);
    }

    /// <summary>Mesh units along a side of a tile of a large mesh.</summary>
    public const float TileSize = 16f;

    /// <summary>
    /// The triangles of a mesh wider than <paramref name="largerThan"/> put in order tile by tile
    /// over its ground plan, each tile a run of the indices with a sphere around it (in the
    /// indices' space), so that only the tiles a point light reaches need the program that adds
    /// it per pixel; null, and the order kept, for a smaller mesh.
    /// </summary>
    public static Tile[]? InTiles(Vector3[] positions, int[] indices, float largerThan)
    {
        int triangles = indices.Length / 3;
        if (triangles == 0) return null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in positions)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        if ((max - min).Length() * 0.5f <= largerThan) return null;
        int columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / TileSize));
        var keys = new long[triangles];
        for (int t = 0; t < triangles; t++)
        {
            var c = (positions[indices[t * 3]] + positions[indices[t * 3 + 1]] + positions[indices[t * 3 + 2]]) / 3f;
            int x = Math.Clamp((int)((c.X - min.X) / TileSize), 0, columns - 1);
            int z = Math.Max(0, (int)((c.Z - min.Z) / TileSize));
            keys[t] = ((long)(z * columns + x) << 32) | (uint)t;
        }
        Array.Sort(keys);
        var sorted = new int[indices.Length];
        var tiles = new List<Tile>();
        int first = 0;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int k = 0; k < triangles; k++)
        {
            int t = (int)(uint)keys[k];
            for (int j = 0; j < 3; j++)
            {
                var v = positions[indices[t * 3 + j]];
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
                sorted[k * 3 + j] = indices[t * 3 + j];
            }
            if (k + 1 == triangles || keys[k + 1] >> 32 != keys[k] >> 32)
            {
                tiles.Add(new Tile(first * 3, (k + 1 - first) * 3, (lo + hi) * 0.5f, (hi - lo).Length() * 0.5f));
                first = k + 1;
                lo = new Vector3(float.MaxValue);
                hi = new Vector3(float.MinValue);
            }
        }
        Array.Copy(sorted, indices, indices.Length);
        return tiles.ToArray();
    }

    private static Color Average(Color a, Color b, Color c) =>
        a == b && b == c ? a : new Color((a.R + b.R + c.R) / 3f, (a.G + b.G + c.G) / 3f, (a.B + b.B + c.B) / 3f, (a.A + b.A + c.A) / 3f);
}

/// <summary>A run of a large mesh's indices and a sphere around its triangles.</summary>
internal readonly record struct Tile(int FirstIndex, int IndexCount, Vector3 Center, float Radius);
