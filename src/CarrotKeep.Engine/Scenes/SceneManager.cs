namespace CarrotKeep.Engine;

/// <summary>A load in progress. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string scene) => Scene = scene;

    public string Scene { get; }

    /// <summary>0 to 0.9 while the scene is prepared, held at 0.9 until activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Until this is set, the new scene is prepared but not shown.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes registered by name, each a builder of its objects. Loading replaces every object
/// but those kept across loads; the change takes effect at the end of the frame that asked
/// for it, so no object is torn down while its own hook runs.
/// </summary>
public sealed class SceneManager
{
    private const int LoadFrames = 3;

    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pendingScene;
    private AsyncOperation? _async;
    private int _asyncFrames;

    internal SceneManager(World world) => _world = world;

    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after a scene's objects have been built and awoken.</summary>
    public event Action<string>? SceneLoaded;

    public IEnumerable<string> Names => _builders.Keys;

    public void Register(string name, Action<World> builder) => _builders[name] = builder;

    public bool Exists(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene: now when called outside a frame, else at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        Require(name);
        if (_world.Stepping)
            _pendingScene = name;
        else
            Activate(name);
    }

    public AsyncOperation LoadSceneAsync(string name)
    {
        Require(name);
        _async = new AsyncOperation(name);
        _asyncFrames = 0;
        return _async;
    }

    private void Require(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new KeyNotFoundException($"No scene named \"{name}\".");
    }

    /// <summary>Activates a scene asked for during the frame; true when one was.</summary>
    internal bool ApplyPending()
    {
        if (_async is { } op)
        {
            _asyncFrames++;
            op.Progress = MathF.Min(0.9f, 0.9f * _asyncFrames / LoadFrames);
            if (op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                _async = null;
                _pendingScene = null;
                Activate(op.Scene);
                op.Complete();
                return true;
            }
        }
        if (_pendingScene is not { } name) return false;
        _pendingScene = null;
        Activate(name);
        return true;
    }

    private void Activate(string name)
    {
        using var scope = _world.MakeCurrent();
        foreach (var root in _world.Roots.ToList())
            if (!root.SurvivesSceneLoad) _world.DestroyImmediate(root);
        ActiveScene = name;
        _world.Log.Info($"scene {name} at frame {_world.Time.FrameCount}");
        _world.Construct(() =>
        {
            _builders[name](_world);
            return 0;
        });
        SceneLoaded?.Invoke(name);
    }
}
