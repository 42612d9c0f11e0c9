/*
 * Turns a finished plan into game objects in a world, all under one root that Build returns. Build
 * makes the root and hands it, with the plan, to one method per kind of thing; none of these reads
 * what another made, as positions and heights come from the plan. Objects go through Child, which
 * places them relative to their parent, and then get their tag, rotation, scale, mesh and collider
 * as needed. The last step also writes sun, ambient light, sky and fog settings to the world's
 * renderer, so the effect reaches beyond the returned root.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Builds the world of the game scene from its plan: the ground with its collider, the trees
/// tagged "Wood", rocks tagged "Ston", the carrot patch tagged "carot", the monster spawn
/// points tagged "BeginAI", the player's arrival point, the sun and the sky.
/// </summary>
public static class WorldBuilder
{
    public const string RootName = "World";
    /// <summary>Height of a tree's trunk at scale 1, the part a tool strikes and a player bumps into.</summary>
    public const float TrunkHeight = 2.6f;
    public const float TrunkRadius = 0.32f;

    public static GameObject Build(World world, WorldPlan plan)
    {
        var root = new GameObject(world, RootName);
        BuildGround(plan, root.Transform);
        BuildTrees(plan, root.Transform);
        BuildRocks(plan, root.Transform);
        BuildCarrots(plan, root.Transform);
        BuildDecor(plan, root.Transform);
        BuildSpawnPoints(plan, root.Transform);
        BuildSunAndSky(plan.Layout, root.Transform);
        return root;
    }

    /// <summary>
    /// The position is set after parenting, so it is read as an offset from the parent and not as a
    /// world position.
    /// </summary>
    private static GameObject Child(Transform parent, string name, Vector3 position)
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    private static void BuildGround(WorldPlan plan, Transform root)
    {
        var ground = Child(root, "Ground", Vector3.Zero);
        // Set before the loop, because each chunk's object copies its layer from here.
        ground.Layer = Layers.NameToLayer(GameLayers.Ground);
        var t = plan.Terrain;
        int i = 0;
        foreach (var chunk in t.BuildChunks())
        {
            var idx = new int[chunk.Positions.Length];
            // Facets share no vertices, so the indices simply count up: 0, 1, 2 is the first
            // triangle. Merging vertices would lose the one normal and one colour per facet.
            for (int k = 0; k < idx.Length; k++) idx[k] = k;
            var part = Child(ground.Transform, $"Ground{i}", Vector3.Zero);
            part.Layer = ground.Layer;
            // The counter moves on only here, after the object's name has used it, so object
            // "Ground3" holds mesh "ground3".
            part.AddComponent<Shape>().Set(new MeshData(chunk.Positions, chunk.Normals, idx, chunk.Colors, $"ground{i++}"), Color.White);
        }
        // One collider on the parent covers the whole grid, using the same heights the chunks were
        // built from. The grid is square and centred on zero, so one origin value serves both x
        // and z.
        ground.AddComponent<TerrainCollider>().SetHeights(t.Samples, t.CellSize, new Vector2(t.Origin, t.Origin), t.Heights);
    }

    private static void BuildTrees(WorldPlan plan, Transform root)
    {
        var trees = Child(root, "Trees", Vector3.Zero);
        int i = 0;
        foreach (var s in plan.Trees)
        {
            var tree = Child(trees.Transform, s.Kind == TreeKind.Pine ? "Pine" : "Tree", s.Position);
            tree.Tag = Tags.Wood;
            tree.Transform.LocalRotation = Quat.Euler(0, s.Yaw, 0);
            tree.Transform.LocalScale = new Vector3(s.Scale);
            tree.AddComponent<Shape>().Set(WorldMeshes.Tree(s.Kind, i++), Color.White);
            var trunk = tree.AddComponent<CapsuleCollider>();
            trunk.Radius = TrunkRadius;
            trunk.Height = TrunkHeight;
            // Raised by half the height, 1.3 at scale 1, since the tree's pivot is at its foot.
            trunk.Center = new Vector3(0, TrunkHeight * 0.5f, 0);
        }
    }

    private static void BuildRocks(WorldPlan plan, Transform root)
    {
        var rocks = Child(root, "Rocks", Vector3.Zero);
        int i = 0;
        foreach (var s in plan.Rocks)
        {
            var rock = Child(rocks.Transform, s.Kind == RockKind.Stone ? "Rock" : "OreRock", s.Position);
            rock.Tag = Tags.Ston;
            rock.Transform.LocalRotation = Quat.Euler(0, s.Yaw, 0);
            // Wider than tall: a plan scale of 2 gives 3.2 across and 2.6 up.
            rock.Transform.LocalScale = new Vector3(s.Scale * 1.6f, s.Scale * 1.3f, s.Scale * 1.6f);
            rock.AddComponent<Shape>().Set(WorldMeshes.RockOf(s.Kind, i++), Color.White);
            var body = rock.AddComponent<SphereCollider>();
            body.Radius = 0.62f;
            body.Center = new Vector3(0, 0.35f, 0);
        }
    }

    private static void BuildCarrots(WorldPlan plan, Transform root)
    {
        // The tag and the collider belong to the patch as a whole; the single carrots below get
        // neither.
        var patch = Child(root, "Carrots", plan.CarrotPatchCentre);
        patch.Tag = Tags.carot;
        float r = plan.Layout.CarrotPatch.Radius;
        var bed = patch.AddComponent<BoxCollider>();
        // A radius of 5 gives a box 9 by 5.5, and a centre at half the 0.8 height rests it on the
        // patch's pivot.
        bed.Size = new Vector3(r * 1.8f, 0.8f, r * 1.1f);
        bed.Center = new Vector3(0, 0.4f, 0);
        int i = 0;
        foreach (var c in plan.Carrots)
        {
            // Planned carrots are in world coordinates, so the patch centre is taken off: a carrot
            // at x 12 in a patch at x 10 gets a local x of 2.
            var carrot = Child(patch.Transform, $"Carrot{i}", c - plan.CarrotPatchCentre);
            // Turning 47 degrees per carrot varies them without a random draw; the eighth step is
            // 376, the same as 16, so headings do not soon repeat.
            carrot.Transform.LocalRotation = Quat.Euler(0, i * 47f, 0);
            carrot.Transform.LocalScale = new Vector3(1.4f);
            carrot.AddComponent<Shape>().Set(WorldMeshes.CarrotOne, Color.White);
            i++;
        }
    }

    private static void BuildDecor(WorldPlan plan, Transform root)
    {
        var decor = Child(root, "Decor", Vector3.Zero);
        foreach (var (spots, name) in new[] { (plan.Bushes, "Bush"), (plan.Flowers, "Flowers") })
            foreach (var s in spots)
            {
                var go = Child(decor.Transform, name, s.Position);
                go.Transform.LocalRotation = Quat.Euler(0, s.Yaw, 0);
                go.Transform.LocalScale = new Vector3(s.Scale);
                // The name also picks the mesh, so this text must match the one in the list above.
                var mesh = name == "Bush" ? WorldMeshes.BushOf(s.Variant) : WorldMeshes.FlowersOf(s.Variant);
                go.AddComponent<Shape>().Set(mesh, Color.White);
            }
    }

    private static void BuildSpawnPoints(WorldPlan plan, Transform root)
    {
        var points = Child(root, "MonsterSpawns", Vector3.Zero);
        int i = 0;
        foreach (var p in plan.MonsterSpawns)
            Child(points.Transform, $"BeginAI{i++}", p).Tag = Tags.BeginAI;
        Child(root, "PlayerSpawn", plan.PlayerSpawn);
    }

    private static void BuildSunAndSky(WorldLayout layout, Transform root)
    {
        var sun = Child(root, "Sun", Vector3.Zero);
        sun.Transform.LocalRotation = Quat.Euler(layout.Sun.Pitch, layout.Sun.Yaw, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = layout.Sun.Intensity;
        light.Color = layout.Sun.Color;
        var render = root.World.Media.Render;
        render.Sun = light;
        render.AmbientIntensity = layout.Sky.AmbientIntensity;
        render.AmbientColor = layout.Sky.Ambient;
        render.ReflectionIntensity = layout.Sky.ReflectionIntensity;
        render.Skybox.SetFloat(GameSky.AtmosphereThickness, layout.Sky.AtmosphereThickness);
        render.Fog = true;
        render.FogColor = layout.Sky.Fog;
        render.FogStartDistance = layout.Sky.FogStart;
        render.FogEndDistance = layout.Sky.FogEnd;
    }
}
