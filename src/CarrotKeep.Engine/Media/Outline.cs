namespace CarrotKeep.Engine;

/// <summary>
/// Marks an object as singled out (what a tool would strike): the Desktop draws a bright line
/// around each of its shapes while this is enabled. Looks only.
/// </summary>
public sealed class Outline : Component
{
    internal int MediaIndex = -1;

    public Color Color { get; set; } = Color.White;

    protected override void OnEnable() => World.Media.AddOutline(this);

    protected override void OnDisable() => World.Media.RemoveOutline(this);
}
