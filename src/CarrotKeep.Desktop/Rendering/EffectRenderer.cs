/*
 * Draws visual effects in two passes over the same list: flames, glows and bursts are added to the
 * picture as light, then chips and flakes are blended over it. Draw sets the render state, picks
 * the method by kind and restores depth writing at the end. No particles are stored between
 * frames: each shape is computed afresh from the clock or from the effect's age.
 */
using System.Numerics;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>Looks only: a flame that flickers, the sparks of a burst and a steady glow, drawn unlit and see-through.</summary>
internal sealed class EffectRenderer
{
    /// <summary>
    /// Draws the effects; a steady one (a flame, a glow) outside <paramref name="view"/> or under
    /// half a pixel is skipped: each is many small triangles made on this thread.
    /// </summary>
    public void Draw(IReadOnlyList<VisualEffect> effects, double now, Vector3 eye, in Frustum view, float pixelsPerUnit)
    {
        if (effects.Count == 0) return;
        // Batched shapes are drawn with the state in force when the batch is flushed, so earlier
        // ones must go out before depth writing stops, and the effects before it resumes. Without
        // depth writes, see-through shapes do not cut holes in each other.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
        foreach (var e in effects)
        {
            var at = e.Transform.Position;
            if (Solid(e) || Vector3.DistanceSquared(at, eye) > 300f * 300f) continue;
            // The pattern covers both kinds before the && applies, so bursts skip this test.
            if (e.Kind is EffectKind.Flame or EffectKind.Glow && !Seen(e, at, eye, view, pixelsPerUnit)) continue;
            if (e.Kind == EffectKind.Flame) Flame(e, at, (float)now);
            else if (e.Kind == EffectKind.Glow) Glow(e, at);
            else Burst(e, at, (float)(now - e.StartedAt));
        }
        RL.Raylib.EndBlendMode();
        DrawSolid(effects, now, eye);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
    }

    private static void Flame(VisualEffect e, Vector3 at, float t)
    {
        // Shifts the phase by 0 to about 378.5, so neighbouring flames rarely flicker together.
        float seed = (e.GetHashCode() & 1023) * 0.37f;
        for (int i = 0; i < 3; i++)
        {
            // Runs 0, 1/3, 2/3: each inner cone is shorter, thinner, yellower and fainter. The
            // last has radius 0.27 of Size and alpha 0.47.
            float k = i / 3f;
            // The product of two sines stays within -1 to 1, which keeps the factor between 0.6
            // and 1.
            float flicker = 0.8f + 0.2f * MathF.Sin(t * (11f + i * 3.7f) + seed + i) * MathF.Sin(t * 7.3f + seed * 2f);
            float h = e.Size * (1f - k * 0.35f) * flicker;
            float r = e.Size * (0.32f - k * 0.08f);
            var sway = new Vector3(MathF.Sin(t * 5.1f + i + seed) * 0.06f, 0, MathF.Cos(t * 4.3f + i * 2f + seed) * 0.06f) * e.Size;
            var baseAt = RaylibSpace.Point(at + sway * 0.3f);
            var top = RaylibSpace.Point(at + sway + new Vector3(0, h, 0));
            var c = Color.Lerp(e.Color, new Color(1f, 0.9f, 0.4f), k);
            RL.Raylib.DrawCylinderEx(baseAt, top, r, 0f, 7, ToRaylib(c, 0.55f - k * 0.12f));
        }
    }

    /// <summary>A bright core in a faint halo.</summary>
    private static void Glow(VisualEffect e, Vector3 at)
    {
        var p = RaylibSpace.Point(at);
        RL.Raylib.DrawSphereEx(p, e.Size * 0.4f, 6, 6, ToRaylib(Color.Lerp(e.Color, Color.White, 0.35f), 0.95f));
        RL.Raylib.DrawSphereEx(p, e.Size * 0.75f, 6, 6, ToRaylib(e.Color, 0.25f));
    }

    private static void Burst(VisualEffect e, Vector3 at, float age)
    {
        // A burst whose start still lies ahead, or whose time is up, draws nothing.
        if (age < 0 || age >= e.Duration) return;
        float life = age / MathF.Max(e.Duration, 1e-3f);
        const int Sparks = 14;
        for (int i = 0; i < Sparks; i++)
        {
            // Fixed directions spread over a sphere (golden-angle spiral).
            float y = 1f - 2f * (i + 0.5f) / Sparks;
            float r = MathF.Sqrt(1f - y * y);
            float a = i * 2.3999632f;
            // Taking the absolute height folds the lower half of the sphere upwards, so every
            // spark starts out rising, by 0.26 to 0.94.
            var dir = new Vector3(MathF.Cos(a) * r, MathF.Abs(y) * 0.8f + 0.2f, MathF.Sin(a) * r);
            // Sparks move outwards in proportion to Size, but the fall depends on age alone: 2.5
            // units after one second, whatever the size.
            var p = at + dir * e.Size * life - new Vector3(0, 2.5f * age * age, 0);
            float s = e.Size * 0.12f * (1f - life);
            RL.Raylib.DrawCube(RaylibSpace.Point(p), s, s, s, ToRaylib(e.Color, 1f - life));
        }
    }

