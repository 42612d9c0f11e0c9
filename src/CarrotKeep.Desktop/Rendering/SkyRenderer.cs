using System.Numerics;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>The sky as a full-screen gradient from the horizon up, with the sun's glow.</summary>
internal sealed class SkyRenderer : IDisposable
{
    private readonly RL.Shader _shader;
    private readonly int _locResolution, _locRight, _locUp, _locForward, _locTan, _locZenith, _locHorizon, _locSun, _locGlow, _locStrength;

    public SkyRenderer()
    {
        _shader = RL.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _locResolution = RL.Raylib.GetShaderLocation(_shader, "resolution");
        _locRight = RL.Raylib.GetShaderLocation(_shader, "cameraRight");
        _locUp = RL.Raylib.GetShaderLocation(_shader, "cameraUp");
        _locForward = RL.Raylib.GetShaderLocation(_shader, "cameraForward");
        _locTan = RL.Raylib.GetShaderLocation(_shader, "tanHalf");
        _locZenith = RL.Raylib.GetShaderLocation(_shader, "zenith");
        _locHorizon = RL.Raylib.GetShaderLocation(_shader, "horizon");
        _locSun = RL.Raylib.GetShaderLocation(_shader, "sunDirection");
        _locGlow = RL.Raylib.GetShaderLocation(_shader, "sunGlow");
        _locStrength = RL.Raylib.GetShaderLocation(_shader, "sunStrength");
    }

    public void Draw(CameraPose pose, float aspect, int width, int height, float daylight, Vector3 sunToward, float sunIntensity)
    {
        // The sky is worked out in the engine's own axes; only "up" matters to the gradient.
        float tanY = MathF.Tan(Math.Clamp(pose.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        RL.Raylib.SetShaderValue(_shader, _locResolution, new Vector2(width, height), RL.ShaderUniformDataType.Vec2);
        SetVec3(_locRight, Vector3.Transform(Vector3.UnitX, pose.Rotation));
        SetVec3(_locUp, Vector3.Transform(Vector3.UnitY, pose.Rotation));
        SetVec3(_locForward, Vector3.Transform(Vector3.UnitZ, pose.Rotation));
        RL.Raylib.SetShaderValue(_shader, _locTan, new Vector2(tanY * aspect, tanY), RL.ShaderUniformDataType.Vec2);
        SetVec3(_locZenith, SkyPalette.Zenith(daylight));
        SetVec3(_locHorizon, SkyPalette.Horizon(daylight));
        SetVec3(_locSun, sunToward);
        SetVec3(_locGlow, SkyPalette.SunGlow(daylight));
        RL.Raylib.SetShaderValue(_shader, _locStrength, Math.Clamp(sunIntensity, 0f, 1.5f), RL.ShaderUniformDataType.Float);
        RL.Raylib.BeginShaderMode(_shader);
        RL.Raylib.DrawRectangle(0, 0, width, height, RL.Color.White);
        RL.Raylib.EndShaderMode();
    }

    private void SetVec3(int loc, Vector3 v) => RL.Raylib.SetShaderValue(_shader, loc, v, RL.ShaderUniformDataType.Vec3);

    public void Dispose() => RL.Raylib.UnloadShader(_shader);
}
