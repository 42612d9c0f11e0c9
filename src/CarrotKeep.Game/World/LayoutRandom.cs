namespace CarrotKeep.Game;

/// <summary>
/// The draws that lay the world out. Its own generator (not System.Random) so that every
/// client, on any runtime, puts every tree in the same place from the same seed.
/// </summary>
public sealed class LayoutRandom
{
    private ulong _state;

    public LayoutRandom(int seed, int stream = 0) =>
        _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)stream * 0xD1B54A32D192ED03UL;

    private ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (Next() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + Value() * (max - min);

    /// <summary>An integer from min up to but not including max.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (ulong)(max - min));

    /// <summary>A value in [0, 1) fixed by a lattice point: the same point always gives the same value.</summary>
    public static float Hash(int seed, int x, int z)
    {
        ulong h = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
        h ^= (ulong)(uint)x * 0xC2B2AE3D27D4EB4FUL;
        h = (h ^ (h >> 29)) * 0xBF58476D1CE4E5B9UL;
        h ^= (ulong)(uint)z * 0x165667B19E3779F9UL;
        h = (h ^ (h >> 32)) * 0x94D049BB133111EBUL;
        h ^= h >> 29;
        return (h >> 40) / (float)(1UL << 24);
    }

    /// <summary>Smooth value noise in [0, 1] with three octaves.</summary>
    public static float Noise(int seed, float x, float z)
    {
        float sum = 0.6f * ValueNoise(seed, x, z)
                    + 0.3f * ValueNoise(seed + 101, x * 2.03f, z * 2.03f)
                    + 0.1f * ValueNoise(seed + 211, x * 4.11f, z * 4.11f);
        return sum;
    }

    public static float ValueNoise(int seed, float x, float z)
    {
        float fx = MathF.Floor(x), fz = MathF.Floor(z);
        int ix = (int)fx, iz = (int)fz;
        float tx = Fade(x - fx), tz = Fade(z - fz);
        float a = Hash(seed, ix, iz), b = Hash(seed, ix + 1, iz);
        float c = Hash(seed, ix, iz + 1), d = Hash(seed, ix + 1, iz + 1);
        float ab = a + (b - a) * tx, cd = c + (d - c) * tx;
        return ab + (cd - ab) * tz;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    public static float SmoothStep(float edge0, float edge1, float v)
    {
        if (edge1 == edge0) return v < edge0 ? 0f : 1f;
        float t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
