using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The ground: a square grid of heights sampled from the layout's relief (rolling hills,
/// flat clearings, a ridge beyond the play area's edge). Heights between grid points are
/// bilinear, the same rule the ground's collider uses, so what the game places stands on
/// what the character walks on.
/// </summary>
public sealed class Terrain
{
    private readonly WorldLayout _layout;
    private readonly int _seed;

    public Terrain(WorldLayout layout)
    {
        _layout = layout;
        _seed = layout.Seed;
        var g = layout.Ground;
        CellCount = Math.Max(2, (int)MathF.Round(2f * g.HalfSize / g.CellSize));
        CellSize = 2f * g.HalfSize / CellCount;
        Origin = -g.HalfSize;
        Samples = CellCount + 1;
        Heights = new float[Samples * Samples];
        for (int iz = 0; iz < Samples; iz++)
            for (int ix = 0; ix < Samples; ix++)
                Heights[iz * Samples + ix] = Shape(Origin + ix * CellSize, Origin + iz * CellSize);
    }

    public WorldLayout Layout => _layout;

    /// <summary>Cells along one side; the grid has one more sample than cells.</summary>
    public int CellCount { get; }
    public int Samples { get; }
    public float CellSize { get; }
    /// <summary>World x and z of the first sample (the grid's south-west corner).</summary>
    public float Origin { get; }

    /// <summary>Heights row by row: index = z index × <see cref="Samples"/> + x index.</summary>
    public float[] Heights { get; }

    public float HalfSize => -Origin;

    /// <summary>Ground height at a point; outside the grid the nearest edge's height.</summary>
    public float HeightAt(float x, float z) => HeightGrid.Sample(Heights, Samples, CellSize, Origin, Origin, x, z);

    /// <summary>The upward normal of the ground at a point, from the heights around it.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        float e = CellSize * 0.5f;
        float dx = HeightAt(x + e, z) - HeightAt(x - e, z);
        float dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>How far a point lies beyond the play area's edge (negative inside it).</summary>
    public float BeyondEdge(float x, float z) =>
        MathF.Max(MathF.Abs(x) - _layout.MapSize.X, MathF.Abs(z) - _layout.MapSize.Y);

    /// <summary>The relief itself, before sampling on the grid.</summary>
    private float Shape(float x, float z)
    {
        var g = _layout.Ground;
        float h = Hills(x, z);
        foreach (var c in FlatPlaces())
        {
            float dx = x - c.X, dz = z - c.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            float w = 1f - LayoutRandom.SmoothStep(c.Radius, c.Radius * 1.7f + 4f, d);
            if (w > 0f) h += (Hills(c.X, c.Z) - h) * w;
        }
        float beyond = BeyondEdge(x, z);
        if (beyond > -4f && g.RimWidth > 0f)
        {
            float t = LayoutRandom.SmoothStep(-4f, g.RimWidth, beyond);
            float jag = 0.65f + 0.35f * LayoutRandom.ValueNoise(_seed + 31, x / 23f, z / 23f);
            h += g.RimHeight * t * jag;
        }
        return g.BaseHeight + h;
    }

    private float Hills(float x, float z)
    {
        var g = _layout.Ground;
        return g.Relief * LayoutRandom.Noise(_seed, x / g.ReliefScale, z / g.ReliefScale);
    }

    private IEnumerable<Clearing> FlatPlaces()
    {
        foreach (var c in _layout.Clearings) yield return c;
        var p = _layout.CarrotPatch;
        yield return new Clearing(p.X, p.Z, p.Radius + 4f);
    }

    /// <summary>
    /// The ground as flat-shaded triangles in square chunks (each well under 65,536 vertices,
    /// so a renderer can use 16-bit indices), coloured by height, slope and the soil of the
    /// carrot patch.
    /// </summary>
    public List<TerrainChunk> BuildChunks(int cellsPerChunk = 15)
    {
        var chunks = new List<TerrainChunk>();
        for (int cz = 0; cz < CellCount; cz += cellsPerChunk)
            for (int cx = 0; cx < CellCount; cx += cellsPerChunk)
                chunks.Add(BuildChunk(cx, cz, Math.Min(cellsPerChunk, CellCount - cx), Math.Min(cellsPerChunk, CellCount - cz)));
        return chunks;
    }

