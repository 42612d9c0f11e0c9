namespace CarrotKeep.Engine;

public enum EffectKind
{
    /// <summary>A fire that flickers for as long as it is enabled.</summary>
    Flame,
    /// <summary>Sparks flying out once from where it was enabled, gone after its duration.</summary>
    Burst,
    /// <summary>Solid bits thrown out and falling from where it was enabled (chips off a stone), gone after its duration.</summary>
    Chips,
    /// <summary>Flakes drifting down and turning from where it was enabled (leaves off a branch), gone after its duration.</summary>
    Flakes,
    /// <summary>A small steady light (glowing eyes) that shines the same by night as by day.</summary>
    Glow,
}
