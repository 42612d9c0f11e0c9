using System.Numerics;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>The lighting shader (sun, ambient, fog) as a material, with its frame values.</summary>
internal sealed class LitShader : IDisposable
{
    private readonly RL.Shader _shader;
    public const int MaxPointLights = 4;
    private readonly int _locSun, _locSunColor, _locAmbient, _locSky, _locView, _locFog, _locFogRange, _locReflection;
    private readonly int _locPointCount, _locPointPositions, _locPointColors;

    public LitShader()
    {
        _shader = RL.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        unsafe
        {
            _shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp] = RL.Raylib.GetShaderLocation(_shader, "mvp");
            // Raylib 5.5 feeds instance matrices through the model-matrix slot as a vertex attribute.
            _shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        }
        _locSun = Loc("sunDirection");
        _locSunColor = Loc("sunColor");
        _locAmbient = Loc("ambientColor");
        _locSky = Loc("skyColor");
        _locView = Loc("viewPosition");
        _locFog = Loc("fogColor");
        _locFogRange = Loc("fogRange");
        _locReflection = Loc("reflection");
        _locPointCount = Loc("pointCount");
        _locPointPositions = Loc("pointPositions");
        _locPointColors = Loc("pointColors");
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = _shader;
    }

    public RL.Material Material;

    public bool IsReady => _shader.Id != 0 && RL.Raylib.IsShaderValid(_shader);

    private int Loc(string name) => RL.Raylib.GetShaderLocation(_shader, name);

    /// <summary>Every value in Raylib's space.</summary>
    public void SetFrame(Vector3 sunToward, Vector3 sunColor, Vector3 ambient, Vector3 sky, Vector3 eye, Vector3 fog, Vector2 fogRange, float reflection)
    {
        SetVec3(_locSun, sunToward);
        SetVec3(_locSunColor, sunColor);
        SetVec3(_locAmbient, ambient);
        SetVec3(_locSky, sky);
        SetVec3(_locView, eye);
        SetVec3(_locFog, fog);
        RL.Raylib.SetShaderValue(_shader, _locFogRange, fogRange, RL.ShaderUniformDataType.Vec2);
        RL.Raylib.SetShaderValue(_shader, _locReflection, reflection, RL.ShaderUniformDataType.Float);
    }

    /// <summary>Point lights in Raylib's space: position and range, colour times intensity.</summary>
    public void SetPointLights(Vector4[] positionsAndRanges, Vector3[] colors, int count)
    {
        count = Math.Clamp(count, 0, MaxPointLights);
        RL.Raylib.SetShaderValue(_shader, _locPointCount, count, RL.ShaderUniformDataType.Int);
        if (count == 0) return;
        RL.Raylib.SetShaderValueV(_shader, _locPointPositions, positionsAndRanges, RL.ShaderUniformDataType.Vec4, count);
        RL.Raylib.SetShaderValueV(_shader, _locPointColors, colors, RL.ShaderUniformDataType.Vec3, count);
    }

    private void SetVec3(int loc, Vector3 v) => RL.Raylib.SetShaderValue(_shader, loc, v, RL.ShaderUniformDataType.Vec3);

    public void Dispose() => RL.Raylib.UnloadShader(_shader);
}
