namespace CarrotKeep.Engine;

/// <summary>The clock of the current world, for game code.</summary>
public static class Time
{
    private static GameTime Clock => World.Current.Time;
    /// <summary>Game seconds of this frame, or of the physics step inside one.</summary>
    public static float DeltaTime => Clock.DeltaTime;
    /// <summary>Game seconds since the world began.</summary>
    public static float Elapsed => Clock.Time;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}

/// <summary>The random draws of the current world, for game code.</summary>
public static class Rng
{
    private static Chance Draws => World.Current.Chance;
    public static int Range(int min, int maxExclusive) => Draws.Range(min, maxExclusive);
    public static float Range(float min, float max) => Draws.Range(min, max);
    public static float Value => Draws.Value;
    public static System.Numerics.Vector3 InsideUnitSphere => Draws.InsideUnitSphere;
}
