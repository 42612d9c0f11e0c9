using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.DevScenes;

/// <summary>Circles its object around a point while looking at it.</summary>
public sealed class Orbit : Component
{
    public Vector3 Around { get; set; }
    public float Radius { get; set; } = 16f;
    public float Height { get; set; } = 7f;
    public float DegreesPerSecond { get; set; } = 6f;
    public float Angle { get; set; }
    public Vector3 LookOffset { get; set; } = new(0, 1.5f, 0);

    protected override void Start() => Place();

    protected override void Update()
    {
        // A/D or the arrows turn faster, W/S and the wheel come closer or go farther, a drag on the look pad turns the view.
        float turn = World.Input.GetAxis("Horizontal");
        Angle += (DegreesPerSecond + turn * 60f) * Time.DeltaTime;
        if (Game.BtnLookPad.In is { } pad && pad.IsPressed()) Angle += pad.LookInput().X * 0.3f;
        Radius = Mathf.Clamp(Radius - World.Input.GetAxis("Vertical") * 10f * Time.DeltaTime - World.Input.ScrollDelta.Y, 4f, 60f);
        Place();
    }

    private void Place()
    {
        float a = Angle * Mathf.Deg2Rad;
        Transform.Position = Around + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Around + LookOffset);
    }
}
