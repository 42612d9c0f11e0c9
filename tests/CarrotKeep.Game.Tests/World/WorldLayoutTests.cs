/*
 * Checks the world layout file and what is made from it: the terrain, the plan of trees, rocks,
 * carrots and spawn points, and the faults reported for broken files. Parse turns text into a
 * WorldLayout or a list of faults, and WorldPlan.Make or Terrain builds on the layout. Mutate
 * changes a field of the shipped text, so a broken case differs from a good file in one place. The
 * tests read the shipped file from the game's content directory, so editing that file can make
 * them fail.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class WorldLayoutTests
{
    /// <summary>
    /// Mutate reads the shipped file with these options, so comments and trailing commas in it do
    /// not stop the parse.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly string ShippedPath = Path.Combine(GameContent.DefaultDirectory, GameContent.WorldFile);

    private static string ShippedText() => File.ReadAllText(ShippedPath);

    private static WorldLayout Shipped() => Parse(ShippedText(), "world.json", out _)!;

    /// <summary>The layout in <paramref name="json"/>, or null with the faults that keep it out.</summary>
    private static WorldLayout? Parse(string json, string file, out IReadOnlyList<string> faults)
    {
        var f = new ContentFaults();
        // Handed out before anything is parsed, and faults added to f later show up in it; the
        // callers rely on that when Parse returns null.
        faults = f.Lines;
        if (ContentFiles.Parse(json, file, out var fault) is not { } root)
        {
            f.Add(fault!);
            return null;
        }
        return WorldLayoutFile.Read(root, f);
    }

    [Fact]
    public void Shipped_world_is_a_play_area_of_600_by_600_with_relief_and_a_ridge_at_the_edge()
    {
        var layout = Shipped();
        var t = new Terrain(layout);

        // MapSize holds half extents, measured from the centre, so 300 on each axis makes the 600
        // wanted here.
        Assert.True(layout.MapSize.X * 2 >= 600 && layout.MapSize.Y * 2 >= 600);
        Assert.True(t.HalfSize >= layout.MapSize.X && t.HalfSize >= layout.MapSize.Y, "the ground covers the play area");

        float min = float.MaxValue, max = float.MinValue;
        // Samples the ground every 5 units over the play area; with half extents of 300 that is
        // 121 points along each axis. The highest sample is kept for the ridge check below.
        for (float x = -layout.MapSize.X; x <= layout.MapSize.X; x += 5)
            for (float z = -layout.MapSize.Y; z <= layout.MapSize.Y; z += 5)
            {
                float h = t.HeightAt(x, z);
                min = MathF.Min(min, h);
                max = MathF.Max(max, h);
            }
        Assert.True(min >= 0f, $"no ground below 0 (lowest {min})");
        Assert.True(max - min >= 3f, $"the ground has relief (from {min} to {max})");
        // Just beyond the edge the ground rises well above anything inside: the edge shows.
        foreach (var (x, z) in new[] { (layout.MapSize.X + 30, 0f), (-layout.MapSize.X - 30, 50f), (0f, layout.MapSize.Y + 30), (100f, -layout.MapSize.Y - 30) })
            Assert.True(t.HeightAt(x, z) > max + 8f, $"ridge at ({x}, {z}) is {t.HeightAt(x, z)}");
    }

    [Fact]
    public void Shipped_world_has_forests_rocks_of_both_looks_ten_carrots_and_spawn_points_toward_the_edges()
    {
        var plan = WorldPlan.Make(Shipped());
        var l = plan.Layout;

        Assert.InRange(plan.Trees.Count, 200, 1000);
        Assert.Contains(plan.Trees, s => s.Kind == TreeKind.Pine);
        Assert.Contains(plan.Trees, s => s.Kind == TreeKind.Leafy);
        Assert.InRange(plan.Rocks.Count, 30, 500);
        Assert.Contains(plan.Rocks, s => s.Kind == RockKind.Stone);
        Assert.Contains(plan.Rocks, s => s.Kind != RockKind.Stone);
        Assert.Equal(10, plan.Carrots.Count);
        Assert.All(plan.Carrots, c => Assert.True(Vector2.Distance(new(c.X, c.Z), new(l.CarrotPatch.X, l.CarrotPatch.Z)) <= l.CarrotPatch.Radius));

        Assert.NotEmpty(plan.MonsterSpawns);
        // Each coordinate is taken as a share of its half extent and the larger one counts. With
        // half extents of 300, a point at X 240, Z 0 gives 0.8 and passes, so being near one edge
        // is enough.
        Assert.All(plan.MonsterSpawns, s => Assert.True(MathF.Max(MathF.Abs(s.X) / l.MapSize.X, MathF.Abs(s.Z) / l.MapSize.Y) > 0.75f, $"{s} is toward an edge"));

        // Layout sizes are two-dimensional, so MapSize.Y bounds the world's Z axis.
        foreach (var p in plan.Trees.Select(s => s.Position).Concat(plan.Rocks.Select(s => s.Position)).Concat(plan.MonsterSpawns))
        {
            Assert.InRange(p.X, -l.MapSize.X, l.MapSize.X);
            Assert.InRange(p.Z, -l.MapSize.Y, l.MapSize.Y);
        }
        // Trees stand on the ground, not floating or buried.
        Assert.All(plan.Trees, s => Assert.Equal(plan.Terrain.HeightAt(s.Position.X, s.Position.Z), s.Position.Y, 3));
    }

    [Fact]
    public void Player_arrives_at_the_team_spawn_point_on_open_ground_above_the_grass()
    {
        var plan = WorldPlan.Make(Shipped());
        var spawn = plan.PlayerSpawn;

        Assert.Equal(new Vector3(-277, 10, 40), spawn);
        // With the spawn at height 10, the ground beneath must be lower than 9, so the player
        // drops onto it instead of starting inside it.
        Assert.True(plan.Terrain.HeightAt(spawn.X, spawn.Z) < spawn.Y - 1f);
        // Distances are measured flat, without height, so a tree on lower ground nearby still
        // counts as too close.
        var flat = new Vector2(spawn.X, spawn.Z);
        Assert.DoesNotContain(plan.Trees, s => Vector2.Distance(new(s.Position.X, s.Position.Z), flat) < 12f);
        Assert.DoesNotContain(plan.Rocks, s => Vector2.Distance(new(s.Position.X, s.Position.Z), flat) < 12f);
    }

    [Fact]
    public void Same_file_lays_out_the_same_world_and_another_seed_another()
    {
        var layout = Shipped();
        var a = WorldPlan.Make(layout);
        // The text is parsed afresh so that equal results come from the file's content, not from
        // sharing one layout object.
        var b = WorldPlan.Make(Parse(ShippedText(), "again", out _)!);
        Assert.Equal(a.Trees, b.Trees);
        Assert.Equal(a.Rocks, b.Rocks);
        Assert.Equal(a.Terrain.Heights, b.Terrain.Heights);

        var other = Mutate(n => n["seed"] = 99);
        var c = WorldPlan.Make(Parse(other, "other", out _)!);
        // Comparing the first tree is enough to show that the seed reaches the placement; the rest
        // of the plan is not compared.
        Assert.NotEqual(a.Trees[0].Position, c.Trees[0].Position);
    }

    [Fact]
    public void Ground_mesh_lies_on_the_walkable_height_and_covers_the_ground_in_small_chunks()
    {
        var t = new Terrain(Shipped());
        var chunks = t.BuildChunks();

        // Two triangles per grid cell; a smaller sum means holes between chunks and a larger one
        // overlaps.
        Assert.Equal(t.CellCount * t.CellCount * 2, chunks.Sum(c => c.TriangleCount));
        foreach (var c in chunks)
        {
            // Keeps vertex indices of a chunk within 16 bits.
            Assert.True(c.Positions.Length < 65536);
            // Every seventh vertex is checked, which keeps the test quick while still reaching all
            // parts of a chunk.
            for (int i = 0; i < c.Positions.Length; i += 7)
            {
                var p = c.Positions[i];
                Assert.Equal(t.HeightAt(p.X, p.Z), p.Y, 3);
                Assert.True(c.Normals[i].Y > 0f, "facets face up");
            }
        }
        // The ground's corners are the grid's corners.
        Assert.Equal(-t.HalfSize, chunks.Min(c => c.BoundsMin.X));
        Assert.Equal(t.HalfSize, chunks.Max(c => c.BoundsMax.Z), 3);
    }

    /// <summary>
    /// Rows hold a label, the file text and a piece of the fault expected. Most texts come from
    /// Mutate, so the shipped file must keep the fields named here and at least two monster spawns,
    /// or building the rows throws.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "missing", "{ \"seed\": 1 }", "mapSize: missing" },
        { "not json", "{ \"seed\": 1, ", "not valid JSON" },
        { "wrong type", Mutate(n => n["trees"]!["count"] = "many"), "trees.count: must be a whole number" },
        { "fraction", Mutate(n => n["trees"]!["count"] = 2.5), "trees.count: must be a whole number" },
        { "out of range", Mutate(n => n["rocks"]!["oreShare"] = 1.5), "rocks.oreShare: must be from 0 to 1 (is 1.5)" },
        { "bad colour", Mutate(n => n["ground"]!["grass"] = "green"), "ground.grass: \"green\" is not a colour" },
        { "spawn outside", Mutate(n => n["monsterSpawns"]![1]!["x"] = 400), "monsterSpawns[1]: must lie inside the play area" },
        { "no spawns", Mutate(n => n["monsterSpawns"] = new JsonArray()), "monsterSpawns: needs at least one point" },
        { "ground too small", Mutate(n => n["ground"]!["halfSize"] = 200), "ground.halfSize: must cover the play area" },
        { "not an object", Mutate(n => n["sun"] = 3), "sun: must be an object, not a number" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_layout_is_refused_naming_the_file_and_the_field(string what, string json, string expected)
    {
        Assert.Null(Parse(json, "content/world.json", out var faults));
        Assert.All(faults, e => Assert.StartsWith("content/world.json: ", e));
        // One matching fault is enough, since a single broken field may lead to further ones.
        Assert.True(faults.Any(e => e.Contains(expected, StringComparison.Ordinal)), $"{what}: {string.Join("\n", faults)}");
    }

    [Fact]
    public void Missing_or_broken_file_on_disk_logs_why_and_the_game_builds_the_built_in_world()
    {
        var dir = Directory.CreateTempSubdirectory("ck-layout");
        try
        {
            // All content files but the world file are copied, so the world layout is the only
            // thing absent from the directory.
            foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json"))
                if (Path.GetFileName(f) != GameContent.WorldFile) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            var log = Log.Memory();
            var missing = GameContent.Load(log, dir.FullName).World;
            Assert.True(log.Contains("world.json: file not found"), string.Join("\n", log.Recent));

            // A negative scale keeps the file valid JSON but puts one field out of range, which
            // tests the second way into the built-in world.
            File.WriteAllText(Path.Combine(dir.FullName, GameContent.WorldFile), Mutate(n => n["trees"]!["minScale"] = -1));
            var fallback = GameContent.Load(log, dir.FullName).World;
            Assert.True(log.Contains("world.json: trees.minScale: must be from 0.1 to 10 (is -1); the built-in world layout is used"));

            var shipped = Shipped();
            // The built-in layout is compared with the shipped one, by tree count here and by seed
            // below, so changing either value in the shipped file means changing the built-in
            // layout as well.
            Assert.Equal(shipped.Trees.Count, fallback.Trees.Count);
            Assert.Equal(shipped.Seed, missing.Seed);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static string Mutate(Action<JsonNode> change)
    {
        // Parsed anew on each call, so one change never leaks into the next case.
        var node = JsonNode.Parse(ShippedText(), documentOptions: Lenient)!;
        change(node);
        return node.ToJsonString();
    }
}
