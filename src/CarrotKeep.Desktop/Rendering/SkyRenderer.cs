using System.Numerics;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// The sky: a screen-filling grid whose corners take the sky's colour in their direction
/// (the gradient is smooth, so a grid is as good as shading every pixel and far cheaper in
/// software GL), and the sun as a soft disc where it stands.
/// </summary>
internal sealed class SkyRenderer
{
    private const int Columns = 16, Rows = 36;
    private readonly RL.Color[] _colors = new RL.Color[(Columns + 1) * (Rows + 1)];
    private readonly float[] _elevations = new float[(Columns + 1) * (Rows + 1)];

    /// <summary>Looking this far below the horizon the sky is one flat haze, left to the clear colour.</summary>
    private const float HazeElevation = -0.2f;

    public void Draw(CameraPose pose, float aspect, int width, int height, float daylight, Vector3 sunToward, float sunIntensity)
    {
        float tanY = MathF.Tan(Math.Clamp(pose.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        float tanX = tanY * aspect;
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        float strength = Math.Clamp(sunIntensity, 0f, 1.5f);

        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
            {
                float nx = c / (float)Columns * 2f - 1f;
                float ny = 1f - r / (float)Rows * 2f;
                var dir = Vector3.Normalize(forward + right * (nx * tanX) + up * (ny * tanY));
                _colors[r * (Columns + 1) + c] = ToRaylib(SkyPalette.Color(dir, daylight, sunToward, strength));
                _elevations[r * (Columns + 1) + c] = dir.Y;
            }

        // The screen starts as the haze below the horizon; only cells that show more are drawn,
        // which saves software GL most of the lower half of the screen.
        RL.Raylib.ClearBackground(ToRaylib(SkyPalette.Horizon(daylight) * 0.55f));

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

        // The sun's disc, where it is in front of the camera.
        float ahead = Vector3.Dot(sunToward, forward);
        if (strength <= 0f || ahead <= 0.05f) return;
        float sx = Vector3.Dot(sunToward, right) / ahead / tanX, sy = Vector3.Dot(sunToward, up) / ahead / tanY;
        var at = new Vector2((sx * 0.5f + 0.5f) * width, (0.5f - sy * 0.5f) * height);
        float radius = 0.03f / tanY * height * 0.5f;
        var glow = SkyPalette.SunGlow(daylight);
        var core = ToRaylib(Vector3.Lerp(glow, Vector3.One, 0.6f) * MathF.Min(1f, 0.7f + strength * 0.3f));
        RL.Raylib.DrawCircleGradient((int)at.X, (int)at.Y, radius * 3f, ToRaylib(glow, 0.35f * MathF.Min(strength, 1f)), ToRaylib(glow, 0f));
        RL.Raylib.DrawCircleV(at, radius, core);
    }

    private static void Vertex(float x, float y, RL.Color c)
    {
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        RL.Rlgl.Vertex2f(x, y);
    }

    private static RL.Color ToRaylib(Vector3 c, float alpha = 1f) =>
        new((byte)(Mathf.Clamp01(c.X) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.Y) * 255f + 0.5f),
            (byte)(Mathf.Clamp01(c.Z) * 255f + 0.5f), (byte)(Mathf.Clamp01(alpha) * 255f + 0.5f));
}
