/*
 * Builds the meshes for trees, rocks, bushes, flowers and the carrot in code, from primitives and,
 * for rocks, single triangles. Each public accessor reads a Lazy cache, which builds all variants
 * of its group on first use and hands out the same MeshData afterwards, so callers share one
 * instance. The private builders take a variant number from 0 to Variants - 1, while the accessors
 * accept any int and wrap it into that range.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The low-poly meshes of the world's things, each built once and shared by every copy:
/// pines and leafy trees in a few variants, rocks plain and with ore, a carrot.
/// </summary>
public static class WorldMeshes
{
    /// <summary>
    /// Pine and Leafy use the variant as an index into PineGreens and LeafGreens, so raising this
    /// number needs more colours in both arrays, or building those meshes fails.
    /// </summary>
    public const int Variants = 3;

    private static readonly Color Bark = Color.FromBytes(0x7a, 0x4e, 0x2c);
    private static readonly Color BarkDark = Color.FromBytes(0x5e, 0x3b, 0x22);
    private static readonly Color[] PineGreens = { Color.FromBytes(0x2f, 0x6b, 0x3a), Color.FromBytes(0x3a, 0x7d, 0x44), Color.FromBytes(0x27, 0x5e, 0x36) };
    private static readonly Color[] LeafGreens = { Color.FromBytes(0x6d, 0xa8, 0x3a), Color.FromBytes(0x8c, 0xb8, 0x3e), Color.FromBytes(0xd9, 0x9a, 0x2b) };
    private static readonly Color Stone = Color.FromBytes(0x9c, 0x98, 0x90);
    private static readonly Color StoneDark = Color.FromBytes(0x7d, 0x79, 0x73);

    private static readonly Lazy<MeshData[]> Pines = new(() => Enumerable.Range(0, Variants).Select(Pine).ToArray());
    private static readonly Lazy<MeshData[]> Leafies = new(() => Enumerable.Range(0, Variants).Select(Leafy).ToArray());
    /// <summary>
    /// Filled for each defined RockKind, so a new enum member gets its meshes without a change
    /// here. A value outside the enum has no entry, and RockOf throws for it.
    /// </summary>
    private static readonly Lazy<Dictionary<(RockKind, int), MeshData>> Rocks = new(() =>
    {
        var d = new Dictionary<(RockKind, int), MeshData>();
        foreach (var kind in Enum.GetValues<RockKind>())
            for (int v = 0; v < Variants; v++) d[(kind, v)] = Rock(kind, v);
        return d;
    });
    private static readonly Lazy<MeshData> CarrotMesh = new(Carrot);
    private static readonly Lazy<MeshData[]> BushMeshes = new(() => Enumerable.Range(0, Variants).Select(Bush).ToArray());
    private static readonly Lazy<MeshData[]> FlowerMeshes = new(() => Enumerable.Range(0, Variants).Select(Flowers).ToArray());

    /// <summary>
    /// C#'s % keeps the sign, so Variants is added and the remainder taken again: -1 gives -1, then
    /// 2, then 2, and 5 gives 2, 5, then 2. Any kind other than Pine gets a leafy tree.
    /// </summary>
    public static MeshData Tree(TreeKind kind, int variant) =>
        (kind == TreeKind.Pine ? Pines.Value : Leafies.Value)[((variant % Variants) + Variants) % Variants];

    public static MeshData RockOf(RockKind kind, int variant) => Rocks.Value[(kind, ((variant % Variants) + Variants) % Variants)];

    public static MeshData CarrotOne => CarrotMesh.Value;

    public static MeshData BushOf(int variant) => BushMeshes.Value[((variant % Variants) + Variants) % Variants];

    public static MeshData FlowersOf(int variant) => FlowerMeshes.Value[((variant % Variants) + Variants) % Variants];

    private static MeshData Bush(int v)
    {
        var b = new MeshBuilder();
        // The share of pine green is 0.3, 0.55 or 0.8 for the three variants, so a higher variant
        // is closer to the pines' colour.
        var green = Color.Lerp(LeafGreens[0], PineGreens[1], 0.3f + 0.25f * v);
        b.AddPrimitive(ShapeType.Sphere, new Vector3(0, 0.45f, 0), new Vector3(1.5f, 1.0f, 1.4f), green);
        b.AddPrimitive(ShapeType.Sphere, new Vector3(0.55f, 0.35f, 0.2f), new Vector3(0.9f, 0.7f, 0.9f), Color.Lerp(green, Color.White, 0.08f));
        b.AddPrimitive(ShapeType.Sphere, new Vector3(-0.45f, 0.3f, -0.25f), new Vector3(0.9f, 0.65f, 0.9f), Color.Lerp(green, Color.Black, 0.1f));
        // Only the middle variant carries berries.
        if (v == 1)
            foreach (var at in new[] { new Vector3(0.3f, 0.85f, 0.45f), new Vector3(-0.35f, 0.7f, 0.5f), new Vector3(0.6f, 0.6f, -0.3f) })
                b.AddPrimitive(ShapeType.Sphere, at, new Vector3(0.14f), Color.FromBytes(0xd6, 0x2f, 0x3a)); // berries
        return b.Build($"bush{v}");
    }

    /// <summary>A patch of a few flowers of one colour on short stems.</summary>
    private static MeshData Flowers(int v)
    {
        var petals = v switch
        {
            0 => Color.FromBytes(0xfa, 0xf3, 0xe6),
            1 => Color.FromBytes(0xf6, 0xc9, 0x2c),
            _ => Color.FromBytes(0xee, 0x7a, 0xb8),
        };
        var stem = Color.FromBytes(0x3f, 0x85, 0x30);
        var b = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            // 2.4 radians is about 137.5 degrees, so the six flowers spread around the centre
            // without lining up in rows. Adding v turns the whole patch by one radian per variant.
            float a = i * 2.4f + v;
            // The distance from the centre cycles through 0.35, 0.55 and 0.75, and the height
            // below alternates between 0.42 and 0.52.
            float r = 0.35f + 0.2f * (i % 3);
            var at = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            float h = 0.42f + 0.1f * (i % 2);
            b.AddPrimitive(ShapeType.Box, at + new Vector3(0, h * 0.5f, 0), new Vector3(0.05f, h, 0.05f), stem);
            b.AddPrimitive(ShapeType.Sphere, at + new Vector3(0, h, 0), new Vector3(0.3f, 0.14f, 0.3f), petals);
            b.AddPrimitive(ShapeType.Sphere, at + new Vector3(0, h + 0.05f, 0), new Vector3(0.1f, 0.08f, 0.1f), Color.FromBytes(0xf2, 0xa0, 0x1c));
        }
        return b.Build($"flowers{v}");
    }

    private static MeshData Pine(int v)
    {
        var b = new MeshBuilder();
        b.AddPrimitive(ShapeType.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.5f, 2.2f, 0.5f), Bark);
        // Height of one tier: 2.1, 2.35 or 2.6 by variant. The trunk stays the same.
        float h = 2.1f + 0.25f * v;
        var green = PineGreens[v];
        for (int tier = 0; tier < 3; tier++)
        {
            float w = 3.4f - tier * 0.9f;
            // Each tier starts 0.55 h above the last, less than a full h, so the cones overlap.
            // For variant 0 the tiers start at 1.6, 2.755 and 3.91, with widths of 3.4, 2.5 and
            // 1.6.
            float y = 1.6f + tier * h * 0.55f;
            b.AddPrimitive(ShapeType.Cone, new Vector3(0, y + h * 0.5f, 0), new Vector3(w, h, w), Color.Lerp(green, Color.White, tier * 0.06f),
                Quat.Euler(0, tier * 15f, 0));
        }
        return b.Build($"pine{v}");
    }

    private static MeshData Leafy(int v)
    {
        var b = new MeshBuilder();
        b.AddPrimitive(ShapeType.Cylinder, new Vector3(0, 1.4f, 0), new Vector3(0.55f, 2.8f, 0.55f), Bark);
        b.AddPrimitive(ShapeType.Box, new Vector3(0.45f, 2.3f, 0), new Vector3(0.9f, 0.18f, 0.18f), BarkDark, Quat.Euler(0, 0, 35f));
        var leaf = LeafGreens[v];
        // One large ball forms the crown; the two smaller ones, a shade darker and a shade
        // lighter, break up its outline.
        b.AddPrimitive(ShapeType.Sphere, new Vector3(0, 3.7f, 0), new Vector3(3.2f, 2.6f, 3.2f), leaf);
        b.AddPrimitive(ShapeType.Sphere, new Vector3(0.9f, 3.1f, 0.4f), new Vector3(1.9f, 1.6f, 1.9f), Color.Lerp(leaf, Color.Black, 0.1f));
        b.AddPrimitive(ShapeType.Sphere, new Vector3(-0.7f, 3.3f, -0.6f), new Vector3(2.0f, 1.7f, 2.0f), Color.Lerp(leaf, Color.White, 0.08f));
        return b.Build($"leafy{v}");
    }

    /// <summary>A lumpy stone: a coarse ball with each corner pushed in or out by a fixed amount.</summary>
    private static MeshData Rock(RockKind kind, int v)
    {
        const int sides = 7, rings = 4;
        var b = new MeshBuilder();
        // Rows run from the top (r = 0) to the bottom (r = rings), hence one more row than there
        // are rings of faces.
        var pts = new Vector3[rings + 1, sides];
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s < sides; s++)
            {
                float phi = MathF.PI * r / rings;
                // Odd rows are turned by half a step, about 25.7 degrees with seven sides, so
                // corners do not stand straight above each other.
                float a = MathF.Tau * (s + 0.5f * (r & 1)) / sides;
                // The hash is fed only the variant, kind and corner, not the world's seed.
                // Multiplying v by 31 keeps the first argument different for each pair as long as
                // the kinds' values lie less than 31 apart.
                float jitter = 0.8f + 0.4f * LayoutRandom.Hash(v * 31 + (int)kind, r, s);
                float y = MathF.Cos(phi) * 0.55f * jitter;
                float rad = MathF.Sin(phi) * 0.75f * jitter;
                // Cuts the stone flat: whatever falls below -0.2 is raised to it, then everything
                // is lifted by 0.2 so the base lies at height 0. With a jitter of 1 the bottom
                // row's -0.55 becomes 0 and the middle row ends at 0.2.
                pts[r, s] = new Vector3(MathF.Sin(a) * rad, MathF.Max(y, -0.2f) + 0.2f, MathF.Cos(a) * rad);
            }
        var inside = new Vector3(0, 0.25f, 0);
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                // Wraps the last side back to the first, closing the ring: after 6 comes 0.
                int s1 = (s + 1) % sides;
                var shade = ((r + s) & 1) == 0 ? Stone : StoneDark;
                // Each four-cornered face is split into two triangles of one shade, 4 * 7 * 2 = 56
                // in all.
                b.AddConvexTriangle(pts[r, s], pts[r + 1, s], pts[r + 1, s1], inside, shade);
                b.AddConvexTriangle(pts[r, s], pts[r + 1, s1], pts[r, s1], inside, shade);
            }
        if (kind != RockKind.Stone)
        {
            var ore = kind switch
            {
                RockKind.IronOre => Color.FromBytes(0xc8, 0x6a, 0x34),
                RockKind.GoldOre => Color.FromBytes(0xf2, 0xc2, 0x2e),
                _ => Color.FromBytes(0x5f, 0xd8, 0xe8),
            };
            for (int i = 0; i < 5; i++)
            {
                // Five pieces stand 72 degrees apart, and each variant turns them by a further
                // 21.6 degrees.
                float a = MathF.Tau * (i + 0.3f * v) / 5f;
                var at = new Vector3(MathF.Sin(a) * 0.55f, 0.45f + 0.12f * (i % 3), MathF.Cos(a) * 0.55f);
                // Points the piece away from the stone's core; the quarter turn about X brings its
                // y axis, the crystal's long one, onto that line.
                var look = Quat.LookRotation(at - inside) * Quat.Euler(90f, 0, 0);
                var shapeKind = kind == RockKind.Crystal ? ShapeType.Cone : ShapeType.Box;
                var size = kind == RockKind.Crystal ? new Vector3(0.2f, 0.5f, 0.2f) : new Vector3(0.26f, 0.14f, 0.26f);
                b.AddPrimitive(shapeKind, at, size, ore, look);
            }
        }
        return b.Build($"rock-{kind}{v}");
    }

    private static MeshData Carrot()
    {
        var b = new MeshBuilder();
        var orange = Color.FromBytes(0xf2, 0x7a, 0x1a);
        // The half turn puts the cone's tip at the bottom, the other way up from the cones in
        // Pine.
        b.AddPrimitive(ShapeType.Cone, new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.6f, 0.3f), orange, Quat.Euler(180f, 0, 0));
        var leaf = Color.FromBytes(0x4c, 0xa0, 0x3a);
        // Three thin leaves, 120 degrees apart, each tilted by 18 degrees.
        for (int i = 0; i < 3; i++)
            b.AddPrimitive(ShapeType.Cone, new Vector3(0, 0.55f, 0), new Vector3(0.09f, 0.55f, 0.09f), leaf, Quat.Euler(0, i * 120f, 18f));
        return b.Build("carrot");
    }
}
