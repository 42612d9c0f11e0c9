namespace CarrotKeep.Engine;

public enum EffectKind
{
    /// <summary>A fire that flickers for as long as it is enabled.</summary>
    Flame,
    /// <summary>Sparks flying out once from where it was enabled, gone after its duration.</summary>
    Burst,
    /// <summary>A small steady light (glowing eyes) that shines the same by night as by day.</summary>
    Glow,
}