    private TerrainChunk BuildChunk(int x0, int z0, int w, int d)
    {
        int tris = w * d * 2;
        var pos = new Vector3[tris * 3];
        var nrm = new Vector3[tris * 3];
        var col = new Color[tris * 3];
        int v = 0;
        for (int iz = z0; iz < z0 + d; iz++)
            for (int ix = x0; ix < x0 + w; ix++)
            {
                var p00 = Point(ix, iz);
                var p10 = Point(ix + 1, iz);
                var p01 = Point(ix, iz + 1);
                var p11 = Point(ix + 1, iz + 1);
                // Alternate the diagonal so the facets do not all lean one way.
                if (((ix + iz) & 1) == 0)
                {
                    Triangle(p00, p01, p11, ref v, pos, nrm, col);
                    Triangle(p00, p11, p10, ref v, pos, nrm, col);
                }
                else
                {
                    Triangle(p00, p01, p10, ref v, pos, nrm, col);
                    Triangle(p10, p01, p11, ref v, pos, nrm, col);
                }
            }
        var min = new Vector3(Origin + x0 * CellSize, float.MaxValue, Origin + z0 * CellSize);
        var max = new Vector3(Origin + (x0 + w) * CellSize, float.MinValue, Origin + (z0 + d) * CellSize);
        foreach (var p in pos)
        {
            min.Y = MathF.Min(min.Y, p.Y);
            max.Y = MathF.Max(max.Y, p.Y);
        }
        return new TerrainChunk(pos, nrm, col, min, max);
    }

    private Vector3 Point(int ix, int iz) => new(Origin + ix * CellSize, Heights[iz * Samples + ix], Origin + iz * CellSize);

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, ref int v, Vector3[] pos, Vector3[] nrm, Color[] col)
    {
        // Counter-clockwise seen from above, so the face looks up.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (n.Y < 0) { (b, c) = (c, b); n = -n; }
        var colour = FacetColour((a + b + c) / 3f, n);
        pos[v] = a; pos[v + 1] = b; pos[v + 2] = c;
        nrm[v] = nrm[v + 1] = nrm[v + 2] = n;
        col[v] = col[v + 1] = col[v + 2] = colour;
        v += 3;
    }

    /// <summary>The colour of one ground facet.</summary>
    public Color FacetColour(Vector3 centre, Vector3 normal)
    {
        var g = _layout.Ground;
        var p = _layout.CarrotPatch;
        float dx = centre.X - p.X, dz = centre.Z - p.Z;
        if (dx * dx + dz * dz <= (p.Radius + 1f) * (p.Radius + 1f)) return Jitter(g.Soil, centre, 0.05f);

        float patchiness = 0.65f * LayoutRandom.ValueNoise(_seed + 57, centre.X / 31f, centre.Z / 31f)
                           + 0.35f * LayoutRandom.ValueNoise(_seed + 59, centre.X / 9f, centre.Z / 9f);
        var c = Color.Lerp(g.Grass, g.GrassLight, LayoutRandom.SmoothStep(0.25f, 0.75f, patchiness));
        // Sun-dried meadows here and there.
        float dry = LayoutRandom.ValueNoise(_seed + 61, centre.X / 70f, centre.Z / 70f);
        c = Color.Lerp(c, g.DryGrass, 0.6f * LayoutRandom.SmoothStep(0.62f, 0.85f, dry));
        float high = g.Relief > 0 ? (centre.Y - g.BaseHeight) / g.Relief : 0f;
        c = Color.Lerp(c, g.DryGrass, 0.55f * LayoutRandom.SmoothStep(0.62f, 0.95f, high));
        float steep = 1f - normal.Y;
        float beyond = BeyondEdge(centre.X, centre.Z);
        float rock = MathF.Max(LayoutRandom.SmoothStep(0.08f, 0.25f, steep), LayoutRandom.SmoothStep(2f, 14f, beyond));
        c = Color.Lerp(c, g.Rim, rock);
        return Jitter(c, centre, 0.06f);
    }

    /// <summary>A small fixed brightness change per facet: the low-poly look.</summary>
    private Color Jitter(Color c, Vector3 centre, float amount)
    {
        float j = 1f + amount * (LayoutRandom.Hash(_seed + 3, (int)MathF.Floor(centre.X * 2f), (int)MathF.Floor(centre.Z * 2f)) * 2f - 1f);
        return new Color(Math.Clamp(c.R * j, 0f, 1f), Math.Clamp(c.G * j, 0f, 1f), Math.Clamp(c.B * j, 0f, 1f), c.A);
    }
}

/// <summary>One square piece of the ground's mesh: three vertices per facet, each facet one colour.</summary>
public sealed record TerrainChunk(Vector3[] Positions, Vector3[] Normals, Color[] Colors, Vector3 BoundsMin, Vector3 BoundsMax)
{
    public int TriangleCount => Positions.Length / 3;
}
