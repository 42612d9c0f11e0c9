/*
 * Pins down when component hooks run: at creation, on activation, over frames and on destruction.
 * A Recorder writes "object.hook" lines into a journal kept per world; a test clears the journal,
 * performs one action or step, and compares the lines, where order counts. Objects are made while
 * their world is current, and the world is then stepped by hand, so the number of physics steps
 * follows from the step lengths. Other tests count the hook lists and check that one failing hook
 * does not stop the rest.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Runtime;

/// <summary>Records every hook it hears, with its object's name, into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public static readonly WorldLocal<List<string>> Journal = new();

    /// <summary>
    /// Makes the list on first use if the world has none yet. A hook on object "a" gives a line
    /// such as "a.Awake".
    /// </summary>
    private void Note(string hook) => (Journal.Value ??= new List<string>()).Add($"{Name}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Spawns a recorder object from its frame hook, once.</summary>
internal sealed class Spawner : Component
{
    /// <summary>
    /// Without this flag each later frame would spawn another child, and the second step's journal
    /// would hold extra Awake lines.
    /// </summary>
    private bool _done;

    protected override void Update()
    {
        if (_done) return;
        _done = true;
        new GameObject("child").AddComponent<Recorder>();
    }
}

/// <summary>
/// Overrides a single hook, so it should enter the update list and neither of the other two; Frames
/// counts the updates it received.
/// </summary>
internal sealed class UpdateOnly : Component
{
    public int Frames;
    protected override void Update() => Frames++;
}

public class HookOrderTests
{
    /// <summary>
    /// The list is set while the new world is current, because a WorldLocal value belongs to the
    /// current world. The hooks add to the same list that is returned, so a test must clear it
    /// rather than replace it.
    /// </summary>
    private static (World world, List<string> journal) NewWorld()
    {
        var world = new World();
        var journal = new List<string>();
        using (world.MakeCurrent()) Recorder.Journal.Value = journal;
        return (world, journal);
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_across_frames()
    {
        var (world, journal) = NewWorld();
        GameObject go;
        using (world.MakeCurrent())
        {
            go = new GameObject("a");
            go.AddComponent<Recorder>();
        }
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);

        journal.Clear();
        world.Step(0.02f); // exactly one physics step
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);

        journal.Clear();
        world.Destroy(go);
        Assert.Empty(journal); // takes effect at the end of a phase, not at once
        // The object gets no further frame hooks after Destroy, not even in the step that carries
        // the destruction out.
        world.Step(0.01f);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, journal);
        // The variable still holds a reference; comparing a destroyed object with null gives true.
        Assert.True(go == null);
    }

    [Fact]
    public void Object_created_during_frame_starts_next_frame_before_its_first_update()
    {
        var (world, journal) = NewWorld();
        using (world.MakeCurrent()) new GameObject("spawner").AddComponent<Spawner>();

        world.Step(0.01f);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, journal);
        journal.Clear();
        // Two steps of 0.01 add up to the 0.02 of one physics step, which is why FixedUpdate
        // appears here.
        world.Step(0.01f);
        Assert.Equal(new[] { "child.Start", "child.FixedUpdate", "child.Update", "child.LateUpdate" }, journal);
    }

    [Fact]
    public void Inactive_object_gets_nothing_until_activated_and_disabled_component_gets_no_frames()
    {
        var (world, journal) = NewWorld();
        GameObject parent, child;
        Recorder rec;
        using (world.MakeCurrent())
        {
            parent = new GameObject("p");
            // The parent is switched off before the child joins it, so the child is inactive in
            // the hierarchy when the recorder is added and its Awake is held back.
            parent.SetActive(false);
            child = new GameObject("c");
            child.Transform.SetParent(parent.Transform);
            rec = child.AddComponent<Recorder>();
        }
        world.StepFrames(3);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);
        world.Step(0.01f);
        Assert.Contains("c.Update", journal);

        journal.Clear();
        // The two frames of 0.02 that follow would each have brought Update and FixedUpdate lines;
        // the single OnDisable line shows they did not.
        rec.Enabled = false;
        world.StepFrames(2, 0.02f);
        Assert.Equal(new[] { "c.OnDisable" }, journal);

        journal.Clear();
        parent.SetActive(false);
        rec.Enabled = true; // enabling on an inactive object waits for activation
        Assert.Empty(journal);
        parent.SetActive(true);
        // Awake is not repeated on a second activation; a component gets it once, while OnEnable
        // can come again.
        Assert.Equal(new[] { "c.OnEnable" }, journal);
    }

    [Fact]
    public void Construction_awakes_whole_tree_after_it_is_built()
    {
        var (world, journal) = NewWorld();
        // Starts at -1 so that an Awake that did not run can be told from one that saw 0 children.
        int childrenSeenInAwake = -1;
        world.Construct(() =>
        {
            var root = new GameObject("root");
            root.AddComponent<Recorder>();
            var probe = root.AddComponent<AwakeProbe>();
            // Can be set after AddComponent because Construct holds Awake back until the builder
            // returns. Outside Construct, AddComponent on an active object runs Awake at once and
            // would find this still null.
            probe.OnAwake = () => childrenSeenInAwake = root.Transform.ChildCount;
            var kid = new GameObject("kid");
            kid.Transform.SetParent(root.Transform);
            kid.AddComponent<Recorder>();
            Assert.Empty(journal); // nothing awake while building
            return root;
        });
        Assert.Equal(1, childrenSeenInAwake);
        // The parent comes before its child, and each object gets Awake and OnEnable together, not
        // all the Awakes first.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "kid.Awake", "kid.OnEnable" }, journal);
    }

    [Fact]
    public void Only_components_that_override_a_hook_are_in_its_list()
    {
        var world = new World();
        using (world.MakeCurrent())
        {
            // Idle overrides no hook, so of these 1010 components just the 10 of the next line may
            // be listed.
            for (int i = 0; i < 1000; i++) new GameObject().AddComponent<Idle>();
            for (int i = 0; i < 10; i++) new GameObject().AddComponent<UpdateOnly>();
        }
        world.Step(0.01f);
        Assert.Equal(10, world.Lifecycle.UpdateList.Count);
        Assert.Equal(0, world.Lifecycle.FixedList.Count);
        Assert.Equal(0, world.Lifecycle.LateList.Count);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_others_still_run()
    {
        var world = new World();
        UpdateOnly after;
        using (world.MakeCurrent())
        {
            // The thrower is created before the counter, so an exception that escaped its Update
            // would cost the counter its frames. Two frames also show that the failure does not
            // stop later ones.
            new GameObject("bad").AddComponent<Thrower>();
            after = new GameObject("good").AddComponent<UpdateOnly>();
        }
        world.StepFrames(2);
        Assert.Equal(2, after.Frames);
        Assert.True(world.Log.Contains("boom"));
    }

    private sealed class Idle : Component { }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    internal sealed class AwakeProbe : Component
    {
        public Action? OnAwake;
        protected override void Awake() => OnAwake?.Invoke();
    }
}
