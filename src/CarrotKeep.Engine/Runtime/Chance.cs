using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>The random draws of one world; seed it to repeat every draw.</summary>
// This is the world's chance: the one place the simulation may draw from System.Random.
#pragma warning disable RS0030
public sealed class Chance
{
    private System.Random _random;

    public Chance(int? seed = null) => _random = seed is int s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => _random = new System.Random(seed);

    /// <summary>An integer from min up to but not including max (min when max ≤ min).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from min to max, both included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        return MathF.Min(max, min + Value01() * (max - min));
    }

    private float Value01()
    {
        // 2^24 + 1 outcomes so that 1.0 itself can be drawn.
        return _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Value01();

    /// <summary>A uniformly drawn point inside the unit ball.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Value01() * 2 - 1, Value01() * 2 - 1, Value01() * 2 - 1);
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Value01() * 2 - 1, Value01() * 2 - 1);
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
#pragma warning restore RS0030
