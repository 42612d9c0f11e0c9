using System.Collections.Concurrent;
using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// The primitives as low-poly, flat-shaded meshes filling the unit box centred on the origin
/// (a capsule of aspect a fills 1 × a × 1). Shared and read-only. The round ones carry coarser
/// levels (fewer sides and rings) for where they are small on screen.
/// </summary>
public static class PrimitiveMeshes
{
    public const int Sides = 12;

    /// <summary>Sides and rings per half of each level: the full one, then two coarser.</summary>
    private static readonly (int Sides, int Rings)[] Levels = { (Sides, 4), (8, 2), (5, 1) };
    private static readonly ConcurrentDictionary<ShapeType, MeshData> Units = new();
    private static readonly ConcurrentDictionary<int, MeshData> Capsules = new();

    /// <summary>The unit mesh of a primitive kind (not <see cref="ShapeType.Mesh"/>; a capsule of aspect 2).</summary>
    public static MeshData Unit(ShapeType kind) => kind switch
    {
        ShapeType.Mesh => throw new ArgumentException("a generated mesh has no unit primitive", nameof(kind)),
        ShapeType.Capsule => Capsule(2f),
        _ => Units.GetOrAdd(kind, static k => Build(k)),
    };

    /// <summary>Aspects are rounded to steps of 0.05 so one mesh serves capsules of nearly equal shape.</summary>
    public static int CapsuleAspectKey(float aspect) => (int)MathF.Round(MathF.Max(1f, float.IsFinite(aspect) ? aspect : 1f) * 20f);

    /// <summary>A capsule of diameter 1 and total height <paramref name="aspect"/> (at least 1).</summary>
    public static MeshData Capsule(float aspect)
    {
        int key = CapsuleAspectKey(aspect);
        return Capsules.GetOrAdd(key, static k =>
        {
            MeshData? coarse = null;
            for (int level = Levels.Length - 1; level >= 0; level--)
            {
                var b = new MeshBuilder();
                AddRoundBody(b, 0.5f, MathF.Max(0f, k / 20f - 1f) * 0.5f, Levels[level].Sides, Math.Min(3, Levels[level].Rings), Color.White);
                coarse = b.Build(level == 0 ? "capsule" : $"capsule~{level}", coarse);
            }
            return coarse!;
        });
    }

    private static MeshData Build(ShapeType kind)
    {
        string name = kind.ToString().ToLowerInvariant();
        bool round = kind is ShapeType.Sphere or ShapeType.Cylinder or ShapeType.Cone;
        MeshData? coarse = null;
        for (int level = round ? Levels.Length - 1 : 0; level >= 0; level--)
        {
            var b = new MeshBuilder();
            var (sides, rings) = Levels[level];
            switch (kind)
            {
                case ShapeType.Box: AddBox(b, Color.White); break;
                case ShapeType.Sphere: AddRoundBody(b, 0.5f, 0f, sides, rings, Color.White); break;
                case ShapeType.Cylinder: AddCylinder(b, sides, Color.White); break;
                case ShapeType.Cone: AddCone(b, sides, Color.White); break;
                case ShapeType.Plane: AddPlane(b, Color.White); break;
            }
            coarse = b.Build(level == 0 ? name : $"{name}~{level}", coarse);
        }
        return coarse!;
    }

    internal static void AddBox(MeshBuilder b, Color c)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        int[][] faces =
        {
            new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 }, // -Z, +Z
            new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 }, // -Y, +Y
            new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 }, // -X, +X
        };
        foreach (var f in faces) b.AddConvexQuad(p[f[0]], p[f[1]], p[f[2]], p[f[3]], Vector3.Zero, c);
    }

    internal static void AddPlane(MeshBuilder b, Color c)
    {
        b.AddConvexQuad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(0, -1, 0), c);
    }

    private static Vector3 Ring(int i, int sides, float radius, float y)
    {
        float a = i * MathF.Tau / sides;
        return new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
    }

    private static void AddCylinder(MeshBuilder b, int sides, Color c)
    {
        for (int i = 0; i < sides; i++)
        {
            var a0 = Ring(i, sides, 0.5f, -0.5f);
            var a1 = Ring(i + 1, sides, 0.5f, -0.5f);
            var b0 = Ring(i, sides, 0.5f, 0.5f);
            var b1 = Ring(i + 1, sides, 0.5f, 0.5f);
            b.AddConvexQuad(a0, a1, b1, b0, new Vector3(0, 0, 0), c);
        }
        AddDisc(b, sides, 0.5f, new Vector3(0, 0, 0), c);
        AddDisc(b, sides, -0.5f, new Vector3(0, 0, 0), c);
    }

    // A flat end of n sides as a fan from one corner: n − 2 triangles, where a fan from the
    // middle takes n for the same pixels (software GL pays for each on the drawing thread).
    private static void AddDisc(MeshBuilder b, int sides, float y, Vector3 inside, Color c)
    {
        var first = Ring(0, sides, 0.5f, y);
        for (int i = 1; i + 1 < sides; i++)
            b.AddConvexTriangle(first, Ring(i, sides, 0.5f, y), Ring(i + 1, sides, 0.5f, y), inside, c);
    }

    private static void AddCone(MeshBuilder b, int sides, Color c)
    {
        var apex = new Vector3(0, 0.5f, 0);
        var inside = new Vector3(0, -0.25f, 0);
        for (int i = 0; i < sides; i++)
        {
            var a0 = Ring(i, sides, 0.5f, -0.5f);
            var a1 = Ring(i + 1, sides, 0.5f, -0.5f);
            b.AddConvexTriangle(apex, a0, a1, inside, c);
        }
        AddDisc(b, sides, -0.5f, inside, c);
    }

    // A sphere of the given radius split at the equator and pulled apart by ±halfGap (a capsule).
    private static void AddRoundBody(MeshBuilder b, float radius, float halfGap, int sides, int ringsPerHalf, Color c)
    {
        int rings = ringsPerHalf * 2;
        Vector3 At(int ring, int side, bool upper)
        {
            float phi = MathF.PI * ring / rings; // 0 at the top
            float y = MathF.Cos(phi) * radius + (upper ? halfGap : -halfGap);
            return Ring(side, sides, MathF.Sin(phi) * radius, y);
        }
        for (int ring = 0; ring < rings; ring++)
        {
            bool upper = ring < ringsPerHalf;
            for (int s = 0; s < sides; s++)
            {
                var p00 = At(ring, s, upper);
                var p01 = At(ring, s + 1, upper);
                var p10 = At(ring + 1, s, upper);
                var p11 = At(ring + 1, s + 1, upper);
                if (ring == 0) b.AddConvexTriangle(p00, p10, p11, Vector3.Zero, c);
                else if (ring == rings - 1) b.AddConvexTriangle(p00, p01, p10, Vector3.Zero, c);
                else b.AddConvexQuad(p00, p01, p11, p10, Vector3.Zero, c);
            }
        }
        if (halfGap <= 0f) return;
        // The straight middle of a capsule.
        for (int s = 0; s < sides; s++)
            b.AddConvexQuad(Ring(s, sides, radius, halfGap), Ring(s + 1, sides, radius, halfGap), Ring(s + 1, sides, radius, -halfGap), Ring(s, sides, radius, -halfGap), Vector3.Zero, c);
    }
}
