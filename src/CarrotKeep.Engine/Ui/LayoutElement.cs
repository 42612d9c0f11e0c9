namespace CarrotKeep.Engine;

/// <summary>How a child presents itself to the layout group of its parent.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>The group leaves this child alone; its anchors place it.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Width the group gives it; below 0 uses its own size.</summary>
    public float PreferredWidth { get; set; } = -1f;

    /// <summary>Height the group gives it; below 0 uses its own size.</summary>
    public float PreferredHeight { get; set; } = -1f;
}
