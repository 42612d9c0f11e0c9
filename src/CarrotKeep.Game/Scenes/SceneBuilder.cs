using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>What the steps of one scene build share: the world and the objects named so far.</summary>
public sealed class SceneContext
{
    private readonly Dictionary<string, GameObject> _named = new(StringComparer.Ordinal);

    public SceneContext(World world) => World = world;

    public World World { get; }

    /// <summary>Names an object for later steps ("Canvas", "Bag", ...).</summary>
    public GameObject Put(string name, GameObject go)
    {
        _named[name] = go;
        return go;
    }

    public GameObject Get(string name) => _named.TryGetValue(name, out var go)
        ? go
        : throw new KeyNotFoundException($"no earlier scene step made \"{name}\"");

    public GameObject? Find(string name) => _named.GetValueOrDefault(name);
}

/// <summary>
/// A scene made of named steps run in order; each subsystem adds its own step, so the game
/// scene grows (screen, bag, crafting, world, character) without one builder knowing them all.
/// </summary>
public sealed class SceneBuilder
{
    private readonly List<(string Name, Action<SceneContext> Build)> _steps = new();

    public SceneBuilder(string scene) => Scene = scene;

    public string Scene { get; }

    public IEnumerable<string> StepNames => _steps.Select(s => s.Name);

    public SceneBuilder Add(string name, Action<SceneContext> build)
    {
        if (_steps.Any(s => s.Name == name)) throw new InvalidOperationException($"scene {Scene} already has a step \"{name}\"");
        _steps.Add((name, build));
        return this;
    }

    /// <summary>Adds a step just before another one.</summary>
    public SceneBuilder InsertBefore(string before, string name, Action<SceneContext> build)
    {
        int i = _steps.FindIndex(s => s.Name == before);
        if (i < 0) throw new KeyNotFoundException($"scene {Scene} has no step \"{before}\"");
        _steps.Insert(i, (name, build));
        return this;
    }

    public void Build(World world)
    {
        var ctx = new SceneContext(world);
        foreach (var (_, build) in _steps) build(ctx);
    }

    public void RegisterWith(World world) => world.Scenes.Register(Scene, Build);
}
