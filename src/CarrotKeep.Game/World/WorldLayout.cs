using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The world of the game scene as designers describe it in content/world.json: the play area,
/// the ground's relief, where forests, rocks, the carrot patch and the spawn points go, and
/// the items lying about for players to take, and the sun and sky. Every client builds the same
/// world from the same file and seed.
/// </summary>
public sealed class WorldLayout
{
    /// <summary>Seed of every draw made while laying the world out.</summary>
    public int Seed { get; init; }

    /// <summary>Half-size of the play area (x along X, y along Z): the <c>Map_Size</c> of the game screen.</summary>
    public Vector2 MapSize { get; init; }

    public GroundLayout Ground { get; init; } = new();
    public IReadOnlyList<Clearing> Clearings { get; init; } = Array.Empty<Clearing>();
    public ForestLayout Trees { get; init; } = new();
    public RockLayout Rocks { get; init; } = new();
    public CarrotPatchLayout CarrotPatch { get; init; } = new();
    public DecorLayout Decor { get; init; } = new();

    /// <summary>Monster spawn points (x, z); their height is the ground's.</summary>
    public IReadOnlyList<Vector2> MonsterSpawns { get; init; } = Array.Empty<Vector2>();

    /// <summary>How many creatures the director keeps in the world (two of them animals): its <c>maxzom</c>.</summary>
    public int MaxZom { get; init; }

    /// <summary>Where a player's character enters the world; it drops from there onto the ground.</summary>
    public Vector3 PlayerSpawn { get; init; }

    public SunLayout Sun { get; init; } = new();
    public SkyLayout Sky { get; init; } = new();

    /// <summary>The drops lying in the world at the start of a game, in the file's order.</summary>
    public IReadOnlyList<DropLayout> Drops { get; internal set; } = Array.Empty<DropLayout>();
}

/// <summary>
/// One drop: <see cref="Count"/> of <see cref="Item"/>, taken by walking into it
/// (<see cref="PickupOnCollide"/>) or by holding "Pick" there, lying on the ground at (x, z).
/// <see cref="Slot"/> is its place in the file's list, which its network view id follows.
/// </summary>
public readonly record struct DropLayout(int Slot, ItemID Item, int Count, bool PickupOnCollide, float X, float Z);

public sealed class GroundLayout
{
    /// <summary>The ground runs from −HalfSize to +HalfSize on both axes; it reaches past the play area.</summary>
    public float HalfSize { get; init; }
    /// <summary>Edge length of one ground cell: the size of the low-poly facets.</summary>
    public float CellSize { get; init; }
    public float BaseHeight { get; init; }
    /// <summary>Height of the rolling hills inside the play area.</summary>
    public float Relief { get; init; }
    /// <summary>Typical distance between two hill tops.</summary>
    public float ReliefScale { get; init; }
    /// <summary>How high the ridge around the play area rises, and over what width beyond its edge.</summary>
    public float RimHeight { get; init; }
    public float RimWidth { get; init; }
    public Color Grass { get; init; }
    public Color GrassLight { get; init; }
    public Color DryGrass { get; init; }
    public Color Soil { get; init; }
    public Color Rim { get; init; }
}

/// <summary>A round patch of flat open ground where nothing grows.</summary>
public readonly record struct Clearing(float X, float Z, float Radius);

public sealed class ForestLayout
{
    public int Count { get; init; }
    public float MinSpacing { get; init; }
    /// <summary>Share of pines among the trees (the rest are round leafy trees).</summary>
    public float PineShare { get; init; }
    public float MinScale { get; init; }
    public float MaxScale { get; init; }
    /// <summary>Size of the groves: trees gather where a slow noise is high and leave meadows between.</summary>
    public float GroveScale { get; init; }
}

public sealed class RockLayout
{
    public int Count { get; init; }
    public float MinSpacing { get; init; }
    /// <summary>Share of ore-bearing rocks among the rocks.</summary>
    public float OreShare { get; init; }
    public float MinScale { get; init; }
    public float MaxScale { get; init; }
}

/// <summary>What only dresses the ground: bushes and patches of flowers, nothing to strike or bump into.</summary>
public sealed class DecorLayout
{
    public int Bushes { get; init; }
    public int Flowers { get; init; }
}

public sealed class CarrotPatchLayout
{
    public float X { get; init; }
    public float Z { get; init; }
    public int Carrots { get; init; }
    /// <summary>Radius of the tilled soil the carrots stand in.</summary>
    public float Radius { get; init; }
}

public sealed class SunLayout
{
    /// <summary>Degrees below the horizon the sunlight points, and its compass heading.</summary>
    public float Pitch { get; init; }
    public float Yaw { get; init; }
    public float Intensity { get; init; }
    public Color Color { get; init; }
}

public sealed class SkyLayout
{
    /// <summary>The sky float "_AtmosphereThickness" at the start of the day.</summary>
    public float AtmosphereThickness { get; init; }
    public float AmbientIntensity { get; init; }
    public float ReflectionIntensity { get; init; }
    public Color Ambient { get; init; }
    public Color Fog { get; init; }
    public float FogStart { get; init; }
    public float FogEnd { get; init; }
}
