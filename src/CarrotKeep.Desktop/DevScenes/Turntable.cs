using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.DevScenes;

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0), worldSpace: true);
}
