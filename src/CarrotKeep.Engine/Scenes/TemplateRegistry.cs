using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Object templates registered by resource path ("Crate", "Props/Lamp"). Paths are
/// case-insensitive and "/"-separated; a folder is everything under "folder/".
/// </summary>
public sealed class TemplateRegistry
{
    private readonly World _world;
    private readonly SortedDictionary<string, Func<GameObject>> _factories = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _displayPaths = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, GameObject> _prototypes = new(StringComparer.OrdinalIgnoreCase);

    internal TemplateRegistry(World world) => _world = world;

    public static string Normalize(string path) => path.Replace('\\', '/').Trim().Trim('/');

    /// <summary>Registers (or replaces) the factory that builds the template at that path.</summary>
    public void Register(string path, Func<GameObject> factory)
    {
        var key = Normalize(path);
        if (key.Length == 0) throw new ArgumentException("A template needs a path.", nameof(path));
        _factories[key] = factory;
        _displayPaths[key] = key;
        _prototypes.Remove(key);
    }

    public bool Exists(string path) => _factories.ContainsKey(Normalize(path));

    public IEnumerable<string> Paths => _displayPaths.Values.OrderBy(p => p, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The template as an object to inspect (its components and fields); it is not in the
    /// scene and runs no hooks. Null when no template has that path.
    /// </summary>
    public GameObject? Load(string path)
    {
        var key = Normalize(path);
        if (_prototypes.TryGetValue(key, out var proto)) return proto;
        if (!_factories.TryGetValue(key, out var factory)) return null;
        proto = BuildPrototype(factory, key);
        _prototypes[key] = proto;
        return proto;
    }

    /// <summary>Every template directly or deeper under the folder, in path order.</summary>
    public List<GameObject> LoadAll(string folder)
    {
        var prefix = Normalize(folder);
        var list = new List<GameObject>();
        foreach (var key in _factories.Keys)
        {
            if (prefix.Length > 0 && !(key.Length > prefix.Length && key[prefix.Length] == '/'
                                       && key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)))
                continue;
            var p = Load(key);
            if (p is not null) list.Add(p);
        }
        return list;
    }

    private GameObject BuildPrototype(Func<GameObject> factory, string key)
    {
        using var scope = _world.MakeCurrent();
        _world.PrototypeDepth++;
        try
        {
            var go = factory();
            go.TemplatePath = _displayPaths[key];
            return go;
        }
        finally
        {
            _world.PrototypeDepth--;
        }
    }

    /// <summary>The path of a prototype returned by <see cref="Load"/>.</summary>
    public static string? PathOf(GameObject prototype) => prototype.TemplatePath;

    /// <summary>
    /// Builds a fresh copy of a template in the world, named "name(Clone)". The creation hooks
    /// run once the tree is built, placed, parented and <paramref name="beforeAwake"/> has run.
    /// </summary>
    public GameObject Instantiate(string path, Vector3 position, Quaternion rotation, Transform? parent = null,
        Action<GameObject>? beforeAwake = null)
    {
        return Build(path, go =>
        {
            if (parent is not null) go.Transform.SetParent(parent, true);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        }, beforeAwake);
    }

    /// <summary>A copy placed under a parent, keeping the template's local layout or its world placement.</summary>
    public GameObject Instantiate(string path, Transform parent, bool worldPositionStays = false,
        Action<GameObject>? beforeAwake = null)
    {
        return Build(path, go => go.Transform.SetParent(parent, worldPositionStays), beforeAwake);
    }

    /// <summary>A fresh copy named "name(Clone)", placed by <paramref name="place"/> before its creation hooks run.</summary>
    private GameObject Build(string path, Action<GameObject> place, Action<GameObject>? beforeAwake)
    {
        var key = Normalize(path);
        if (!_factories.TryGetValue(key, out var factory))
            throw new KeyNotFoundException($"No template at \"{path}\".");
        return _world.Construct(() =>
        {
            var go = factory();
            go.TemplatePath = _displayPaths[key];
            go.Name += "(Clone)";
            place(go);
            return go;
        }, beforeAwake);
    }

    public GameObject Instantiate(GameObject prototype, Vector3 position, Quaternion rotation, Transform? parent = null,
        Action<GameObject>? beforeAwake = null) =>
        Instantiate(RequirePath(prototype), position, rotation, parent, beforeAwake);

    internal static string RequirePath(GameObject prototype) =>
        prototype.TemplatePath ?? throw new InvalidOperationException(
            $"\"{prototype.Name}\" was not made from a template; only templates can be instantiated.");
}
