/*
 * Tests how templates become objects and how scenes replace one another. Templates are builder
 * functions registered under a path: Load gives a prototype that stays outside the world, while
 * Instantiate gives a live copy. SpawnProbe notes what its Awake could already see, which fixes
 * the order of building, parenting, spawn data and Awake. Scenes are builders too, registered
 * under a name; their tests look at which objects remain after a load and at which moment the
 * builder runs.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Scenes;

internal sealed class SpawnProbe : Component
{
    /// <summary>
    /// The two start values differ on purpose. SeenInAwake is -2 if Awake did not run, -1 if it ran
    /// before any spawn data was set, and 7 in the test that sets Data to 7.
    /// </summary>
    public int Data = -1;
    public int SeenInAwake = -2;
    public string? ParentInAwake;
    protected override void Awake()
    {
        SeenInAwake = Data;
        ParentInAwake = Transform.Parent?.Name;
    }
}

public class TemplateTests
{
    private static World WorldWithTemplates()
    {
        var world = new World();
        // The mixed case of "Props" and "props" and the neighbour "PropsExtra" are there for the
        // folder test: matching must ignore case and yet stop at the slash.
        foreach (var name in new[] { "Props/Barrel0", "props/Lamp", "Props/Crate", "PropsExtra/NotAProp", "Beasts/Big_Beast1" })
        {
            var n = name;
            world.Templates.Register(n, () =>
            {
                // Takes the part after the last slash, so "Beasts/Big_Beast1" gives "Big_Beast1".
                var go = new GameObject(n[(n.LastIndexOf('/') + 1)..]);
                var child = new GameObject("Hand");
                child.Transform.SetParent(go.Transform, false);
                child.Transform.LocalPosition = new Vector3(0, 1, 0);
                go.AddComponent<SpawnProbe>();
                return go;
            });
        }
        return world;
    }

    /// <summary>
    /// The returned name keeps its registered spelling whatever case the path is asked in; a slash
    /// at the end is accepted too.
    /// </summary>
    [Theory]
    [InlineData("Props/Barrel0", "Barrel0")]
    [InlineData("props/barrel0", "Barrel0")]
    [InlineData("PROPS/BARREL0/", "Barrel0")]
    [InlineData("beasts/big_beast1", "Big_Beast1")]
    public void Load_is_case_insensitive(string path, string name)
    {
        var world = WorldWithTemplates();
        Assert.Equal(name, world.Templates.Load(path)?.Name);
    }

    [Fact]
    public void LoadAll_returns_one_folder_in_path_order_and_prototypes_stay_out_of_the_scene()
    {
        var world = WorldWithTemplates();
        // Lamp is registered before Crate but comes out last, so the order is by path and not by
        // registration.
        var names = world.Templates.LoadAll("Props").Select(p => p.Name).ToList();
        Assert.Equal(new[] { "Barrel0", "Crate", "Lamp" }, names);
        Assert.Equal(names, world.Templates.LoadAll("props/").Select(p => p.Name));
        // An unknown path gives null from Load, whereas Instantiate throws for it.
        Assert.Null(world.Templates.Load("Props/Nope"));

        var proto = world.Templates.Load("Props/Barrel0")!;
        Assert.True(proto.IsPrototype);
        Assert.Equal(-2, proto.GetComponent<SpawnProbe>()!.SeenInAwake); // never awoken
        // Prototypes have been made by now, but they do not count as objects of the world and Find
        // does not see them.
        Assert.Equal(0, world.ObjectCount);
        using (world.MakeCurrent()) Assert.Null(GameObject.Find("Barrel0"));
    }

    [Fact]
    public void Instantiate_builds_a_fresh_copy_with_spawn_data_readable_in_awake()
    {
        var world = WorldWithTemplates();
        GameObject a, b;
        using (world.MakeCurrent())
        {
            var holder = new GameObject("holder");
            holder.Transform.Position = new Vector3(10, 0, 0);
            // The callback runs on the new copy before its Awake, which is how the probe can read
            // 7 there. The quarter turn is about the vertical axis, so it leaves the Hand's offset
            // of (0, 1, 0) unchanged.
            a = world.Templates.Instantiate("props/barrel0", new Vector3(1, 2, 3), Quat.Euler(0, 90, 0), null,
                go => go.GetComponent<SpawnProbe>()!.Data = 7);
            // With worldPositionStays false the copy keeps its local position and so lands on the
            // holder at (10, 0, 0), with its Hand at (10, 1, 0). The parent is already set when
            // Awake runs.
            b = world.Templates.Instantiate("Props/Barrel0", holder.Transform, worldPositionStays: false);
        }
        Assert.Equal("Barrel0(Clone)", a.Name);
        var probe = a.GetComponent<SpawnProbe>()!;
        Assert.Equal(7, probe.SeenInAwake);
        Assert.NotSame(probe, b.GetComponent<SpawnProbe>());
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // The child keeps its local layout: one unit above its parent.
        AssertNear(new Vector3(1, 3, 3), a.Transform.Find("Hand")!.Position);
        Assert.Equal("holder", b.GetComponent<SpawnProbe>()!.ParentInAwake);
        AssertNear(new Vector3(10, 1, 0), b.Transform.Find("Hand")!.Position);
    }

    [Fact]
    public void Missing_template_names_the_path()
    {
        var world = WorldWithTemplates();
        var e = Assert.Throws<KeyNotFoundException>(() => world.Templates.Instantiate("Props/Nope", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("Props/Nope", e.Message);
    }

    /// <summary>
    /// Allows for the small float error that comes from combining positions and rotations.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class SceneTests
{
    /// <summary>
    /// Each builder adds its name to the list when it runs, so a test can see whether, when and how
    /// often a scene was built.
    /// </summary>
    private static World WorldWithScenes(List<string> built)
    {
        var world = new World();
        world.Scenes.Register("menu", w => { built.Add("menu"); new GameObject("menu"); });
        world.Scenes.Register("level", w => { built.Add("level"); new GameObject("game"); });
        return world;
    }

    [Fact]
    public void Loading_replaces_every_object_but_survivors()
    {
        var built = new List<string>();
        var world = WorldWithScenes(built);
        GameObject keeper, child;
        using (world.MakeCurrent())
        {
            world.Scenes.LoadScene("menu");
            keeper = new GameObject("keeper");
            child = new GameObject("kid");
            child.Transform.SetParent(keeper.Transform);
            // Only the keeper is marked; the kid survives because it sits beneath it.
            GameObject.DontDestroyOnLoad(keeper);
        }
        var menu = world.Find("menu");
        // Called outside a frame, so the scene is replaced before this returns. No world is
        // current here, yet the builder's object lands in this one.
        world.Scenes.LoadScene("level");
        Assert.True(menu == null);
        Assert.True(keeper != null && child != null);
        Assert.NotNull(world.Find("game"));
        Assert.Equal("level", world.Scenes.ActiveScene);
    }

    [Fact]
    public void Load_asked_during_a_frame_happens_at_its_end()
    {
        var built = new List<string>();
        var world = WorldWithScenes(built);
        using (world.MakeCurrent()) new GameObject("asker").AddComponent<SceneAsker>();
        // The asker requests the scene from its own Update and is then removed with the old
        // objects, so it cannot ask again and "level" is built once.
        world.Step(0.01f);
        Assert.Equal(new[] { "level" }, built);
        Assert.Null(world.Find("asker"));
    }

    [Fact]
    public void Async_load_holds_at_exactly_point_nine_until_activation_is_allowed()
    {
        var built = new List<string>();
        var world = WorldWithScenes(built);
        var op = world.Scenes.LoadSceneAsync("level");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Ten frames are given to a load that may not activate: progress must stop at 0.9 and the
        // builder must not have run.
        for (int i = 0; i < 10; i++)
        {
            world.Step(0.02f);
            progress.Add(op.Progress);
        }
        Assert.Equal(0.9f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        Assert.False(op.IsDone);
        Assert.Empty(built);

        op.AllowSceneActivation = true;
        // One frame is enough to finish once activation is allowed; the builder runs in that
        // frame.
        world.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "level" }, built);
    }

    [Fact]
    public void Unknown_scene_names_itself()
    {
        var world = new World();
        var e = Assert.Throws<KeyNotFoundException>(() => world.Scenes.LoadScene("nowhere"));
        Assert.Contains("nowhere", e.Message);
    }

    private sealed class SceneAsker : Component
    {
        protected override void Update() => World.Scenes.LoadScene("level");
    }
}
