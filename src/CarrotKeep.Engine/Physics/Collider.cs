namespace CarrotKeep.Engine;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger area reports overlaps and does not push.</summary>
    public bool IsTrigger { get; set; }
}
