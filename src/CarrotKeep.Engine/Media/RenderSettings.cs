namespace CarrotKeep.Engine;

/// <summary>
/// How a world's scene is lit and fogged, and its sky. Intensities are kept as set (the day
/// cycle may leave them a step below 0); the Desktop draws with them clamped at 0.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The sky's float: 0 is night, <see cref="FullDayThickness"/> is full day.</summary>
    public const string AtmosphereThickness = "_AtmosphereThickness";
    public const float FullDayThickness = 2.4f;

    internal RenderSettings()
    {
        Skybox.SetFloat(AtmosphereThickness, FullDayThickness);
    }

    /// <summary>The render settings of the current world, for game code.</summary>
    public static RenderSettings Current => World.Current.Media.Render;

    public float AmbientIntensity { get; set; } = 1f;
    public Color AmbientColor { get; set; } = new(0.46f, 0.5f, 0.6f);
    public float ReflectionIntensity { get; set; } = 1f;

    public Material Skybox { get; set; } = new("skybox");

    /// <summary>The sun, when the scene names one; else the first enabled directional light.</summary>
    public Light? Sun { get; set; }

    public bool Fog { get; set; } = true;
    /// <summary>The fog's colour; null follows the sky at the horizon so far things melt into it.</summary>
    public Color? FogColor { get; set; }
    /// <summary>Fog begins at this distance from the camera and hides everything past <see cref="FogEndDistance"/>.</summary>
    public float FogStartDistance { get; set; } = 45f;
    public float FogEndDistance { get; set; } = 220f;

    /// <summary>0 at night, 1 at full day, from the sky's atmosphere thickness.</summary>
    public float Daylight => Mathf.Clamp01(Skybox.GetFloat(AtmosphereThickness) / FullDayThickness);
}
