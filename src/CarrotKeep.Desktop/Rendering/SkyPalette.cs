using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>Sky colours for the daylight the sky value gives: day blue, dusk orange, dark night.</summary>
public static class SkyPalette
{
    private readonly record struct Key(float Daylight, Vector3 Zenith, Vector3 Horizon, Vector3 Sun);

    private static readonly Key[] Keys =
    {
        new(0.00f, new(0.015f, 0.02f, 0.06f), new(0.04f, 0.05f, 0.11f), new(0.55f, 0.6f, 0.8f)),
        new(0.20f, new(0.06f, 0.07f, 0.20f), new(0.45f, 0.22f, 0.20f), new(1.0f, 0.45f, 0.25f)),
        new(0.45f, new(0.20f, 0.25f, 0.50f), new(0.98f, 0.55f, 0.28f), new(1.0f, 0.7f, 0.4f)),
        new(0.75f, new(0.28f, 0.47f, 0.82f), new(0.90f, 0.78f, 0.66f), new(1.0f, 0.92f, 0.75f)),
        new(1.00f, new(0.23f, 0.50f, 0.90f), new(0.70f, 0.84f, 0.97f), new(1.0f, 0.98f, 0.9f)),
    };

    public static Vector3 Zenith(float daylight) => Sample(daylight, static k => k.Zenith);
    public static Vector3 Horizon(float daylight) => Sample(daylight, static k => k.Horizon);
    public static Vector3 SunGlow(float daylight) => Sample(daylight, static k => k.Sun);

    /// <summary>Daylight 0..1 from the sky's daylight float (0 night, 1 full day).</summary>
    public static float Daylight(RenderSettings render) => render.Daylight;

    /// <summary>
    /// The fog colour: the scene's by full day, going over to the sky at the horizon as daylight
    /// falls (a day-grey fog would make far hills glow against the night sky); without a scene
    /// colour, the sky at the horizon.
    /// </summary>
    public static Vector3 Fog(RenderSettings render)
    {
        float daylight = render.Daylight;
        if (render.FogColor is { } c) return Vector3.Lerp(Horizon(daylight), new Vector3(c.R, c.G, c.B), daylight);
        return Horizon(daylight);
    }

    /// <summary>
    /// The sky's colour looking along <paramref name="direction"/> (engine axes, +Y up): from
    /// the horizon colour up to the zenith, a darker haze below the horizon, and the sun's glow
    /// around <paramref name="sunToward"/>.
    /// </summary>
    public static Vector3 Color(Vector3 direction, float daylight, Vector3 sunToward, float sunStrength) =>
        new Colours(daylight).Along(direction, sunToward, sunStrength);

    /// <summary>The colours of one daylight, looked up once for the many directions a frame's sky asks about.</summary>
    public readonly struct Colours(float daylight)
    {
        private readonly Vector3 _horizon = Horizon(daylight), _zenith = Zenith(daylight), _glow = SunGlow(daylight);

        public Vector3 Along(Vector3 direction, Vector3 sunToward, float sunStrength)
        {
            var dir = Vec3.NormalizedOrZero(direction);
            float e = dir.Y;
            var c = e >= 0f
                ? Vector3.Lerp(_horizon, _zenith, MathF.Pow(Math.Clamp(e, 0f, 1f), 0.55f))
                : Vector3.Lerp(_horizon, _horizon * 0.55f, Math.Clamp(-e * 5f, 0f, 1f));
            float s = MathF.Max(Vector3.Dot(dir, sunToward), 0f);
            return c + _glow * (Math.Clamp(sunStrength, 0f, 1.5f) * MathF.Pow(s, 24f) * 0.35f);
        }
    }

    private static Vector3 Sample(float daylight, Func<Key, Vector3> pick)
    {
        daylight = Mathf.Clamp01(daylight);
        for (int i = 1; i < Keys.Length; i++)
        {
            if (daylight > Keys[i].Daylight) continue;
            var a = Keys[i - 1];
            var b = Keys[i];
            float t = (daylight - a.Daylight) / (b.Daylight - a.Daylight);
            t = t * t * (3f - 2f * t);
            return Vector3.Lerp(pick(a), pick(b), t);
        }
        return pick(Keys[^1]);
    }
}
