/*
 * Turns the parsed world.json tree into a WorldLayout, gathering problems in a ContentFaults
 * rather than stopping at the first. Load calls Read for the layout and ReadDrops for the drops;
 * Read fills in the fields, then runs Check for the rules that tie them together. Success is
 * judged by comparing f.Count with a snapshot, so the snapshot has to be taken before anything is
 * read. ReadDrops needs a finished layout, because each drop's position is tested against its
 * MapSize. BuiltIn goes through the same two readers with a fault list of its own.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Reads and checks content/world.json. A layout with any fault is not used: its fields
/// depend on each other, so the whole built-in layout stands in for it. Drops stand alone: a
/// faulty one is left out and the rest lie where they are listed.
/// </summary>
public static class WorldLayoutFile
{
    /// <summary>
    /// Handed to ContentFiles.BuiltIn as the name of the built-in copy.
    /// </summary>
    public const string FileName = "world.json";

    /// <summary>The file's layout with its drops, or the built-in layout when the file's has a fault.</summary>
    public static WorldLayout Load(ContentNode root, ContentFaults f)
    {
        int before = f.Count;
        var layout = f.EntryOr(() => Read(root, f), BuiltIn, "the built-in world layout");
        // Drops are taken from root only when the layout came from root too. After a fault the
        // count differs, and the built-in layout keeps the drops BuiltIn gave it, which were
        // tested against its own MapSize.
        if (f.Count == before) layout.Drops = ReadDrops(root, layout, f);
        return layout;
    }

    /// <summary>The layout in <paramref name="root"/>, or null after reporting every fault found.</summary>
    public static WorldLayout? Read(ContentNode root, ContentFaults f)
    {
        // f may already hold faults from earlier reading, so only the growth since this point
        // tells whether this layout can be used.
        int before = f.Count;
        var r = root;
        var mapSize = r.Obj("mapSize", f);
        var ground = r.Obj("ground", f);
        var trees = r.Obj("trees", f);
        var rocks = r.Obj("rocks", f);
        var patch = r.Obj("carrotPatch", f);
        var decor = r.Obj("decor", f);
        var sun = r.Obj("sun", f);
        var sky = r.Obj("sky", f);
        var spawn = r.Obj("playerSpawn", f);

        // Reading goes on after a fault, so one pass can report several. Stand-by values such as
        // the default colour only keep the initialiser going: once the count has moved, the object
        // built here is not returned.
        var layout = new WorldLayout
        {
            Seed = r.Int("seed", int.MinValue, int.MaxValue, f),
            MapSize = new Vector2(mapSize.Float("x", 10, 5000, f), mapSize.Float("y", 10, 5000, f)),
            Ground = new GroundLayout
            {
                HalfSize = ground.Float("halfSize", 10, 5000, f),
                CellSize = ground.Float("cellSize", 1, 100, f),
                BaseHeight = ground.Float("baseHeight", 0, 150, f),
                Relief = ground.Float("relief", 0, 100, f),
                ReliefScale = ground.Float("reliefScale", 1, 5000, f),
                RimHeight = ground.Float("rimHeight", 0, 500, f),
                RimWidth = ground.Float("rimWidth", 0, 1000, f),
                Grass = ground.Colour("grass", f) ?? default,
                GrassLight = ground.Colour("grassLight", f) ?? default,
                DryGrass = ground.Colour("dryGrass", f) ?? default,
                Soil = ground.Colour("soil", f) ?? default,
                Rim = ground.Colour("rim", f) ?? default,
            },
            Clearings = Each(r, "clearings", f, e => new Clearing(e.Float("x", -5000, 5000, f), e.Float("z", -5000, 5000, f), e.Float("radius", 0, 1000, f))),
            Trees = new ForestLayout
            {
                Count = trees.Int("count", 0, 20000, f),
                MinSpacing = trees.Float("minSpacing", 0, 100, f),
                PineShare = trees.Float("pineShare", 0, 1, f),
                MinScale = trees.Float("minScale", 0.1f, 10, f),
                MaxScale = trees.Float("maxScale", 0.1f, 10, f),
                GroveScale = trees.Float("groveScale", 1, 5000, f),
            },
            Rocks = new RockLayout
            {
                Count = rocks.Int("count", 0, 20000, f),
                MinSpacing = rocks.Float("minSpacing", 0, 100, f),
                OreShare = rocks.Float("oreShare", 0, 1, f),
                MinScale = rocks.Float("minScale", 0.1f, 10, f),
                MaxScale = rocks.Float("maxScale", 0.1f, 10, f),
            },
            CarrotPatch = new CarrotPatchLayout
            {
                X = patch.Float("x", -5000, 5000, f),
                Z = patch.Float("z", -5000, 5000, f),
                Carrots = patch.Int("carrots", 1, 100, f),
                Radius = patch.Float("radius", 0.5f, 100, f),
            },
            Decor = new DecorLayout
            {
                Bushes = decor.Int("bushes", 0, 20000, f),
                Flowers = decor.Int("flowers", 0, 20000, f),
            },
            MaxZom = r.Int("maxzom", 0, 500, f),
            MonsterSpawns = Each(r, "monsterSpawns", f, e => new Vector2(e.Float("x", -5000, 5000, f), e.Float("z", -5000, 5000, f))),
            PlayerSpawn = new Vector3(spawn.Float("x", -5000, 5000, f), spawn.Float("y", 0, 200, f), spawn.Float("z", -5000, 5000, f)),
            Sun = new SunLayout
            {
                Pitch = sun.Float("pitch", 1, 90, f),
                Yaw = sun.Float("yaw", -360, 360, f),
                Intensity = sun.Float("intensity", 0, 8, f),
                Color = sun.Colour("color", f) ?? default,
            },
            Sky = new SkyLayout
            {
                AtmosphereThickness = sky.Float("atmosphereThickness", 0, 5, f),
                AmbientIntensity = sky.Float("ambientIntensity", 0, 8, f),
                ReflectionIntensity = sky.Float("reflectionIntensity", 0, 8, f),
                Ambient = sky.Colour("ambient", f) ?? default,
                Fog = sky.Colour("fog", f) ?? default,
                FogStart = sky.Float("fogStart", 0, 100000, f),
                FogEnd = sky.Float("fogEnd", 0, 100000, f),
            },
        };
        // Rules between fields only mean something once every field reads.
        if (f.Count == before) Check(layout, root, f);
        // Check reports into f as well, so this second comparison covers both the single fields
        // and the rules between them.
        return f.Count == before ? layout : null;
    }

    /// <summary>The layout the game ships with.</summary>
    public static WorldLayout BuiltIn()
    {
        // A separate fault list keeps problems in the shipped copy out of the caller's report.
        // Here they throw instead, since there is no further layout to fall back on.
        var root = ContentFiles.BuiltIn(FileName);
        var faults = new ContentFaults();
        var layout = Read(root, faults) ?? throw new InvalidOperationException("The built-in world layout is broken.");
        layout.Drops = ReadDrops(root, layout, faults);
        if (faults.Count > 0) throw new InvalidOperationException("The built-in world layout's drops are broken: " + faults.Lines[0]);
        return layout;
    }

    /// <summary>The drops listed under "drops" (none when it is missing); an entry with a fault is reported and left out.</summary>
    public static List<DropLayout> ReadDrops(ContentNode root, WorldLayout layout, ContentFaults f)
    {
        var drops = new List<DropLayout>();
        var entries = root.List("drops", f, required: false);
        if (entries.Count > SceneViewIds.MaxDrops) root.Fault(f, "drops", $"at most {SceneViewIds.MaxDrops} drops can lie in the world (the list has {entries.Count}); the rest are left out");
        // Entries past MaxDrops are not read at all, so whatever is wrong inside them adds nothing
        // to the one fault reported above.
        for (int i = 0; i < entries.Count && i < SceneViewIds.MaxDrops; i++)
        {
            var e = entries[i];
            // Taken anew for each entry, so that a fault in one drop does not make the next one
            // look faulty.
            int before = f.Count;
            if (!e.ExpectObject(f))
            {
                f.Note(before, "this drop is left out");
                continue;
            }
            e.OnlyFields(f, "item", "count", "pickupOnCollide", "x", "z");
            var item = e.Field("item", f) is { } name ? name.AsItem(f) : ItemID.None;
            int count = e.Int("count", 1, 100000, f);
            bool touch = e.Bool("pickupOnCollide", f);
            float x = e.Float("x", -5000, 5000, f), z = e.Float("z", -5000, 5000, f);
            // The position is tested only when the entry's fields have read without a fault, so a
            // bad number is not reported a second time as lying outside the play area.
            if (f.Count == before && !Inside(layout, x, z)) e.Fault(f, "", $"must lie inside the play area (x and z within {ContentNode.Num(layout.MapSize.X)} and {ContentNode.Num(layout.MapSize.Y)})");
            // Slot is i, the place in the file, not the place in drops: if the second of three
            // entries is faulty, the slots handed out are 0 and 2, and leaving a drop out does not
            // renumber those after it.
            if (f.Count == before) drops.Add(new DropLayout(i, item, count, touch, x, z));
            else f.Note(before, "this drop is left out");
        }
        return drops;
    }

    /// <summary>
    /// Reads a list of objects. An entry that is not an object is skipped here, but its fault still
    /// costs the whole layout. ToList runs the lazy query at once; otherwise the faults would be
    /// reported only after Read had compared its counts.
    /// </summary>
    private static List<T> Each<T>(ContentNode r, string field, ContentFaults f, Func<ContentNode, T> read) =>
        r.List(field, f).Where(e => e.ExpectObject(f)).Select(read).ToList();

    /// <summary>Rules between fields, each failure naming the field that breaks it.</summary>
    private static void Check(WorldLayout l, ContentNode root, ContentFaults f)
    {
        // Only reports and returns, so the rules after a broken one are still tested.
        void Fail(string field, string problem) => root.Fault(f, field, problem);

        if (l.Ground.HalfSize < l.MapSize.X || l.Ground.HalfSize < l.MapSize.Y)
            Fail("ground.halfSize", $"must cover the play area (mapSize is {ContentNode.Num(l.MapSize.X)} by {ContentNode.Num(l.MapSize.Y)}, ground half-size {ContentNode.Num(l.Ground.HalfSize)})");
        // The ground is 2 * HalfSize long, so this asks for at least four cells along a side. The
        // else branch caps the same number from above: a half-size of 200 with cells of 4 makes 2
        // * 200 / 4 = 100. The message rounds up, so 66.7 cells are shown as 67.
        if (l.Ground.CellSize * 2 > l.Ground.HalfSize)
            Fail("ground.cellSize", "is too large for the ground");
        else if (2 * l.Ground.HalfSize / l.Ground.CellSize > ContentLimits.MaxGridCellsPerSide)
            Fail("ground.cellSize", $"makes {ContentNode.Num(MathF.Ceiling(2 * l.Ground.HalfSize / l.Ground.CellSize))} cells along a side of the ground, more than the {ContentLimits.MaxGridCellsPerSide} allowed");
        if (l.Trees.MaxScale < l.Trees.MinScale) Fail("trees.maxScale", "must not be below trees.minScale");
        if (l.Rocks.MaxScale < l.Rocks.MinScale) Fail("rocks.maxScale", "must not be below rocks.minScale");
        // Equal distances fail too, so the fog has a width above zero.
        if (l.Sky.FogEnd <= l.Sky.FogStart) Fail("sky.fogEnd", "must be beyond sky.fogStart");
        // Only the centre of the patch is tested; its Radius plays no part.
        if (!Inside(l, l.CarrotPatch.X, l.CarrotPatch.Z)) Fail("carrotPatch", "must lie inside the play area");
        if (!Inside(l, l.PlayerSpawn.X, l.PlayerSpawn.Z)) Fail("playerSpawn", "must lie inside the play area");
        if (l.MonsterSpawns.Count == 0) Fail("monsterSpawns", "needs at least one point: monsters have nowhere to come from");
        for (int i = 0; i < l.MonsterSpawns.Count; i++)
            if (!Inside(l, l.MonsterSpawns[i].X, l.MonsterSpawns[i].Y))
                Fail($"monsterSpawns[{i}]", "must lie inside the play area");
    }

    /// <summary>
    /// The play area is centred on the origin and its edge counts as inside. MapSize.Y bounds z:
    /// with a MapSize of 100 by 80, (100, -80) is inside and (0, 81) is not.
    /// </summary>
    private static bool Inside(WorldLayout l, float x, float z) => MathF.Abs(x) <= l.MapSize.X && MathF.Abs(z) <= l.MapSize.Y;
}
