using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Keeps the followed character in sight: a tree, rock, building piece or another character
/// standing between the camera and him fades to see-through while it is in the way and comes back once it is not.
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
        {
            // His body and the top of his head.
            FindInTheWay(camera.Position, who.Position + Vector3.UnitY * 1.0f, who.Root);
            FindInTheWay(camera.Position, who.Position + Vector3.UnitY * 2.0f, who.Root);
        }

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
        var end = eye + dir * kept;
        var center = eye + dir * (kept * 0.5f);
        var rotation = Quat.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        // Near the line by their colliders (a tree's is its trunk), then in the way by their looks (its crown).
        _hits.Clear();
        World.Physics.OverlapBox(center, rotation, new Vector3(Reach, Reach, kept * 0.5f + Reach), _hits);
        foreach (var c in _hits)
        {
            if (ReferenceEquals(c.Transform.Root, character)) continue;
            if (Occluder(c.GameObject) is { } o && !_inWay.Contains(o) && Covers(o, eye, end)) _inWay.Add(o);
        }
        _hits.Clear();
    }

    /// <summary>How far from the line of sight a collider may stand and its looks still cross it.</summary>
    private const float Reach = 3f;

    // Whether the segment passes through one of the object's shapes' boxes, widened by the sight radius.
    private static bool Covers(GameObject o, Vector3 from, Vector3 to)
    {
        foreach (var s in o.GetComponentsInChildren<Shape>())
        {
            if (!Matrix4x4.Invert(s.Transform.WorldMatrix, out var toLocal)) continue;
            var a = Vector3.Transform(from, toLocal);
            var b = Vector3.Transform(to, toLocal);
            var (min, max) = s.LocalBounds;
            float scale = MathF.Max(Shape.MaxAxisScale(s.Transform.WorldMatrix), 1e-4f);
            var grow = new Vector3(SightRadius / scale);
            if (SegmentHitsBox(a, b, min - grow, max + grow)) return true;
        }
        return false;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i], v = d[i];
            if (MathF.Abs(v) < 1e-7f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float e = (min[i] - o) / v, x = (max[i] - o) / v;
            if (e > x) (e, x) = (x, e);
            t0 = MathF.Max(t0, e);
            t1 = MathF.Min(t1, x);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// The object that fades for a collider in the way: trees, rocks, placed pieces and other
    /// characters (a newcomer's camera starts where those before him stand).
    /// </summary>
    private static GameObject? Occluder(GameObject hit)
    {
        if (hit.CompareTag(Tags.Wood) || hit.CompareTag(Tags.Ston)) return hit;
        if (hit.GetComponentInParent<Player_Status>() is { } character) return character.GameObject;
        if (hit.GetComponentInParent<Home_Status>() is { step: 1 } piece) return piece.GameObject;
        return null;
    }
}
