namespace CarrotKeep.Engine;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed object
/// compares equal to null, so game code can keep a reference and test it with == null.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once Destroy has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => _name;
}

/// <summary>Creation and destruction helpers for game code, acting on the current world.</summary>
public static class Objects
{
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
