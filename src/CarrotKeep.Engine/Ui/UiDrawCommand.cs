namespace CarrotKeep.Engine;

public enum UiDrawKind
{
    /// <summary>A picture, or a plain rectangle when <see cref="UiDrawCommand.Picture"/> is null, tinted with the colour.</summary>
    Image,
    /// <summary>One line of text in a line box, aligned across the box by <see cref="UiDrawCommand.Alignment"/>.</summary>
    Text,
    /// <summary>The caret of the focused input field: a thin filled rectangle.</summary>
    Caret,
}

/// <summary>
/// One thing to draw, fully resolved: final rectangle, colour with alpha, text broken into
/// lines, clip. On a screen canvas the numbers are window pixels; on a world canvas they are
/// canvas units, placed in the world with <see cref="Canvas.ToWorld"/>.
/// </summary>
public readonly record struct UiDrawCommand(UiDrawKind Kind, Canvas Canvas, RectF Rect, Color Color, RectF? Clip, Graphic Source)
{
    public Picture? Picture { get; init; }
    public string? Text { get; init; }

    /// <summary>Font size in the same units as <see cref="Rect"/>.</summary>
    public float FontSize { get; init; }

    public Alignment Alignment { get; init; }
}
