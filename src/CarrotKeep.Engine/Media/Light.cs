using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// A light of the scene. The intensity is kept as set, also below 0 (the day cycle steps it
/// down by fixed amounts and clamps on the next step); the Desktop lights with it clamped at 0.
/// </summary>
public sealed class Light : Component
{
    internal int MediaIndex = -1;

    public LightType Type { get; set; } = LightType.Directional;
    public float Intensity { get; set; } = 1f;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Where a directional light shines: the object's forward axis.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => World.Media.AddLight(this);
    protected override void OnDisable() => World.Media.RemoveLight(this);
}
