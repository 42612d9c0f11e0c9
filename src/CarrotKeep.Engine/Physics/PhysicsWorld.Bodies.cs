/*
 * Keeps rigid bodies in serial order and moves them during a step. Step calls Integrate for each
 * body that isn't kinematic; it settles the velocity, turns the body, then slides its collider
 * shapes forward in sub-steps, with Resolve pushing them out of overlaps after each. The transform
 * is written once, after the last sub-step, so until then the shapes run ahead of it. Resolve can
 * also move a second body through MoveBody, and it leaves the pairs it separated in _struck for
 * the contact search that follows.
 */
using System.Numerics;

namespace CarrotKeep.Engine;

// Rigid bodies: joining and leaving, then moving in sub-steps and being pushed out of what they overlap.
public sealed partial class PhysicsWorld
{
    private const int MaxSubsteps = 16;

    /// <summary>
    /// A body keeps its serial when it leaves and returns, so it gets its old place in the step
    /// order back. The search runs from the end: a new body has the highest serial and stops at
    /// once, while serial 2 returning to 1, 3 goes in between.
    /// </summary>
    internal void AddBody(Rigidbody rb)
    {
        if (rb.Slot >= 0) return;
        if (rb.Serial == 0) rb.Serial = _nextBodySerial++;
        rb.Slot = 1;
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Serial > rb.Serial) i--;
        _bodies.Insert(i, rb);
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true))
            c.ShapeDirty = true; // the next refresh attaches it to the nearest body
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Slot < 0) return;
        rb.Slot = -1;
        _bodies.Remove(rb);
        // The colliders stay in the world without a body; being dirty, they look for another body
        // above them at the next refresh.
        foreach (var c in rb.Colliders)
        {
            c.Body = null;
            c.ShapeDirty = true;
        }
        rb.Colliders.Clear();
    }

    private void Integrate(Rigidbody rb, float dt)
    {
        var v = rb.Velocity;
        if (rb.UseGravity) v += Gravity * dt;
        v += rb.PendingAcceleration * dt + rb.PendingVelocityChange;
        rb.PendingAcceleration = rb.PendingVelocityChange = Vector3.Zero;
        // Dividing keeps the direction however strong the drag: drag 2 at dt 0.02 gives v / 1.04,
        // and a huge drag only brings v near zero.
        if (rb.Drag > 0f) v /= 1f + rb.Drag * dt;
        // One NaN or infinite component makes the sum non-finite, and the body then stops instead
        // of carrying the bad value into its position.
        if (!float.IsFinite(v.X + v.Y + v.Z)) v = Vector3.Zero;

        var tf = rb.Transform;
        var w = rb.AngularVelocity;
        if (rb.AngularDrag > 0f) w /= 1f + rb.AngularDrag * dt;
        rb.AngularVelocity = w;
        float wl = w.Length();
        if (wl > 1e-9f && float.IsFinite(wl))
        {
            tf.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / wl, wl * dt) * tf.Rotation);
            // Sub-steps only translate shapes, so the turn has to be in them before the first one.
            foreach (var c in rb.Colliders) c.Shape = c.ComputeShape();
        }

        var cols = rb.Colliders;
        if (cols.Count == 0)
        {
            Shift(tf, v * dt);
            rb.Velocity = v;
            return;
        }

        float thick = float.PositiveInfinity;
        foreach (var c in cols) thick = MathF.Min(thick, c.Shape.Thickness);
        thick = MathF.Max(thick, 0.02f);
        // A sub-step aims to be no longer than the thinnest collider, so the body doesn't skip
        // over what it should hit. With thickness 0.5, speed 60 and dt 0.02 the way is 1.2, which
        // makes 3 sub-steps of 0.4. Past MaxSubsteps they grow longer instead.
        int n = Math.Clamp((int)MathF.Ceiling((v * dt).Length() / thick), 1, MaxSubsteps);
        float sub = dt / n;
        var total = Vector3.Zero;
        for (int s = 0; s < n; s++)
        {
            // Read anew each time, since Resolve may have changed v in the sub-step before.
            var d = v * sub;
            if (d != Vector3.Zero)
            {
                TranslateShapes(rb, d);
                total += d;
            }
            Resolve(rb, ref v, ref total);
        }
        rb.Velocity = v;
        if (total != Vector3.Zero) Shift(tf, total);
        foreach (var c in cols)
        {
            // Shape and transform agree again, so the version is noted as seen; otherwise the next
            // SyncTransforms would take this move for an outside change and refresh the collider.
            c.SeenVersion = c.Tf.Version;
            _grid.Place(c, c.Shape.Bounds);
        }
    }

    // A root moves by its local position: no world matrix is built just to be written over.
    private static void Shift(Transform t, Vector3 d)
    {
        if (t.Parent is null) t.LocalPosition += d;
        else t.Position += d;
    }

    private static void TranslateShapes(Rigidbody rb, Vector3 d)
    {
        foreach (var c in rb.Colliders) c.Shape.Translate(d);
    }

    /// <summary>Pushes a body out of the solid colliders it overlaps, deepest first, and stops it against them.</summary>
    private void Resolve(Rigidbody rb, ref Vector3 v, ref Vector3 total)
    {
        // Each pass settles only the deepest overlap, then looks again, because that push can
        // clear or cause others. Four passes bound the work.
        for (int iter = 0; iter < 4; iter++)
        {
            // Overlaps of 0.0001 or less are left alone, so resting bodies aren't pushed for
            // rounding errors.
            float deepest = -1e-4f;
            Collider? hitBy = null, mine = null;
            Vector3 normal = default, point = default;
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger) continue;
                int layer = c.GameObject.Layer;
                var list = Candidates(c.Shape.Bounds, _near);
                for (int i = 0; i < list.Count; i++)
                {
                    var o = list[i];
                    if (o.Slot < 0 || ReferenceEquals(o.Body, rb) || o.IsTrigger) continue;
                    if (!c.Shape.Bounds.Overlaps(o.Shape.Bounds, 0f)) continue;
                    if (!LayersCollide(layer, o.GameObject.Layer) || Related(c, o)) continue;
                    float sep = Geometry.Separation(c.Shape, o.Shape, out var nrm, out var at);
                    if (sep < deepest)
                    {
                        deepest = sep;
                        hitBy = o;
                        mine = c;
                        normal = nrm;
                        point = at;
                    }
                }
            }
            if (hitBy is null) return;
            _struck.Add((mine!, hitBy, normal, point));
            var push = normal * -deepest;
            var other = hitBy.Body;
            if (other is not null && !other.IsKinematic)
            {
                // The lighter body gives way more: with masses 1 (rb) and 3 (other), rb takes 0.75
                // of the push and the other 0.25.
                float share = other.Mass / (rb.Mass + other.Mass);
                TranslateShapes(rb, push * share);
                total += push * share;
                MoveBody(other, -push * (1f - share));
                var vo = other.Velocity;
                float rel = Vector3.Dot(v - vo, normal);
                if (rel < 0f)
                {
                    // Cancels the approach speed without bounce. Masses 1 and 3 closing at 4 give
                    // j = 3: v gains 3 along the normal, the other loses 1, and the relative speed
                    // is 0.
                    float j = -rel / (1f / rb.Mass + 1f / other.Mass);
                    v += normal * (j / rb.Mass);
                    other.Velocity = vo - normal * (j / other.Mass);
                }
            }
            else
            {
                TranslateShapes(rb, push);
                total += push;
                float vn = Vector3.Dot(v, normal);
                if (vn < 0f)
                {
                    v -= normal * vn;
                    var along = v - normal * Vector3.Dot(v, normal);
                    float speed = along.Length();
                    if (speed > 1e-9f)
                    {
                        // Friction takes a share of the stopped speed off the sliding speed, never
                        // below zero: stopped at 5 with friction 0.6, sliding at 4 drops to 1.
                        float slowed = MathF.Max(0f, speed - _friction * -vn);
                        v += along * (slowed / speed - 1f);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Moves shapes, transform and grid place together, because the pushed body isn't inside its
    /// own Integrate and later searches must find it where it now is.
    /// </summary>
    private void MoveBody(Rigidbody rb, Vector3 d)
    {
        TranslateShapes(rb, d);
        Shift(rb.Transform, d);
        foreach (var c in rb.Colliders)
        {
            c.SeenVersion = c.Tf.Version;
            _grid.Place(c, c.Shape.Bounds);
            MarkMoved(c);
        }
    }
}
