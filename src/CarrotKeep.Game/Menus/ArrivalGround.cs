using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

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

    /// <summary>Where to stand near <paramref name="wanted"/>, clear of every character but <paramref name="self"/>.</summary>
    public static Vector3 Near(Vector3 wanted, GameObject? self = null)
    {
        var others = GameObject.FindGameObjectsWithTag(Tags.Player).Where(c => c != self).Select(c => c.Transform.Position).ToList();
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

    /// <summary>Whether two characters' places are closer than <see cref="Spacing"/> across the ground.</summary>
    public static bool Crowded(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < Spacing * Spacing;
    }

    private static bool Free(Vector3 p, List<Vector3> others)
    {
        foreach (var o in others)
            if (Crowded(o, p)) return false;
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

/// <summary>
/// On the arriving player's own character for its first seconds: two players who arrive at the
/// same moment cannot see each other's character yet and land on one spot; the one with the
/// higher player number then steps aside to free ground.
/// </summary>
public sealed class ArrivalSpacing : Component
{
    public const float Watch = 2f;

    private float _left = Watch;

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left <= 0f || GetComponent<NetworkView>() is not { IsMine: true } me)
        {
            Destroy(this);
            return;
        }
        foreach (var other in GameObject.FindGameObjectsWithTag(Tags.Player))
        {
            if (other == GameObject || other.GetComponent<NetworkView>() is not { } view || view.OwnerNumber >= me.OwnerNumber) continue;
            if (!ArrivalGround.Crowded(other.Transform.Position, Transform.Position)) continue;
            var aside = ArrivalGround.Near(Connect_Sel_Team.SpawnPosition, GameObject);
            Debug.Log($"arrived on another character; stepping aside to {aside}");
            Transform.Position = aside;
            Destroy(this);
            return;
        }
    }
}
