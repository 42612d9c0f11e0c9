using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Keeps the followed character in sight: a tree, rock or building piece standing between the
/// camera and him fades to see-through while it is in the way and comes back once it is not.
/// Looks only; the object stays as solid as ever.
/// </summary>
public sealed class OccluderFade : Component
{
    /// <summary>How see-through an object in the way gets.</summary>
    public const float Faded = 0.3f;
    /// <summary>Opacity gained or lost a second.</summary>
    public const float Speed = 4f;
    /// <summary>Half the width of the line of sight kept clear, in world units.</summary>
    public const float SightRadius = 0.35f;

    public Transform? target;

    private readonly Dictionary<Shape, float> _solid = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> _inWay = new();
    private readonly List<Collider> _hits = new();

    /// <summary>What stands in the line of sight now.</summary>
    public IReadOnlyCollection<GameObject> InTheWay => _inWay;

    protected override void LateUpdate()
    {
        _inWay.Clear();
        var camera = World.Media.MainCamera?.Transform;
        var who = target ?? GetComponent<FreeLookCam>()?.Target;
        if (camera is not null && who is { IsDestroyed: false })
            FindInTheWay(camera.Position, who.Position + Vector3.UnitY * 1.2f, who.Root);

        float step = Speed * Time.DeltaTime;
        foreach (var go in _inWay)
            foreach (var s in go.GetComponentsInChildren<Shape>())
            {
                if (!_solid.TryGetValue(s, out float full)) _solid[s] = full = s.Opacity;
                s.Opacity = MathF.Max(MathF.Min(full, Faded), s.Opacity - step);
            }
        // Whatever is out of the way again goes back to how it was.
        foreach (var (s, full) in _solid.ToArray())
        {
            if (s.IsDestroyed) { _solid.Remove(s); continue; }
            if (IsInTheWay(s)) continue;
            s.Opacity = MathF.Min(full, s.Opacity + step);
            if (s.Opacity >= full) _solid.Remove(s);
        }
    }

    private bool IsInTheWay(Shape s)
    {
        for (var t = s.Transform; t is not null; t = t.Parent)
            if (_inWay.Contains(t.GameObject)) return true;
        return false;
    }

    private void FindInTheWay(Vector3 eye, Vector3 at, Transform character)
    {
        var line = at - eye;
        float length = line.Length();
        if (length < 0.5f) return;
        var dir = line / length;
        // Leave out what is right at the character: he may stand against a wall he is building.
        float kept = MathF.Max(0.1f, length - 0.8f);
        var center = eye + dir * (kept * 0.5f);
        var rotation = Quat.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        _hits.Clear();
        World.Physics.OverlapBox(center, rotation, new Vector3(SightRadius, SightRadius, kept * 0.5f), _hits);
        foreach (var c in _hits)
        {
            if (ReferenceEquals(c.Transform.Root, character)) continue;
            if (Occluder(c.GameObject) is { } o) _inWay.Add(o);
        }
        _hits.Clear();
    }

    /// <summary>The object that fades for a collider in the way: trees, rocks and placed pieces.</summary>
    private static GameObject? Occluder(GameObject hit)
    {
        if (hit.CompareTag(Tags.Wood) || hit.CompareTag(Tags.Ston)) return hit;
        if (hit.GetComponentInParent<Home_Status>() is { step: 1 } piece) return piece.GameObject;
        return null;
    }
}
