namespace CarrotKeep.Engine;

/// <summary>
/// How a world's scene is lit and fogged, and its sky. Intensities are kept as set (the day
/// cycle may leave them a step below 0); the Desktop draws with them clamped at 0.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The sky's daylight float until a game names its own.</summary>
    public const string DefaultDaylightFloat = "_Daylight";

    internal RenderSettings()
    {
        Skybox.SetFloat(DaylightFloat, FullDaylight);
    }

    /// <summary>The float of <see cref="Skybox"/> that says how light the day is: 0 is night.</summary>
    public string DaylightFloat { get; private set; } = DefaultDaylightFloat;

    /// <summary>The value of <see cref="DaylightFloat"/> at full day.</summary>
    public float FullDaylight { get; private set; } = 1f;

    /// <summary>Names the sky's daylight float and its full-day value, and starts the sky at full day.</summary>
    public void DefineSky(string daylightFloat, float fullDaylight)
    {
        ArgumentException.ThrowIfNullOrEmpty(daylightFloat);
        if (!(fullDaylight > 0f) || !float.IsFinite(fullDaylight))
            throw new ArgumentOutOfRangeException(nameof(fullDaylight), "Full daylight is a finite value above 0.");
        DaylightFloat = daylightFloat;
        FullDaylight = fullDaylight;
        Skybox.SetFloat(daylightFloat, fullDaylight);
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

    /// <summary>0 at night, 1 at full day, read from the sky's daylight float; setting it sets the float.</summary>
    public float Daylight
    {
        get => Mathf.Clamp01(Skybox.GetFloat(DaylightFloat) / FullDaylight);
        set => Skybox.SetFloat(DaylightFloat, Mathf.Clamp01(value) * FullDaylight);
    }
}
