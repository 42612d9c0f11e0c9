namespace CarrotKeep.Engine;

/// <summary>
/// A look with no effect on play (a camp fire's flame, the sparks of a hit): the world only
/// says where and when, and the Desktop animates it.
/// </summary>
public sealed class VisualEffect : Component
{
    internal int MediaIndex = -1;

    public EffectKind Kind { get; set; } = EffectKind.Flame;
    public Color Color { get; set; } = new(1f, 0.55f, 0.12f);
    /// <summary>Height of a flame, reach of a burst or width of a glow, in world units.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>How long a burst lasts in game seconds.</summary>
    public float Duration { get; set; } = 0.6f;

    /// <summary>Game time at which the effect was last enabled.</summary>
    public double StartedAt { get; private set; }

    /// <summary>A burst, chips or flakes are over once its duration has passed; a flame or a glow never is.</summary>
    public bool IsOver(double now) => Kind is EffectKind.Burst or EffectKind.Chips or EffectKind.Flakes && now - StartedAt >= Duration;

    protected override void OnEnable()
    {
        StartedAt = World.Time.TimeExact;
        World.Media.AddEffect(this);
    }

    protected override void OnDisable() => World.Media.RemoveEffect(this);
}
