namespace CarrotKeep.Engine;

public enum LightType
{
    /// <summary>The sun: parallel light along the object's forward axis.</summary>
    Directional,
    /// <summary>A lamp or a fire: light from the object's position, fading out at its range.</summary>
    Point,
}
