namespace CarrotKeep.Engine;

/// <summary>Fades, locks or lets the pointer through a whole subtree of widgets.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of everything below; NaN reads as 0.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    /// <summary>Off: buttons, sliders and fields below take no input and draw as disabled.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off: the pointer passes through everything below to what lies behind.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Starts afresh instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
