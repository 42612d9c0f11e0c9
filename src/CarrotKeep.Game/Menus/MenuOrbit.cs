using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Turns the menus' camera pivot slowly round, so the world behind the menus lives.</summary>
public sealed class MenuOrbit : Component
{
    public float degreesPerSecond = 3f;

    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}
