/*
 * Turns a world layout into fixed positions on the terrain, with nothing yet built in the scene.
 * Make runs the steps in an order they depend on: the carrots need the patch centre, the rocks
 * keep away from trees already placed, and the bushes and flowers are judged against both. Trees,
 * rocks and decor are found by drawing random candidates inside the map and rejecting those that
 * break a spacing or keep-out rule. Each of these steps starts its own generator from the layout's
 * seed and its own number, so extra draws in one do not shift the numbers drawn by the next.
 */
using System.Numerics;

namespace CarrotKeep.Game;

public enum TreeKind { Pine, Leafy }

/// <summary>What a rock shows: plain stone, or stone with a vein of ore in it.</summary>
public enum RockKind { Stone, IronOre, GoldOre, Crystal }

public readonly record struct TreeSpot(Vector3 Position, float Yaw, float Scale, TreeKind Kind);
public readonly record struct RockSpot(Vector3 Position, float Yaw, float Scale, RockKind Kind);
public readonly record struct DecorSpot(Vector3 Position, float Yaw, float Scale, int Variant);

/// <summary>
/// Where everything of the world stands, worked out from the layout alone: trees in groves
/// with meadows between, rocks, the carrots in their bed, the monster spawn points and the
/// player's arrival point. Pure data, the same on every client.
/// </summary>
public sealed class WorldPlan
{
    /// <summary>Nothing grows this close to the play area's edge, so the ridge stays bare.</summary>
    public const float EdgeMargin = 6f;
    /// <summary>Trees and rocks keep this far from monster spawn points and the player's arrival point.</summary>
    public const float SpawnKeepOut = 9f;

    private WorldPlan(Terrain terrain) => Terrain = terrain;

    public Terrain Terrain { get; }
    public WorldLayout Layout => Terrain.Layout;
    /// <summary>
    /// Can end up shorter than the layout's count, as can the rocks, bushes and flowers, because
    /// placing stops when the attempts run out.
    /// </summary>
    public List<TreeSpot> Trees { get; } = new();
    public List<RockSpot> Rocks { get; } = new();
    public List<Vector3> Carrots { get; } = new();
    public List<DecorSpot> Bushes { get; } = new();
    public List<DecorSpot> Flowers { get; } = new();
    public Vector3 CarrotPatchCentre { get; private set; }
    public List<Vector3> MonsterSpawns { get; } = new();
    public Vector3 PlayerSpawn { get; private set; }

    public static WorldPlan Make(WorldLayout layout) => Make(new Terrain(layout));

    public static WorldPlan Make(Terrain terrain)
    {
        var plan = new WorldPlan(terrain);
        var l = terrain.Layout;
        var p = l.CarrotPatch;
        plan.CarrotPatchCentre = new Vector3(p.X, terrain.HeightAt(p.X, p.Z), p.Z);
        plan.PlaceCarrots();
        // The layout gives these points in two dimensions, so their Y is the world's Z and the
        // height comes from the terrain. The player's point below keeps the height written in the
        // layout.
        foreach (var s in l.MonsterSpawns) plan.MonsterSpawns.Add(new Vector3(s.X, terrain.HeightAt(s.X, s.Y), s.Y));
        plan.PlayerSpawn = l.PlayerSpawn;
        plan.PlaceTrees();
        plan.PlaceRocks();
        plan.PlaceDecor();
        return plan;
    }

    /// <summary>True where nothing may stand: clearings, the carrot bed, spawn points.</summary>
    public bool IsKeptFree(float x, float z, float extra = 0f)
    {
        // The extra distance widens every radius tested here. Trees pass 3, so they stay 12 from a
        // spawn point and 8 beyond the carrot bed's radius.
        var l = Layout;
        foreach (var c in l.Clearings)
            if (Near(x, z, c.X, c.Z, c.Radius + extra)) return true;
        if (Near(x, z, l.CarrotPatch.X, l.CarrotPatch.Z, l.CarrotPatch.Radius + 5f + extra)) return true;
        if (Near(x, z, l.PlayerSpawn.X, l.PlayerSpawn.Z, SpawnKeepOut + extra)) return true;
        foreach (var s in l.MonsterSpawns)
            if (Near(x, z, s.X, s.Y, SpawnKeepOut + extra)) return true;
        return false;
    }

