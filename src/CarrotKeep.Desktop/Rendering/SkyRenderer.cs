using System.Numerics;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// The sky: a screen-filling grid whose corners take the sky's colour in their direction
/// (the gradient is smooth, so a grid is as good as shading every pixel and far cheaper in
/// software GL), and the sun as a soft disc where it stands. It is drawn after the opaque
/// world at the far depth, so only the pixels the world leaves open are filled.
/// </summary>
internal sealed class SkyRenderer
{
    private const int Columns = 16, Rows = 36;
    private readonly RL.Color[] _colors = new RL.Color[(Columns + 1) * (Rows + 1)];
    private readonly float[] _elevations = new float[(Columns + 1) * (Rows + 1)];

    /// <summary>Looking this far below the horizon the sky is one flat haze, left to the clear colour.</summary>
    private const float HazeElevation = -0.2f;

    /// <summary>The screen starts as the haze below the horizon (the depth cleared too).</summary>
    public static void Clear(float daylight) => RL.Raylib.ClearBackground(ToRaylib(SkyPalette.Horizon(daylight) * 0.55f));

    /// <summary>The sky behind what is drawn: call with the screen's 2D view set, after the opaque world.</summary>
    public void Draw(CameraPose pose, float aspect, int width, int height, float daylight, Vector3 sunToward, float sunIntensity)
    {
        float tanY = MathF.Tan(Math.Clamp(pose.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        float tanX = tanY * aspect;
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        float strength = Math.Clamp(sunIntensity, 0f, 1.5f);
        var sky = new SkyPalette.Colours(daylight);

        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
            {
                float nx = c / (float)Columns * 2f - 1f;
                float ny = 1f - r / (float)Rows * 2f;
                var dir = Vector3.Normalize(forward + right * (nx * tanX) + up * (ny * tanY));
                _colors[r * (Columns + 1) + c] = ToRaylib(sky.Along(dir, sunToward, strength));
                _elevations[r * (Columns + 1) + c] = dir.Y;
            }

        // Only cells that show more than the haze are drawn, which saves software GL most of
        // the lower half of the screen; at the far depth, behind the depth test, the world's
        // pixels are skipped.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.Begin((int)RL.DrawMode.Quads);
        for (int r = 0; r < Rows; r++)
        {
            float y0 = height * r / (float)Rows, y1 = height * (r + 1) / (float)Rows;
            for (int c = 0; c < Columns; c++)
            {
                int k = r * (Columns + 1) + c;
                if (MathF.Max(MathF.Max(_elevations[k], _elevations[k + 1]), MathF.Max(_elevations[k + Columns + 1], _elevations[k + Columns + 2])) <= HazeElevation)
                    continue;
                float x0 = width * c / (float)Columns, x1 = width * (c + 1) / (float)Columns;
                // Corners in Raylib's 2D order: top left, bottom left, bottom right, top right.
                Vertex(x0, y0, _colors[r * (Columns + 1) + c]);
                Vertex(x0, y1, _colors[(r + 1) * (Columns + 1) + c]);
                Vertex(x1, y1, _colors[(r + 1) * (Columns + 1) + c + 1]);
                Vertex(x1, y0, _colors[r * (Columns + 1) + c + 1]);
            }
        }
        RL.Rlgl.End();
        DrawSun(tanX, tanY, width, height, daylight, sunToward, strength, right, up, forward);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.DisableDepthTest();
    }

    // The sun's disc, where it is in front of the camera.
    private static void DrawSun(float tanX, float tanY, int width, int height, float daylight, Vector3 sunToward, float strength,
        Vector3 right, Vector3 up, Vector3 forward)
    {
        float ahead = Vector3.Dot(sunToward, forward);
        if (strength <= 0f || ahead <= 0.05f) return;
        float sx = Vector3.Dot(sunToward, right) / ahead / tanX, sy = Vector3.Dot(sunToward, up) / ahead / tanY;
        var at = new Vector2((sx * 0.5f + 0.5f) * width, (0.5f - sy * 0.5f) * height);
        float radius = 0.03f / tanY * height * 0.5f;
        var glow = SkyPalette.SunGlow(daylight);
        var core = ToRaylib(Vector3.Lerp(glow, Vector3.One, 0.6f) * MathF.Min(1f, 0.7f + strength * 0.3f));
        Disc(at, radius * 3f, ToRaylib(glow, 0.35f * MathF.Min(strength, 1f)), ToRaylib(glow, 0f));
        Disc(at, radius, core, core);
    }

    private const int DiscSides = 36;

    private static void Disc(Vector2 at, float radius, RL.Color inner, RL.Color outer)
    {
        RL.Rlgl.Begin((int)RL.DrawMode.Triangles);
        for (int i = 0; i < DiscSides; i++)
        {
            float a0 = i * MathF.Tau / DiscSides, a1 = (i + 1) * MathF.Tau / DiscSides;
            Vertex(at.X, at.Y, inner);
            Vertex(at.X + MathF.Sin(a0) * radius, at.Y + MathF.Cos(a0) * radius, outer);
            Vertex(at.X + MathF.Sin(a1) * radius, at.Y + MathF.Cos(a1) * radius, outer);
        }
        RL.Rlgl.End();
    }

    /// <summary>The screen's 2D view maps z = −1 to the far depth, where the sky belongs.</summary>
    private const float FarDepth = -1f;

    private static void Vertex(float x, float y, RL.Color c)
    {
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        RL.Rlgl.Vertex3f(x, y, FarDepth);
    }

    private static RL.Color ToRaylib(Vector3 c, float alpha = 1f) =>
        new((byte)(Mathf.Clamp01(c.X) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.Y) * 255f + 0.5f),
            (byte)(Mathf.Clamp01(c.Z) * 255f + 0.5f), (byte)(Mathf.Clamp01(alpha) * 255f + 0.5f));
}
