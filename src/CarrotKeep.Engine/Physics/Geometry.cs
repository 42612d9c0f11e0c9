/*
 * Answers two questions about placed shapes: how far apart or how deep in each other two of them
 * are, and where a ray first enters one. Separation and Ray look at the shape kinds and hand over
 * to one routine per pairing, with terrain going to TerrainCollider. Spheres and capsules share
 * the round routines, a sphere being an axis whose ends A and B coincide. Box work against round
 * shapes and rays is done in the box's own frame and turned back to world axes at the end. Nothing
 * is remembered between calls.
 */
using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Pair tests and ray tests between world shapes. A pair test gives the separation (the gap
/// between the surfaces; negative when they overlap, by the depth), the normal pointing from
/// the second shape toward the first (the way to push the first one out) and a point halfway
/// between the surfaces.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// The segment code compares this with squared lengths, so a segment shorter than about 1e-6
    /// counts as a point; ClipSlab compares it with a bare direction component.
    /// </summary>
    private const float Tiny = 1e-12f;

    public static float Separation(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        // Terrain is tested first because the branches below know only boxes and take every other
        // kind for a round shape.
        if (a.Kind == ShapeKind.Terrain || b.Kind == ShapeKind.Terrain) return TerrainCollider.Separation(a, b, out normal, out point);
        if (a.Kind == ShapeKind.Box)
        {
            if (b.Kind == ShapeKind.Box) return BoxBox(a, b, out normal, out point);
            // RoundBox wants the round shape first, so the pair goes in swapped and the normal is
            // negated to point from b toward a again. The point needs no change.
            float s = RoundBox(b, a, out var n, out point);
            normal = -n;
            return s;
        }
        if (b.Kind == ShapeKind.Box) return RoundBox(a, b, out normal, out point);
        return RoundRound(a, b, out normal, out point);
    }

    // ---- sphere and capsule against sphere and capsule ----

    private static float RoundRound(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
        var d = ca - cb;
        float len = d.Length();
        // Crossing or coincident axes leave no direction between the closest points, and dividing
        // by so small a length would give a useless normal.
        normal = len > 1e-6f ? d / len : Fallback(a, b);
        float sep = len - a.Radius - b.Radius;
        // From b's axis, go out to b's surface and then half the gap. With radii 0.5 and axes 0.8
        // apart, sep is -0.2 and the point lies 0.4 from each axis.
        point = cb + normal * (b.Radius + sep * 0.5f);
        return sep;
    }

    /// <summary>
    /// Picks a push direction when the axes meet: from b's middle to a's middle, else any direction
    /// square to a's axis, else straight up when a is a point.
    /// </summary>
    private static Vector3 Fallback(in WorldShape a, in WorldShape b)
    {
        var between = (a.A + a.B) * 0.5f - (b.A + b.B) * 0.5f;
        if (between.LengthSquared() > 1e-10f) return Vector3.Normalize(between);
        var axis = a.B - a.A;
        if (axis.LengthSquared() > 1e-10f)
        {
            // The helper axis must not run nearly along a's axis, or the cross product would
            // shrink toward zero; an upright capsule therefore crosses with X instead of Y.
            var p = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f * axis.Length() ? Vector3.UnitY : Vector3.UnitX);
            return Vector3.Normalize(p);
        }
        return Vector3.UnitY;
    }

    /// <summary>Closest points of two segments (either may be a point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            s = t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            // The first segment is a point, so this is its projection on the second one, held
            // between the ends.
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have a vanishing denominator and no single closest pair, so s
                // starts at p1 and t follows from it.
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // The best t for the chosen s. If it falls off the second segment, t is pinned to
                // that end and s is worked out again for it, since the earlier s belonged to a
                // point beyond the end.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---- sphere and capsule against a box ----

    private static Vector3 ToLocal(in WorldShape box, Vector3 p)
    {
        // Plain dot products give coordinates only because the box axes are unit length and square
        // to each other; lengths then stay the same in both frames and can be compared with Half
        // directly.
        var d = p - box.A;
        return new Vector3(Vector3.Dot(d, box.X), Vector3.Dot(d, box.Y), Vector3.Dot(d, box.Z));
    }

    private static Vector3 ToWorldDir(in WorldShape box, Vector3 v) => box.X * v.X + box.Y * v.Y + box.Z * v.Z;

    private static Vector3 ToWorldPoint(in WorldShape box, Vector3 p) => box.A + ToWorldDir(box, p);

    /// <summary>
    /// Tests round shape a against a box in three cases: a point-like axis, an axis that crosses
    /// the box, and an axis wholly outside it. Each sets the local normal, local point and
    /// separation that the end of the method turns to world axes.
    /// </summary>
    private static float RoundBox(in WorldShape a, in WorldShape box, out Vector3 normal, out Vector3 point)
    {
        var h = box.Half;
        var s0 = ToLocal(box, a.A);
        var s1 = ToLocal(box, a.B);
        var seg = s1 - s0;
        Vector3 nl, pl;
        float sep;
        if (seg.LengthSquared() < 1e-12f)
        {
            // Clamping gives the point of the box nearest the centre; it equals the centre itself
            // when that is inside, which is what the distance check below tells apart.
            var q = Vector3.Clamp(s0, -h, h);
            var d = s0 - q;
            float dist2 = d.LengthSquared();
            if (dist2 > 1e-12f)
            {
                float dist = MathF.Sqrt(dist2);
                nl = d / dist;
                sep = dist - a.Radius;
                pl = q + nl * (sep * 0.5f);
            }
            else
            {
                // Centre inside the box: out through the nearest face.
                float px = h.X - MathF.Abs(s0.X), py = h.Y - MathF.Abs(s0.Y), pz = h.Z - MathF.Abs(s0.Z);
                float pen;
                // On equal depths X wins over Y and Y over Z. With half sizes of 1, a centre at
                // (0.7, 0, 0) and radius 0.5, pen is 0.3 and sep is -0.8: moving 0.8 along +X
                // leaves the sphere just touching.
                if (px <= py && px <= pz) { pen = px; nl = new Vector3(s0.X >= 0 ? 1 : -1, 0, 0); }
                else if (py <= pz) { pen = py; nl = new Vector3(0, s0.Y >= 0 ? 1 : -1, 0); }
                else { pen = pz; nl = new Vector3(0, 0, s0.Z >= 0 ? 1 : -1); }
                sep = -pen - a.Radius;
                pl = s0 + nl * pen;
            }
        }
        else if (SegmentHitsBox(s0, seg, h))
        {
            // The helper returns minus the depth of the bare axis; taking off the radius adds the
            // capsule's thickness to that depth.
            sep = SegmentBoxPenetration(s0, s1, h, out nl) - a.Radius;
            pl = Vector3.Clamp((s0 + s1) * 0.5f, -h, h);
        }
        else
        {
            float t = ClosestOnSegmentToBox(s0, seg, h);
            var ps = s0 + seg * t;
            var q = Vector3.Clamp(ps, -h, h);
            var d = ps - q;
            float dist = d.Length();
            // An axis that only grazes the box can miss the crossing test and still measure almost
            // zero here, so the box's own Y axis stands in for a direction.
            nl = dist > 1e-7f ? d / dist : Vector3.UnitY;
            sep = dist - a.Radius;
            pl = q + nl * (sep * 0.5f);
        }
        normal = ToWorldDir(box, nl);
        point = ToWorldPoint(box, pl);
        return sep;
    }

    /// <summary>
    /// Clips the parameter range 0 to 1 by each pair of faces in turn; d must be the full vector
    /// from one end to the other. Merely touching a face counts as a hit.
    /// </summary>
    private static bool SegmentHitsBox(Vector3 s0, Vector3 d, Vector3 h)
    {
        float tmin = 0f, tmax = 1f;
        for (int i = 0; i < 3; i++)
            if (!ClipSlab(s0[i], d[i], -h[i], h[i], ref tmin, ref tmax)) return false;
        return true;
    }

    /// <summary>Depth of a segment crossing a box, by the separating axes of the pair; returns minus the depth.</summary>
    private static float SegmentBoxPenetration(Vector3 s0, Vector3 s1, Vector3 h, out Vector3 normal)
    {
        var d = s1 - s0;
        float best = float.PositiveInfinity;
        normal = Vector3.UnitY;
        // Room for the three face directions and up to three cross products of the segment with
        // the box edges.
        Span<Vector3> axes = stackalloc Vector3[6];
        axes[0] = Vector3.UnitX;
        axes[1] = Vector3.UnitY;
        axes[2] = Vector3.UnitZ;
        int n = 3;
        for (int i = 0; i < 3; i++)
        {
            var c = Vector3.Cross(d, axes[i]);
            float l2 = c.LengthSquared();
            // A segment running along a box edge gives no usable cross product, so that axis is
            // left out.
            if (l2 > 1e-10f) axes[n++] = c / MathF.Sqrt(l2);
        }
        for (int i = 0; i < n; i++)
        {
            var l = axes[i];
            float r = h.X * MathF.Abs(l.X) + h.Y * MathF.Abs(l.Y) + h.Z * MathF.Abs(l.Z);
            float p0 = Vector3.Dot(s0, l), p1 = Vector3.Dot(s1, l);
            float lo = MathF.Min(p0, p1), hi = MathF.Max(p0, p1);
            // How far the segment must shift along +l or -l to clear the box. If the box reaches 1
            // and the segment spans -0.5 to 2, up is 1.5 and down is 3, so the way out is +l by
            // 1.5.
            float up = r - lo, down = hi + r;
            float ov = MathF.Min(up, down);
            if (ov < best)
            {
                best = ov;
                normal = up <= down ? l : -l;
            }
        }
        return -best;
    }

    /// <summary>
    /// The parameter of the segment point nearest to a box. The squared distance is a convex
    /// piecewise quadratic in t, broken where a coordinate crosses a face plane; each piece is
    /// minimised exactly.
    /// </summary>
    private static float ClosestOnSegmentToBox(Vector3 s0, Vector3 d, Vector3 h)
    {
        // Two ends plus at most two face crossings on each of three axes make eight.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            float di = d[i];
            // This coordinate hardly changes along the segment, so it crosses no face plane and
            // the division would blow up.
            if (MathF.Abs(di) < 1e-12f) continue;
            float a = (-h[i] - s0[i]) / di, b = (h[i] - s0[i]) / di;
            if (a > 0f && a < 1f) ts[n++] = a;
            if (b > 0f && b < 1f) ts[n++] = b;
        }
        ts[n++] = 1f;
        var span = ts[..n];
        span.Sort();

        // Both ends are measured first, so the pieces below can only improve on them; on a tie the
        // earlier candidate stays.
        float bestT = 0f, bestD = DistSqToBox(s0, h);
        float endD = DistSqToBox(s0 + d, h);
        if (endD < bestD) { bestD = endD; bestT = 1f; }
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = span[k], t1 = span[k + 1];
            if (t1 - t0 < 1e-9f) continue;
            // No coordinate crosses a face plane within a piece, so its middle tells for the whole
            // piece which faces the segment is beyond.
            float mid = (t0 + t1) * 0.5f;
            float qa = 0f, qb = 0f;
            for (int i = 0; i < 3; i++)
            {
                float x = s0[i] + d[i] * mid;
                float bound;
                if (x > h[i]) bound = h[i];
                else if (x < -h[i]) bound = -h[i];
                else continue;
                qa += d[i] * d[i];
                qb += 2f * d[i] * (s0[i] - bound);
            }
            // Lowest point of qa·t² + qb·t, held inside the piece. For half sizes of 1, s0 (3, 0,
            // 0) and d (-4, 4, 0), the piece 0.25 to 0.5 has qa 32 and qb -24, giving t 0.375, the
            // point (1.5, 1.5, 0) opposite the box edge. With qa near zero the distance is level
            // and t0 will do.
            float t = qa > 1e-12f ? Math.Clamp(-qb / (2f * qa), t0, t1) : t0;
            float f = DistSqToBox(s0 + d * t, h);
            if (f < bestD)
            {
                bestD = f;
                bestT = t;
            }
        }
        return bestT;
    }

    private static float DistSqToBox(Vector3 p, Vector3 h) => (p - Vector3.Clamp(p, -h, h)).LengthSquared();

    // ---- box against box ----

    private static float BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        var t = a.A - b.A;
        float bestPen = float.PositiveInfinity, bestGap = float.NegativeInfinity;
        Vector3 penN = Vector3.UnitY, gapN = Vector3.UnitY;

        // Measures the gap along one axis and updates the best results held by BoxBox. The boxes
        // are passed in again because C# does not let a local function capture in parameters.
        void Test(Vector3 l, in WorldShape a, in WorldShape b)
        {
            float l2 = l.LengthSquared();
            // Parallel edges have a near-zero cross product, which names no axis.
            if (l2 < 1e-8f) return;
            l /= MathF.Sqrt(l2);
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.X, l)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.Y, l)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.Z, l));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.X, l)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.Y, l)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.Z, l));
            float dist = Vector3.Dot(t, l);
            float gap = MathF.Abs(dist) - ra - rb;
            var n = dist >= 0 ? l : -l;
            // One axis with a gap proves the boxes apart, so the widest gap is kept; otherwise the
            // shallowest overlap is the shortest way out. Cubes of half size 0.5 with centres 0.8
            // apart on X overlap by 0.2 there and by 1 on Y and Z, so X wins.
            if (gap > 0f)
            {
                if (gap > bestGap) { bestGap = gap; gapN = n; }
            }
            else if (-gap < bestPen)
            {
                bestPen = -gap;
                penN = n;
            }
        }

        // Face axes go before edge pairs: the comparisons are strict, so on an exact tie the face
        // normal stays.
        Test(a.X, a, b); Test(a.Y, a, b); Test(a.Z, a, b);
        Test(b.X, a, b); Test(b.Y, a, b); Test(b.Z, a, b);
        Test(Vector3.Cross(a.X, b.X), a, b); Test(Vector3.Cross(a.X, b.Y), a, b); Test(Vector3.Cross(a.X, b.Z), a, b);
        Test(Vector3.Cross(a.Y, b.X), a, b); Test(Vector3.Cross(a.Y, b.Y), a, b); Test(Vector3.Cross(a.Y, b.Z), a, b);
        Test(Vector3.Cross(a.Z, b.X), a, b); Test(Vector3.Cross(a.Z, b.Y), a, b); Test(Vector3.Cross(a.Z, b.Z), a, b);

        // Apart: the widest gap is a lower bound of the distance, which is all the callers need.
        float sep = bestGap > 0f ? bestGap : -bestPen;
        normal = bestGap > 0f ? gapN : penN;
        float raN = a.Half.X * MathF.Abs(Vector3.Dot(a.X, normal)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.Y, normal)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.Z, normal));
        // The point lies on the line through a's centre along the normal, at a's extent plus half
        // the separation, and so need not be at the touching corner or edge.
        point = a.A - normal * (raN + sep * 0.5f);
        return sep;
    }

    // ---- rays (a ray that starts inside a shape does not hit it) ----

    /// <summary>
    /// Narrows [<paramref name="tEnter"/>, <paramref name="tExit"/>] to the stretch of the ray
    /// o + t·d between the planes <paramref name="min"/> and <paramref name="max"/> of one axis;
    /// false when nothing is left. A ray along the planes keeps its stretch if it runs between them.
    /// </summary>
    public static bool ClipSlab(float o, float d, float min, float max, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < Tiny) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        // Going in the negative direction meets the max plane first. From o = 3 with d = -1 and
        // planes at -1 and 1, the times come out as 4 and 2 and are swapped to 2 and 4.
        if (t1 > t2) (t1, t2) = (t2, t1);
        tEnter = MathF.Max(tEnter, t1);
        tExit = MathF.Min(tExit, t2);
        return tEnter <= tExit;
    }

    /// <summary>
    /// The direction must have unit length: the sphere and capsule formulas leave its length out,
    /// and t is then a distance. Use t and normal only when the result is true.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, s.A, s.Radius, maxT, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(o, d, s.A, s.B, s.Radius, maxT, out t, out normal);
            case ShapeKind.Terrain: return TerrainCollider.Ray(s, o, d, maxT, out t, out normal);
            default: return RayBox(s, o, d, maxT, out t, out normal);
        }
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        // Rejects an origin inside or on the sphere, and a ray heading away from its centre.
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry. From (-3, 0, 0) along +X at a unit sphere on the origin,
        // b is -3, cc is 8 and disc is 1, so t is 2. Only rounding can push it below zero.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        ClosestSegmentSegment(o, o, a, b, out _, out var onAxis);
        // Checked against the whole capsule up front, because a ray starting in its middle part is
        // outside both end spheres and could otherwise hit one from within.
        if ((o - onAxis).LengthSquared() <= r * r) return false;

        bool hit = false;
        float best = maxT;
        var ab = b - a;
        float dd = Vector3.Dot(ab, ab);
        if (dd > 1e-12f)
        {
            var m = o - a;
            float md = Vector3.Dot(m, ab), nd = Vector3.Dot(d, ab), mn = Vector3.Dot(m, d);
            float qa = dd - nd * nd;
            // Near zero when the ray runs along the axis; the side cannot be entered then, and
            // only the end spheres are tried.
            if (qa > 1e-9f)
            {
                float k = Vector3.Dot(m, m) - r * r;
                float c = dd * k - md * md;
                float qb = dd * mn - nd * md;
                float disc = qb * qb - qa * c;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    // Position of the hit along the axis, scaled so that 0 is a and dd is b;
                    // outside that range the endless cylinder was hit beyond the capsule's ends.
                    // With a at the origin, b (0, 2, 0) and r 0.5, a ray from (3, 1, 0) along -X
                    // gives tc 2.5 and s 2 of dd 4, halfway up.
                    float s = md + tc * nd;
                    if (tc >= 0f && tc <= best && s >= 0f && s <= dd)
                    {
                        best = tc;
                        var p = o + d * tc;
                        normal = Vector3.Normalize(p - (a + ab * (s / dd)));
                        hit = true;
                    }
                }
            }
        }
        // Passing best as the limit lets an end sphere replace the hit so far only if it is no
        // farther away.
        if (RaySphere(o, d, a, r, best, out var ta, out var na)) { best = ta; normal = na; hit = true; }
        if (RaySphere(o, d, b, r, best, out var tb, out var nb)) { best = tb; normal = nb; hit = true; }
        t = best;
        return hit;
    }

    private static bool RayBox(in WorldShape box, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var lo = ToLocal(box, o);
        var ld = new Vector3(Vector3.Dot(d, box.X), Vector3.Dot(d, box.Y), Vector3.Dot(d, box.Z));
        var h = box.Half;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        // Starting from 0 to maxT drops faces behind the origin or out of reach.
        float tmin = 0f, tmax = maxT;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            // The last axis to raise tmin owns the face of entry. With half sizes of 1, from (3,
            // 2, 0) along (-0.8, -0.6, 0), X is entered at 2.5 and Y at about 1.67, so the hit is
            // on the +X face.
            float entered = tmin;
            if (!ClipSlab(lo[i], ld[i], -h[i], h[i], ref tmin, ref tmax)) return false;
            if (tmin > entered)
            {
                // The ray came in through this axis's face: the near one, against its direction.
                axis = i;
                sign = ld[i] > 0f ? -1f : 1f;
            }
        }
        // No face was entered at a distance above zero, so there is none to take a normal from.
        if (axis < 0) return false;
        t = tmin;
        var nl = Vector3.Zero;
        nl[axis] = sign;
        normal = ToWorldDir(box, nl);
        return true;
    }
}
