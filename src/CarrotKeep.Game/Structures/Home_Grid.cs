using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The building grid in front of the player: every frame the owner's character moves its
/// preview holder to the grid point under the spot 2.5 ahead of it and turns it to the
/// player's heading in steps of 45 degrees, and keeps "Home" enabled exactly while a piece
/// is held for placing.
/// </summary>
public static class Home_Grid
{
    /// <summary>Far enough ahead that a wall's preview stands clear of the character seen from behind.</summary>
    public const float Ahead = 2.5f;
    public const float Above = 5f;

    /// <summary>Onto the half grid toward zero (1.7 → 1.5, −1.7 → −1.5): a truncating remainder, not rounding.</summary>
    public static float RoundToNearestHalfSafer(float a) => a - a % 0.5f;

    /// <summary>Onto the whole grid toward zero (2.9 → 2, −2.9 → −2).</summary>
    public static float RoundToNearestHalfSaferUP(float a) => a - a % 1f;

    /// <summary>The grid point for a hit: half steps across, whole steps up.</summary>
    public static Vector3 GridPoint(Vector3 p) =>
        new(RoundToNearestHalfSafer(p.X), RoundToNearestHalfSaferUP(p.Y), RoundToNearestHalfSafer(p.Z));

    /// <summary>
    /// The number of 45-degree steps of the compass direction <paramref name="d"/> (from +z toward +x),
    /// halves to even. The product is single precision, the sum and quotient double, as the grid always did.
    /// </summary>
    public static int HeadingSteps(Vector3 d)
    {
        float product = -MathF.Atan2(d.Z, d.X) * 57.29578f;
        float a = (float)((product + 90.0) / 45.0);
        return (int)MathF.Round(a, MidpointRounding.ToEven);
    }

    /// <summary>One placement step for the character's preview holder, against the layers of <paramref name="layer_home"/>.</summary>
    public static void Cre_HOme(Transform character, GameObject? maker_home, int layer_home)
    {
        var home = OnScreenControls.Button(GameControls.Build);
        if (maker_home is null || maker_home.IsDestroyed || maker_home.Transform.ChildCount == 0)
        {
            home.Disable();
            return;
        }
        home.Enable();
        var origin = character.Position + character.Forward * Ahead + character.Up * Above;
        if (!character.World.Physics.Raycast(origin, Vec3.Down, out var hit, float.PositiveInfinity, layer_home)) return;
        var p = hit.Point;
        var holder = maker_home.Transform;
        holder.Position = GridPoint(p);
        int k = HeadingSteps(p - character.Position);
        holder.Rotation = Quat.Euler(0f, k * 45f, 0f);
        holder.Position = GridPoint(p);
    }
}
