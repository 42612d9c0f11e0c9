namespace CarrotKeep.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a place in the hierarchy
/// (through its <see cref="Transform"/>) and an ordered list of components.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;

    /// <summary>Creates an object in the current world, at the root, active.</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name = "GameObject")
    {
        World = world;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        world.Register(this);
    }

    public World World { get; }
    public Transform Transform { get; }

    /// <summary>Made by a template for inspection only: never registered, never awoken.</summary>
    public bool IsPrototype { get; internal set; }

    /// <summary>Order of creation in its world; Find and FindWithTag return the oldest first.</summary>
    internal long Serial { get; set; }

    /// <summary>Place in the world's object list, for removal without a search.</summary>
    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Kept alive across scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>The template path this object was instantiated from, if any.</summary>
    public string? TemplatePath { get; internal set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy;
        if (!parentActive)
        {
            _activeSelf = value;
            return;
        }
        if (value)
        {
            _activeSelf = true;
            World.Lifecycle.OnBecameActive(this);
        }
        else
        {
            World.Lifecycle.OnBecameInactive(this);
            _activeSelf = false;
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object \"{Name}\" is destroyed.");
        c.Attach(this);
        ComponentList.Add(c);
        World.Lifecycle.OnComponentAdded(c);
        return c;
    }

    public IReadOnlyList<Component> Components => ComponentList;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First match on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Calls every public or private method of that name on this object's components.</summary>
    public void SendMessage(string methodName, object? argument = null) =>
        Messaging.Send(this, methodName, argument, hasArgument: argument is not null);

    /// <summary>Calls the method with an explicit argument, even when the argument is null.</summary>
    public void SendMessageWithArgument(string methodName, object? argument) =>
        Messaging.Send(this, methodName, argument, hasArgument: true);

    // ---- lookups in the current world ----

    /// <summary>The oldest active object with that name, or a path "A/B/C" from a root.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : class => World.Current.FindObjectsOfType<T>();

    // ---- creation and destruction in the current world ----

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Current.Templates.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(GameObject template, Transform parent, bool worldPositionStays = false) =>
        World.Current.Templates.Instantiate(TemplateRegistry.RequirePath(template), parent, worldPositionStays);

    public static GameObject Instantiate(GameObject template) =>
        World.Current.Templates.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);

    public static void Destroy(EngineObject? o, float delaySeconds = 0f) => World.Current.Destroy(o, delaySeconds);

    public static void DestroyImmediate(EngineObject? o) => World.Current.DestroyImmediate(o);

    public static void DontDestroyOnLoad(GameObject go) => go.World.DontDestroyOnLoad(go);

    /// <summary>Loads a template by path for inspection; null when missing.</summary>
    public static GameObject? Load(string path) => World.Current.Templates.Load(path);

    public static List<GameObject> LoadAll(string folder) => World.Current.Templates.LoadAll(folder);
}
