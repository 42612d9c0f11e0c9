using System.Numerics;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>Which of the lighting shader's programs draws.</summary>
internal enum LitPass
{
    /// <summary>Fog per vertex: shapes of small faces.</summary>
    Small,
    /// <summary>Fog per pixel: shapes of long faces (a large plane).</summary>
    Large,
    /// <summary>Point lights and fog per pixel: what a point light reaches.</summary>
    PointLit,
}

/// <summary>
/// The lighting shader (sun, ambient, fog) as a material, in a program for each
/// <see cref="LitPass"/>. All get the frame's values.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    private sealed class Program
    {
        public readonly RL.Shader Shader;
        public readonly int Sun, SunColor, Ambient, Sky, View, Fog, FogRange, Reflection, PointCount, PointPositions, PointColors, Fill;

        public Program(bool pointLights, bool pixelFog)
        {
            Shader = RL.Raylib.LoadShaderFromMemory(Shaders.LitVertex(pointLights, pixelFog), Shaders.LitFragment(pointLights, pixelFog));
            unsafe
            {
                Shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp] = RL.Raylib.GetShaderLocation(Shader, "mvp");
                // Raylib 5.5 feeds instance matrices through the model-matrix slot as a vertex attribute.
                Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
            Sun = Loc("sunDirection");
            SunColor = Loc("sunColor");
            Ambient = Loc("ambientColor");
            Sky = Loc("skyColor");
            View = Loc("viewPosition");
            Fog = Loc("fogColor");
            FogRange = Loc("fogRange");
            Reflection = Loc("reflection");
            PointCount = Loc("pointCount");
            PointPositions = Loc("pointPositions");
            PointColors = Loc("pointColors");
            Fill = Loc("fillColor");
        }

        public bool IsReady => Shader.Id != 0 && RL.Raylib.IsShaderValid(Shader);

        private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

        public void SetVec3(int loc, Vector3 v)
        {
            if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3);
        }
    }

    // In the order of LitPass.
    private readonly Program[] _programs = { new(false, false), new(false, true), new(true, true) };

    public LitShader()
    {
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = _programs[0].Shader;
    }

    public RL.Material Material;

    public bool IsReady => _programs.All(p => p.IsReady);

    /// <summary>A pass's program.</summary>
    public RL.Shader ShaderOf(LitPass pass) => _programs[(int)pass].Shader;

    /// <summary>The program the material draws with from now on.</summary>
    public void Use(LitPass pass) => Material.Shader = _programs[(int)pass].Shader;

    /// <summary>Every value in Raylib's space.</summary>
    public void SetFrame(Vector3 sunToward, Vector3 sunColor, Vector3 ambient, Vector3 sky, Vector3 eye, Vector3 fog, Vector2 fogRange, float reflection)
    {
        // The fog as a scale and an offset of the distance, so a pixel needs no division.
        var fogLine = fogRange.Y > fogRange.X
            ? new Vector2(1f / (fogRange.Y - fogRange.X), -fogRange.X / (fogRange.Y - fogRange.X))
            : Vector2.Zero;
        foreach (var p in _programs)
        {
            p.SetVec3(p.Sun, sunToward);
            p.SetVec3(p.SunColor, sunColor);
            p.SetVec3(p.Ambient, ambient);
            p.SetVec3(p.Sky, sky);
            p.SetVec3(p.View, eye);
            p.SetVec3(p.Fog, fog);
            if (p.FogRange >= 0) RL.Raylib.SetShaderValue(p.Shader, p.FogRange, fogLine, RL.ShaderUniformDataType.Vec2);
            if (p.Reflection >= 0) RL.Raylib.SetShaderValue(p.Shader, p.Reflection, reflection, RL.ShaderUniformDataType.Float);
        }
    }

    /// <summary>The fill light from the camera's side, as a colour times intensity.</summary>
    public void SetFill(Vector3 color)
    {
        foreach (var p in _programs) p.SetVec3(p.Fill, color);
    }

    /// <summary>Point lights in Raylib's space: position and one over the range, colour times intensity.</summary>
    public void SetPointLights(Vector4[] positionsAndRanges, Vector3[] colors, int count)
    {
        count = Math.Clamp(count, 0, MaxPointLights);
        var points = _programs[(int)LitPass.PointLit];
        RL.Raylib.SetShaderValue(points.Shader, points.PointCount, count, RL.ShaderUniformDataType.Int);
        if (count == 0) return;
        RL.Raylib.SetShaderValueV(points.Shader, points.PointPositions, positionsAndRanges, RL.ShaderUniformDataType.Vec4, count);
        RL.Raylib.SetShaderValueV(points.Shader, points.PointColors, colors, RL.ShaderUniformDataType.Vec3, count);
    }

    public void Dispose()
    {
        foreach (var p in _programs) RL.Raylib.UnloadShader(p.Shader);
    }
}