    private static bool Near(float x, float z, float cx, float cz, float r)
    {
        float dx = x - cx, dz = z - cz;
        // Compares squares to avoid a root. A point exactly at the radius does not count as near.
        return dx * dx + dz * dz < r * r;
    }

    private void PlaceCarrots()
    {
        // A garden bed: two rows, as many carrots as the layout asks for.
        int n = Layout.CarrotPatch.Carrots;
        // Rounds up so the first row takes the odd carrot: 7 carrots give rows of 4 and 3. With 0
        // carrots this is 0, but the loop that divides by it never runs.
        int perRow = (n + 1) / 2;
        // Narrows the gap when a full row would outgrow the bed: radius 3 with 4 per row gives 6 /
        // 4 = 1.5 instead of 1.6.
        float spacing = MathF.Min(1.6f, 2f * Layout.CarrotPatch.Radius / Math.Max(1, perRow));
        for (int i = 0; i < n; i++)
        {
            int row = i / perRow, col = i % perRow;
            int inRow = row == 0 ? perRow : n - perRow;
            // Centres each row on its own count. At spacing 1.5, a row of 4 sits at -2.25, -0.75,
            // 0.75 and 2.25, and a row of 3 at -1.5, 0 and 1.5.
            float x = CarrotPatchCentre.X + (col - (inRow - 1) / 2f) * spacing;
            float z = CarrotPatchCentre.Z + (row - 0.5f) * spacing * 1.4f;
            Carrots.Add(new Vector3(x, Terrain.HeightAt(x, z), z));
        }
    }

    private void PlaceTrees()
    {
        var l = Layout;
        var f = l.Trees;
        var rnd = new LayoutRandom(l.Seed, 1);
        var taken = new SpotGrid(MathF.Max(f.MinSpacing, 1f));
        // Bounds the search at 60 tries per tree, so a crowded or small map ends with fewer trees
        // rather than an endless loop.
        int attempts = f.Count * 60;
        while (Trees.Count < f.Count && attempts-- > 0)
        {
            float x = rnd.Range(-l.MapSize.X + EdgeMargin, l.MapSize.X - EdgeMargin);
            float z = rnd.Range(-l.MapSize.Y + EdgeMargin, l.MapSize.Y - EdgeMargin);
            float grove = LayoutRandom.Noise(l.Seed + 7, x / f.GroveScale, z / f.GroveScale);
            // Noise at or below 0.38 leaves a 6% chance of a tree, the meadow's odd stray; at or
            // above 0.62 every candidate passes this test. Halfway, at 0.5, the chance is 0.53.
            float keep = 0.06f + 0.94f * LayoutRandom.SmoothStep(0.38f, 0.62f, grove);
            // This roll and the three draws after it happen before any rejection, so every attempt
            // makes the same draws. Moving them below the test would shift all later candidates
            // whenever one is rejected.
            float roll = rnd.Value();
            float yaw = rnd.Range(0f, 360f);
            float scale = rnd.Range(f.MinScale, f.MaxScale);
            var kind = rnd.Value() < f.PineShare ? TreeKind.Pine : TreeKind.Leafy;
            if (roll >= keep || IsKeptFree(x, z, 3f) || taken.AnyWithin(x, z, f.MinSpacing)) continue;
            taken.Add(x, z);
            Trees.Add(new TreeSpot(new Vector3(x, Terrain.HeightAt(x, z), z), yaw, scale, kind));
        }
    }

    private void PlaceRocks()
    {
        var l = Layout;
        var r = l.Rocks;
        var rnd = new LayoutRandom(l.Seed, 2);
        // Holds the finished trees only for the distance test of 4 below; the rocks' spacing among
        // themselves uses a second grid.
        var trees = new SpotGrid(8f);
        foreach (var t in Trees) trees.Add(t.Position.X, t.Position.Z);
        var taken = new SpotGrid(MathF.Max(r.MinSpacing, 1f));
        int attempts = r.Count * 60;
        while (Rocks.Count < r.Count && attempts-- > 0)
        {
            float x = rnd.Range(-l.MapSize.X + EdgeMargin, l.MapSize.X - EdgeMargin);
            float z = rnd.Range(-l.MapSize.Y + EdgeMargin, l.MapSize.Y - EdgeMargin);
            float yaw = rnd.Range(0f, 360f);
            float scale = rnd.Range(r.MinScale, r.MaxScale);
            float ore = rnd.Value();
            float vein = rnd.Value();
            if (IsKeptFree(x, z, 2f) || taken.AnyWithin(x, z, r.MinSpacing) || trees.AnyWithin(x, z, 4f)) continue;
            // The first roll decides whether there is ore at all, the second which one. With an
            // ore share of 0.3, rolls of 0.2 and 0.6 give GoldOre, while a first roll of 0.3 gives
            // Stone whatever the second is.
            var kind = ore >= r.OreShare ? RockKind.Stone : vein < 0.55f ? RockKind.IronOre : vein < 0.88f ? RockKind.GoldOre : RockKind.Crystal;
            taken.Add(x, z);
            // Sunk a little so the rock sits in the ground on a slope.
            Rocks.Add(new RockSpot(new Vector3(x, Terrain.HeightAt(x, z) - 0.25f * scale, z), yaw, scale, kind));
        }
    }

