namespace CarrotKeep.Engine;

/// <summary>A named set of float values, such as the sky's daylight.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "material") => Name = name;

    public string Name { get; }

    public bool HasFloat(string property) => _floats.ContainsKey(property);

    /// <summary>The value, or 0 when it was never set.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetFloat(string property, float value) => _floats[property] = value;
}
