using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>A spinner: a fixed turn every physics step, so its speed follows the step rate.</summary>
public sealed class Scr_Rot : Component
{
    protected override void FixedUpdate() => Transform.Rotate(new Vector3(0f, -5f, 0f));
}
