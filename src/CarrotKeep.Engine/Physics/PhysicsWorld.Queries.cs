/*
 * Answers ray and box queries against the colliders' current shapes. The public calls first sync
 * shapes with their transforms, then narrow the candidates by grid, or take every collider in
 * brute-force mode, before the exact geometry test. CastRay carries its best hit in a RayProbe,
 * which is passed by reference through the large colliders and then WalkCells, so each hit
 * shortens the rest of the search. Query marks from the shared _mark counter keep a collider that
 * lies in several cells from being tested again.
 */
using System.Numerics;

namespace CarrotKeep.Engine;

// Ray casts: the large colliders, then the grid cells under the ray in order.
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? hitTriggers = null) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? hitTriggers = null) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, hitTriggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? hitTriggers = null)
    {
        // Objects may have moved since the last step, and the ray has to meet them where they are
        // now.
        SyncTransforms();
        // A null hitTriggers falls back to the world's QueriesHitTriggers setting.
        var filter = new QueryFilter(layerMask, hitTriggers ?? QueriesHitTriggers, null);
        return CastRay(ray, maxDistance, filter, out hit);
    }

    /// <summary>
    /// Scratch list reused between calls and emptied at the end of each, so it holds on to no
    /// colliders.
    /// </summary>
    private readonly List<Collider> _overlapCandidates = new();

    /// <summary>
    /// Adds to <paramref name="into"/> every enabled collider on a layer of the mask that touches
    /// the box (centre, rotation and half extents in world space), triggers only when asked for.
    /// </summary>
    public void OverlapBox(Vector3 center, Quaternion rotation, Vector3 halfExtents, List<Collider> into,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        SyncTransforms();
        var box = WorldShape.Box(center, rotation, halfExtents);
        // A NaN or infinite box has no usable cell range, so nothing is added.
        if (!box.Bounds.IsFinite) return;
        var filter = new QueryFilter(layerMask, hitTriggers, null);
        _overlapCandidates.Clear();
        if (BroadPhase == BroadPhaseMode.BruteForce) _overlapCandidates.AddRange(_colliders);
        else _grid.Query(box.Bounds, _overlapCandidates, ++_mark);
        foreach (var c in _overlapCandidates)
        {
            if (c.Slot < 0 || !filter.Accepts(c) || !c.Shape.Bounds.Overlaps(box.Bounds, 0f)) continue;
            // Zero separation counts, so a collider that just meets the box's face is included.
            if (Geometry.Separation(box, c.Shape, out _, out _) <= 0f) into.Add(c);
        }
        _overlapCandidates.Clear();
    }

    /// <summary>The ray from a camera through a screen point (see <see cref="Ray.FromScreenPoint"/>).</summary>
    public static Ray ScreenPointToRay(Vector3 camPos, Quaternion camRot, float fovDeg, Vector2 screenSize, Vector2 point) =>
        Ray.FromScreenPoint(camPos, camRot, fovDeg, screenSize, point);

    /// <summary>
    /// Expects synced shapes, as it doesn't sync them itself. The distance in the hit is the factor
    /// t in origin + direction * t.
    /// </summary>
    internal bool CastRay(Ray ray, float maxDistance, in QueryFilter filter, out RaycastHit hit)
    {
        hit = default;
        var probe = new RayProbe(ray.Origin, ray.Direction, maxDistance, filter);
        var o = ray.Origin;
        // Written as a negation so that a NaN distance is refused along with zero and negative
        // ones.
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0f) || !float.IsFinite(o.X + o.Y + o.Z)) return false;
        if (BroadPhase == BroadPhaseMode.BruteForce)
        {
            foreach (var c in _colliders) probe.Test(c);
        }
        else
        {
            int mark = ++_mark;
            // Large colliders go first: a hit on one lowers Best and can end the cell walk early.
            // Marking them keeps the walk from testing them again.
            foreach (var c in _grid.Large)
            {
                c.QueryMark = mark;
                probe.Test(c);
            }
            WalkCells(ref probe, mark);
        }
        if (probe.Hit is null) return false;
        hit = new RaycastHit(probe.Hit, o + ray.Direction * probe.Best, probe.Normal, probe.Best);
        return true;
    }

    /// <summary>
    /// A mutable struct: pass it by reference, or the hits found by Test are lost with the copy.
    /// </summary>
    private struct RayProbe
    {
        public RayProbe(Vector3 origin, Vector3 direction, float best, QueryFilter filter)
        {
            Origin = origin;
            Direction = direction;
            Best = best;
            Filter = filter;
            Hit = null;
            Normal = default;
        }

        public readonly Vector3 Origin, Direction;
        public readonly QueryFilter Filter;
        public float Best;
        public Collider? Hit;
        public Vector3 Normal;

        public void Test(Collider c)
        {
            if (c.Slot < 0 || !Filter.Accepts(c)) return;
            // The first hit is taken even at exactly the maximum distance; after that only a
            // strictly nearer one replaces it, so on a tie the collider tested first stays.
            if (Geometry.Ray(c.Shape, Origin, Direction, Best, out float t, out var n) && (t < Best || Hit is null))
            {
                Best = t;
                Hit = c;
                Normal = n;
            }
        }
    }

    /// <summary>Visits the grid cells under the ray in order, until the best hit so far is nearer than the next cell.</summary>
    private void WalkCells(ref RayProbe probe, int mark)
    {
        // No cell is in use when the minimum exceeds the maximum.
        if (_grid.MinX > _grid.MaxX) return;
        var o = probe.Origin;
        var d = probe.Direction;
        float cs = _grid.CellSize;
        // The occupied cells as a rectangle in world units. Cell i covers i * cs to (i + 1) * cs,
        // hence the + 1 on the far sides.
        float minX = _grid.MinX * cs, maxX = (_grid.MaxX + 1) * cs, minZ = _grid.MinZ * cs, maxZ = (_grid.MaxZ + 1) * cs;
        float tEnter = 0f, tExit = float.PositiveInfinity;
        // Limits the walk to the stretch of ray over that rectangle; a ray that misses it has no
        // cells to visit.
        if (!Geometry.ClipSlab(o.X, d.X, minX, maxX, ref tEnter, ref tExit) || !Geometry.ClipSlab(o.Z, d.Z, minZ, maxZ, ref tEnter, ref tExit)) return;
        if (tEnter > probe.Best) return;
        var p = o + d * tEnter;
        // The entry point lies on the rectangle's edge, where rounding can land it one cell
        // outside, so it is clamped back in.
        int ix = Math.Clamp(_grid.CellOf(p.X), _grid.MinX, _grid.MaxX);
        int iz = Math.Clamp(_grid.CellOf(p.Z), _grid.MinZ, _grid.MaxZ);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        // An axis the ray hardly moves along gets infinite crossings, which avoids a division by
        // almost zero and leaves the steps to the other axis.
        bool movesX = MathF.Abs(d.X) > 1e-12f, movesZ = MathF.Abs(d.Z) > 1e-12f;
        // The t at which the ray crosses its next x border; tDeltaX is the t between borders. With
        // cs 4, origin x 1 and cell 0, a direction of 0.5 gives (4 - 1) / 0.5 = 6, then every 8; a
        // direction of -0.5 gives (0 - 1) / -0.5 = 2.
        float tMaxX = movesX ? ((ix + (stepX > 0 ? 1 : 0)) * cs - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = movesZ ? ((iz + (stepZ > 0 ? 1 : 0)) * cs - o.Z) / d.Z : float.PositiveInfinity;
        float tDeltaX = movesX ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = movesZ ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        while (true)
        {
            var items = _grid.Cell(ix, iz, out int count);
            for (int i = 0; i < count; i++)
            {
                var c = items![i];
                if (c.QueryMark == mark) continue;
                c.QueryMark = mark;
                probe.Test(c);
            }
            float next = MathF.Min(tMaxX, tMaxZ);
            // A hit from this cell may lie further on, as colliders span cells, so the walk ends
            // only once the next border is beyond the best hit. Best starts as the maximum
            // distance, so this also keeps the walk in range.
            if (next > probe.Best || next > tExit) break;
            // Steps over whichever border comes first. At an exact corner z goes first and x
            // follows in the next round.
            if (tMaxX < tMaxZ)
            {
                ix += stepX;
                tMaxX += tDeltaX;
                if (ix < _grid.MinX || ix > _grid.MaxX) break;
            }
            else
            {
                iz += stepZ;
                tMaxZ += tDeltaZ;
                if (iz < _grid.MinZ || iz > _grid.MaxZ) break;
            }
        }
    }
}