    // A flame stands up to its size over its place, a glow's halo reaches three quarters of it around.
    private static bool Seen(VisualEffect e, Vector3 at, Vector3 eye, in Frustum view, float pixelsPerUnit)
    {
        float radius = e.Size;
        var center = e.Kind == EffectKind.Flame ? at + new Vector3(0, e.Size * 0.5f, 0) : at;
        // The floor avoids dividing by zero when the eye is at the centre.
        float distance = MathF.Max(Vector3.Distance(center, eye), 1e-3f);
        // Radius on screen in pixels: size 0.5 at 1000 pixels per unit and distance 100 gives 5.
        // The frustum is only tested when this passes.
        return radius * pixelsPerUnit / distance >= MeshData.UnseenPixels && view.Intersects(center, radius);
    }

    private static bool Solid(VisualEffect e) => e.Kind is EffectKind.Chips or EffectKind.Flakes;

    // Leaves and chips are things, not light: blended over what is behind them rather than added.
    private static void DrawSolid(IReadOnlyList<VisualEffect> effects, double now, Vector3 eye)
    {
        RL.Rlgl.DrawRenderBatchActive();
        foreach (var e in effects)
        {
            if (!Solid(e) || Vector3.DistanceSquared(e.Transform.Position, eye) > 120f * 120f) continue;
            float age = (float)(now - e.StartedAt);
            if (e.Kind == EffectKind.Flakes) Flakes(e, e.Transform.Position, age);
            else Chips(e, e.Transform.Position, age);
        }
    }

    private static void Chips(VisualEffect e, Vector3 at, float age)
    {
        if (age < 0 || age >= e.Duration) return;
        float life = age / MathF.Max(e.Duration, 1e-3f);
        const int Count = 10;
        for (int i = 0; i < Count; i++)
        {
            float a = i * 2.3999632f;
            // Remainders stand in for random numbers, from 0.6 to about 1.46. They give a chip the
            // same value every frame, as its path is recomputed from age and would otherwise jump.
            float up = 0.6f + ((i * 5) % 7) / 7f;
            var v = new Vector3(MathF.Cos(a), up, MathF.Sin(a)) * e.Size * 2.2f;
            var p = at + v * age - new Vector3(0, 6f * age * age, 0);
            float s = e.Size * (0.07f + ((i * 3) % 4) * 0.02f) * (1f - life * 0.5f);
            var shade = Color.Lerp(e.Color, Color.Black, (i % 3) * 0.15f);
            // Fading by the square keeps chips visible longer: alpha is still 0.75 at half life.
            RL.Raylib.DrawCube(RaylibSpace.Point(p), s, s * 0.8f, s, ToRaylib(shade, 1f - life * life));
        }
    }

    /// <summary>Flat bits drifting down in slow swirls, spread over a disc of the effect's size.</summary>
    private static void Flakes(VisualEffect e, Vector3 at, float age)
    {
        if (age < 0 || age >= e.Duration) return;
        float life = age / MathF.Max(e.Duration, 1e-3f);
        const int Count = 18;
        for (int i = 0; i < Count; i++)
        {
            float a = i * 2.3999632f;
            // The square root spreads the flakes evenly over the disc's area; without it they
            // would crowd the middle.
            float r = e.Size * 0.5f * MathF.Sqrt((i + 0.5f) / Count);
            // Flakes sink at a steady 0.9 to 1.3 units per second, with no acceleration.
            float fall = age * (0.9f + 0.5f * ((i * 7) % 5) / 5f);
            float swirl = MathF.Sin(age * 3f + i) * 0.25f * e.Size;
            var p = at + new Vector3(MathF.Cos(a) * r + swirl, -fall + ((i * 13) % 7) * 0.08f * e.Size, MathF.Sin(a) * r - swirl * 0.5f);
            float s = e.Size * 0.09f;
            var shade = Color.Lerp(e.Color, new Color(0.95f, 0.85f, 0.3f), (i % 4) * 0.12f);
            RL.Raylib.DrawCube(RaylibSpace.Point(p), s, s * 0.25f, s * 0.7f, ToRaylib(shade, 1f - life * life));
        }
    }

    /// <summary>
    /// Clamping comes before the cast because a byte cannot hold more than 255: a channel of 1.2
    /// would give 306, but is held at 255.
    /// </summary>
    private static RL.Color ToRaylib(Color c, float alpha) =>
        new((byte)(Mathf.Clamp01(c.R) * 255), (byte)(Mathf.Clamp01(c.G) * 255), (byte)(Mathf.Clamp01(c.B) * 255), (byte)(Mathf.Clamp01(alpha) * 255));
}
