using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>What a world needs to build itself; every part has a headless default.</summary>
public sealed class WorldOptions
{
    public string Name { get; init; } = "world";
    public int? Seed { get; init; }
    /// <summary>The stored settings; in-memory when null.</summary>
    public SettingsStore? Settings { get; init; }
    public Log? Log { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;
}

/// <summary>
/// One running app: time, chance, scheduler, scenes, templates, physics, input, UI, stored
/// settings and the log. Game code reaches "its" world through <see cref="Current"/>, which is
/// per thread and set while the world is stepped, so several worlds can share a process.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    private readonly List<GameObject?> _objects = new();
    private int _objectHoles;
    private long _serial;
    private readonly Dictionary<object, object?> _locals = new(ReferenceEqualityComparer.Instance);
    private bool _shutDown;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Log = options.Log ?? Log.Memory();
        Time = new GameTime();
        Chance = new Chance(options.Seed);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Templates = new TemplateRegistry(this);
        Scenes = new SceneManager(this);
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
        App = new ApplicationServices(this, options.Platform);
        Physics = new PhysicsWorld(this);
        Input = new InputState(this);
        Ui = new UiSystem(this);
        Media = new MediaState(this);
        Screen = new ScreenInfo();
    }

    public string Name { get; }
    public Log Log { get; }
    public GameTime Time { get; }
    public Chance Chance { get; }
    public Scheduler Scheduler { get; }
    public TemplateRegistry Templates { get; }
    public SceneManager Scenes { get; }
    public SettingsStore Settings { get; }
    public ApplicationServices App { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public MediaState Media { get; }
    public ScreenInfo Screen { get; }

    /// <summary>The networking client, when one is attached: read before the frame hooks, ticked after the late hooks.</summary>
    public INetworkPump? Network { get; set; }

    internal Lifecycle Lifecycle { get; }

    // ---- current world ----

    public static World Current => _current ?? throw new InvalidOperationException(
        "No world is current on this thread: step a world or call World.MakeCurrent().");

    public static World? CurrentOrNull => _current;

    /// <summary>Makes this world current on this thread until the returned scope is disposed.</summary>
    public Scope MakeCurrent()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;
        internal Scope(World? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    internal object? GetLocal(object key) => _locals.TryGetValue(key, out var v) ? v : null;
    internal void SetLocal(object key, object? value) => _locals[key] = value;

    // ---- objects ----

    internal int PrototypeDepth;

    internal void Register(GameObject go)
    {
        if (PrototypeDepth > 0)
        {
            go.IsPrototype = true;
            return;
        }
        go.Serial = _serial++;
        go.RegistryIndex = _objects.Count;
        _objects.Add(go);
    }

    internal void Unregister(GameObject go)
    {
        int i = go.RegistryIndex;
        if (i < 0 || i >= _objects.Count || !ReferenceEquals(_objects[i], go)) return;
        _objects[i] = null;
        go.RegistryIndex = -1;
        if (++_objectHoles > 64 && _objectHoles > _objects.Count / 4)
        {
            // Closing the holes keeps creation order, so Find and FindWithTag stay stable.
            int w = 0;
            for (int r = 0; r < _objects.Count; r++)
            {
                var o = _objects[r];
                if (o is null) continue;
                o.RegistryIndex = w;
                _objects[w++] = o;
            }
            _objects.RemoveRange(w, _objects.Count - w);
            _objectHoles = 0;
        }
    }

    internal void OnComponentDestroyed(Component c) => Physics.OnComponentDestroyed(c);

    /// <summary>Every live object in creation order.</summary>
    public IEnumerable<GameObject> Objects
    {
        get
        {
            for (int i = 0; i < _objects.Count; i++)
                if (_objects[i] is { IsDestroyed: false } o) yield return o;
        }
    }

    public int ObjectCount => _objects.Count - _objectHoles;

    public IEnumerable<GameObject> Roots => Objects.Where(o => o.Transform.Parent is null);

    internal int RootIndex(GameObject go)
    {
        int i = 0;
        foreach (var r in Roots)
        {
            if (ReferenceEquals(r, go)) return i;
            i++;
        }
        return -1;
    }

    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in Roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy)
                {
                    var t = r.Transform.Find(parts[1]);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        // The searches walk the objects by index: they run every frame, and an iterator would be garbage each time.
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { IsDestroyed: false } o && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { IsDestroyed: false } o && o.CompareTag(tag) && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => FindAllWithTag(tag, new List<GameObject>());

    /// <summary>Every active object of the tag, into <paramref name="into"/> (cleared first), for a caller that keeps its list.</summary>
    public List<GameObject> FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { IsDestroyed: false } o && o.CompareTag(tag) && o.ActiveInHierarchy) into.Add(o);
        return into;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { IsDestroyed: false } o && o.ActiveInHierarchy && o.GetComponent<T>() is { } c && (c is not Component k || k.Enabled)) return c;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i] is not { IsDestroyed: false } o || !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed && c.Enabled) list.Add(t);
        }
        return list;
    }

    // ---- creation and destruction ----

    /// <summary>
    /// Builds an object tree; components added inside are awoken together once the
    /// outermost construction ends, so a component's creation hook sees the whole tree.
    /// </summary>
    public T Construct<T>(Func<T> build, Action<T>? beforeAwake = null)
    {
        using var scope = MakeCurrent();
        Lifecycle.BeginConstruction();
        T result;
        try
        {
            result = build();
            beforeAwake?.Invoke(result);
        }
        finally
        {
            Lifecycle.EndConstruction();
        }
        return result;
    }

    /// <summary>Destroys at the end of the current phase of the frame, or after a delay in game seconds.</summary>
    public void Destroy(EngineObject? o, float delaySeconds = 0f)
    {
        if (o is null || o.IsDestroyed) return;
        if (delaySeconds > 0f)
        {
            var owner = o as Component ?? ((GameObject)o).Transform;
            Scheduler.After(owner, delaySeconds, () => Lifecycle.Destroy(o), "Destroy");
            return;
        }
        Lifecycle.Destroy(o);
    }

    public void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        Lifecycle.DestroyImmediate(o);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.Transform.Root.GameObject.SurvivesSceneLoad = true;

    // ---- stepping ----

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real seconds: input, physics steps,
    /// network in, start and frame hooks, scheduled calls and sequences, animators, late hooks,
    /// network tick, settings flush, pending scene change.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (_shutDown) return;
        using var scope = MakeCurrent();
        Stepping = true;
        try
        {
            RunFrame(deltaSeconds);
        }
        finally
        {
            Stepping = false;
        }
        if (Scenes.ApplyPending()) Settle();
        Settings.Flush();
        Input.EndFrame();
        Time.EndFrame();
    }

    /// <summary>
    /// A scene made at the end of a frame is drawn after it: its Start hooks run first, and a layout,
    /// so its first picture never shows a panel, control or empty slot that they hide or fill.
    /// </summary>
    private void Settle()
    {
        Stepping = true;
        try
        {
            // Laid out first: a Start hook may size itself by its widgets, as in any later frame.
            Ui.LateLayout();
            Lifecycle.RunStarts();
            Lifecycle.ProcessDestroys();
            Ui.LateLayout();
        }
        finally
        {
            Stepping = false;
        }
    }

    /// <summary>True while a frame runs; scene loads asked for meanwhile wait for its end.</summary>
    public bool Stepping { get; private set; }

    private void RunFrame(float deltaSeconds)
    {
        Time.BeginFrame(deltaSeconds);

        Input.BeginFrame();
        Ui.ProcessInput();
        Input.LatchForPhysics();

        Lifecycle.RunStarts();
        while (Time.NextFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                Lifecycle.FixedList.ForEach(static c => c.CallFixedUpdate(), Log);
                Lifecycle.ProcessDestroys();
                Physics.Step(Time.FixedDeltaTime);
                Lifecycle.ProcessDestroys();
                Scheduler.RunAfterFixedStep();
                Lifecycle.ProcessDestroys();
                Input.AfterFixedStep();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        Guard(this, static w => w.Network?.ReceiveIncoming(), "network receive");
        Lifecycle.ProcessDestroys();

        Lifecycle.RunStarts();
        Lifecycle.UpdateList.ForEach(static c => c.CallUpdate(), Log);
        Lifecycle.ProcessDestroys();

        Scheduler.RunFrame();
        Lifecycle.ProcessDestroys();

        Media.StepAnimators(Time.DeltaTime);
        Lifecycle.ProcessDestroys();

        Lifecycle.LateList.ForEach(static c => c.CallLateUpdate(), Log);
        Lifecycle.ProcessDestroys();

        Guard(this, static w => w.Network?.Tick(), "network tick");
        Lifecycle.ProcessDestroys();

        Ui.LateLayout();
    }

    /// <summary>Steps <paramref name="frames"/> frames of a fixed length (headless tests).</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when the limit is hit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            using (MakeCurrent())
                if (condition()) return true;
            Step(deltaSeconds);
        }
        using (MakeCurrent()) return condition();
    }

    /// <summary>Steps for a span of game seconds.</summary>
    public void StepSeconds(float seconds, float deltaSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / deltaSeconds - 1e-4f);
        StepFrames(frames, deltaSeconds);
    }

    /// <summary>Tells every component the app is pausing or resuming.</summary>
    public void SetPaused(bool paused)
    {
        using var scope = MakeCurrent();
        foreach (var c in AllHooked(HookMask.ApplicationPause)) Lifecycle.Call(c, x => x.CallApplicationPause(paused));
        App.RaisePause(paused);
    }

    /// <summary>Orderly end: quit hooks, settings to disk, log closed. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        using var scope = MakeCurrent();
        foreach (var c in AllHooked(HookMask.ApplicationQuit)) Lifecycle.Call(c, static x => x.CallApplicationQuit());
        App.RaiseQuitting();
        Guard(this, static w => w.Network?.Tick(), "network tick");
        _shutDown = true;
        Settings.Flush();
        Settings.Dispose();
        Log.Info("world shut down");
    }

    private List<Component> AllHooked(HookMask hook)
    {
        var list = new List<Component>();
        foreach (var o in Objects)
            foreach (var c in o.ComponentList)
                if ((c.Hooks & hook) != 0 && c.Awoken && !c.IsDestroyed) list.Add(c);
        return list;
    }

    // A static lambda and its state, not a closure: the frame calls these every time.
    private void Guard<T>(T state, Action<T> a, string what)
    {
        try
        {
            a(state);
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    public void Dispose()
    {
        Shutdown();
        Log.Dispose();
    }
}

/// <summary>The networking client as the world sees it.</summary>
public interface INetworkPump
{
    /// <summary>Delivers messages that arrived since the last frame (before the frame hooks).</summary>
    void ReceiveIncoming();

    /// <summary>Sends state streams and queued messages when a network tick is due.</summary>
    void Tick();
}

/// <summary>The window's size in pixels as the world sees it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    public Vector2 Size => new(Width, Height);
}
