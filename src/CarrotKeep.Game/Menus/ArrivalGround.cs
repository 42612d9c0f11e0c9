using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Where a character arriving in the world stands: the spawn point when nobody stands there,
/// else the nearest free ground within <see cref="Reach"/> of it, so newcomers never land on
/// each other's heads. Free means no character's capsule and nothing but the ground under it.
/// </summary>
public static class ArrivalGround
{
    public const float Reach = 6f;

    /// <summary>Centres this far apart leave a hand's width between two capsules.</summary>
    public const float Spacing = 2f * PlayerTemplate.ControllerRadius + 0.7f;

    private const float RingStep = 1.5f;

    public static Vector3 Near(Vector3 wanted)
    {
        var others = GameObject.FindGameObjectsWithTag(Tags.Player).Select(c => c.Transform.Position).ToList();
        foreach (var candidate in Candidates(wanted))
            if (Free(candidate, others)) return candidate;
        Debug.LogWarning($"no free ground within {Reach} units of the spawn point; arriving on it");
        return wanted;
    }

    /// <summary>The spawn point, then rings around it, nearest first, out to <see cref="Reach"/>.</summary>
    public static IEnumerable<Vector3> Candidates(Vector3 centre)
    {
        yield return centre;
        for (float r = RingStep; r <= Reach + 1e-3f; r += RingStep)
        {
            int n = (int)MathF.Ceiling(2f * MathF.PI * r / RingStep);
            for (int i = 0; i < n; i++)
            {
                float a = 2f * MathF.PI * i / n;
                yield return centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            }
        }
    }

    private static bool Free(Vector3 p, List<Vector3> others)
    {
        foreach (var o in others)
        {
            float dx = o.X - p.X, dz = o.Z - p.Z;
            if (dx * dx + dz * dz < Spacing * Spacing) return false;
        }
        // The ground itself under the capsule's middle and its rim: not a tree, a rock or a piece.
        float rim = PlayerTemplate.ControllerRadius;
        return GroundAt(p) && GroundAt(p + new Vector3(rim, 0, 0)) && GroundAt(p - new Vector3(rim, 0, 0))
            && GroundAt(p + new Vector3(0, 0, rim)) && GroundAt(p - new Vector3(0, 0, rim));
    }

    private static bool GroundAt(Vector3 p)
    {
        int ground = Layers.NameToLayer(GameLayers.Ground);
        int skip = Layers.GetMask(GameLayers.Player, GameLayers.AI, GameLayers.Item);
        var physics = World.Current.Physics;
        // No ground at all (a bare test world) counts as free.
        if (!physics.Raycast(new Vector3(p.X, 500f, p.Z), Vec3.Down, out var hit, 1000f, PhysicsWorld.DefaultRaycastLayers & ~skip, hitTriggers: false)) return true;
        return hit.GameObject.Layer == ground;
    }
}
