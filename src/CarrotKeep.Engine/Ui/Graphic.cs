namespace CarrotKeep.Engine;

/// <summary>Something the Desktop draws in a widget's rectangle: an image or a label.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;
    internal Color Tint = Color.White;
    internal int TintPass = -1;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and through it, the widgets on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => _rect is { IsDestroyed: false } r ? r : _rect = RectTransform.Of(GameObject);

    /// <summary>
    /// The colour to draw with: <see cref="Color"/> times the tint of the button or slider that
    /// uses this graphic, alpha times the canvas groups above.
    /// </summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            if (TintPass == World.Ui.LayoutPass)
                c = new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A);
            return c with { A = c.A * Rect.GroupAlpha };
        }
    }

    /// <summary>Drawn this frame: active, enabled, laid out under a canvas and not fully transparent.</summary>
    public bool IsVisible => IsActiveAndEnabled && Rect.IsLaidOut && DrawColor.A > 0f;
}
