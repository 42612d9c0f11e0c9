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
    private readonly string? _text;
    private readonly ReadOnlyMemory<char> _characters;

    public Picture? Picture { get; init; }

    /// <summary>The line's text (made from <see cref="Characters"/> when asked for, if it came as characters).</summary>
    public string? Text
    {
        get => _text ?? (_characters.IsEmpty ? null : _characters.ToString());
        init => _text = value;
    }

    /// <summary>The line's characters, read without a string; valid for the frame they were collected in.</summary>
    public ReadOnlyMemory<char> Characters
    {
        get => _characters.IsEmpty && _text is not null ? _text.AsMemory() : _characters;
        init => _characters = value;
    }

    /// <summary>Font size in the same units as <see cref="Rect"/>.</summary>
    public float FontSize { get; init; }

    public Alignment Alignment { get; init; }
}