    private void PlaceDecor()
    {
        var l = Layout;
        var rnd = new LayoutRandom(l.Seed, 3);
        var solid = new SpotGrid(8f);
        foreach (var t in Trees) solid.Add(t.Position.X, t.Position.Z);
        foreach (var r in Rocks) solid.Add(r.Position.X, r.Position.Z);
        // Both calls draw from the one generator, bushes first, so changing the number of bushes
        // also moves the flowers.
        void Scatter(List<DecorSpot> into, int count, bool nearTrees)
        {
            int attempts = count * 40;
            while (into.Count < count && attempts-- > 0)
            {
                float x = rnd.Range(-l.MapSize.X + EdgeMargin, l.MapSize.X - EdgeMargin);
                float z = rnd.Range(-l.MapSize.Y + EdgeMargin, l.MapSize.Y - EdgeMargin);
                float yaw = rnd.Range(0f, 360f), scale = rnd.Range(0.7f, 1.3f);
                int variant = rnd.Range(0, 3);
                // Bushes grow at the edges of the groves, flowers out in the open.
                bool near = solid.AnyWithin(x, z, 9f);
                // Bushes must lie between 2.5 and 9 from the nearest tree or rock, flowers at
                // least 9 from all of them. Placed decor is not added to the grid, so decor may
                // overlap.
                if (near != nearTrees || solid.AnyWithin(x, z, 2.5f)) continue;
                var p = l.CarrotPatch;
                // Uses smaller distances than IsKeptFree and leaves out clearings and monster
                // spawn points, so decor can stand there.
                if (Near(x, z, p.X, p.Z, p.Radius + 3f) || Near(x, z, l.PlayerSpawn.X, l.PlayerSpawn.Z, 4f)) continue;
                into.Add(new DecorSpot(new Vector3(x, Terrain.HeightAt(x, z), z), yaw, scale, variant));
            }
        }
        Scatter(Bushes, l.Decor.Bushes, nearTrees: true);
        Scatter(Flowers, l.Decor.Flowers, nearTrees: false);
    }

    /// <summary>Points on a coarse grid, for "is anything this close" without a scan of all.</summary>
    private sealed class SpotGrid
    {
        private readonly float _cell;
        private readonly Dictionary<(int, int), List<Vector2>> _cells = new();

        public SpotGrid(float cell) => _cell = cell;

        public void Add(float x, float z)
        {
            // Floor rather than a plain cast, which rounds towards zero and would merge the cells
            // on both sides of it: -0.5 belongs in cell -1, not 0.
            var key = ((int)MathF.Floor(x / _cell), (int)MathF.Floor(z / _cell));
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<Vector2>(2);
            list.Add(new Vector2(x, z));
        }

        public bool AnyWithin(float x, float z, float r)
        {
            // Enough cells each way to cover the radius wherever the point lies in its cell:
            // radius 9 with cell 8 gives 2, a block of 5 by 5 cells.
            int reach = (int)MathF.Ceiling(r / _cell);
            int cx = (int)MathF.Floor(x / _cell), cz = (int)MathF.Floor(z / _cell);
            var p = new Vector2(x, z);
            for (int i = cx - reach; i <= cx + reach; i++)
                for (int j = cz - reach; j <= cz + reach; j++)
                    if (_cells.TryGetValue((i, j), out var list))
                        foreach (var q in list)
                            if (Vector2.DistanceSquared(p, q) < r * r) return true;
            return false;
        }
    }
}
