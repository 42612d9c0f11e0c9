using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The part of a spring trap that shoots upward: once fired it grows along y at 20 a second
/// until it reaches 10, then snaps back to rest. Local to each client, no damage of its own.
/// </summary>
public sealed class Trap_UP : Component
{
    public static readonly Vector3 Rest = new(1f, 0.3f, 1f);

    public GameObject? trap;
    public bool trap_on;

    protected override void Update()
    {
        if (!trap_on || trap is null) return;
        var t = trap.Transform;
        if (t.LocalScale.Y < 10f)
        {
            t.LocalScale += new Vector3(0f, 20f, 0f) * Time.DeltaTime;
        }
        else
        {
            t.LocalScale = Rest;
            trap_on = false;
        }
    }
}
