using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The line above the quick slots saying why the building preview cannot stand where it is
/// ("Too close to a rock"), shown while the preview is red and gone once it is clear, placed
/// or cancelled.
/// </summary>
public sealed class PlacementHint : Component
{
    public GameObject? panel;
    public Label? line;

    /// <summary>The owner's preview being looked at, set by its check.</summary>
    public PlacementCheck? check;

    /// <summary>What the line says now, or null while it is hidden.</summary>
    public string? Shown => panel is { ActiveSelf: true } ? line?.Text : null;

    protected override void LateUpdate()
    {
        string? why = check is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } c ? c.WhyNot : null;
        if (why is not null && line is not null) line.Text = why;
        if (panel is not null && panel.ActiveSelf != (why is not null)) panel.SetActive(why is not null);
    }

    /// <summary>A line of its own centred above the hint line and the "Pick up" key (which may show at once), on the game screen's canvas.</summary>
    public static PlacementHint Build(Canvas canvas)
    {
        var (panel, text) = ScreenLine.Build(canvas, "PlacementHint", PickHint.Above + 46, new Vector2(320, 32),
            new Color(0.07f, 0.065f, 0.08f, 0.8f), new Color(1f, 0.55f, 0.45f));
        var hint = canvas.GameObject.AddComponent<PlacementHint>();
        (hint.panel, hint.line) = (panel, text);
        return hint;
    }
}
